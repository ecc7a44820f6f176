using Faunaro.Engine.Rendering;
using Faunaro.Engine.Web;

namespace Faunaro.Bench.Core;

/// <summary>
/// What the benchmarks' in-memory web serves besides "ok": an ad configuration and a house-ad
/// catalogue with its pictures, as the maker's services would, so the house-ad load check finds its
/// entries and steady frames do no fetching.
/// </summary>
public static class BenchWeb
{
    private const string Package = "com.faunaro.app";

    public static void ServeDocuments(InMemoryWebHandler web)
    {
        web.Respond("GET", "http://ads.bench/adManager.txt", 200,
            $"{{\"{Package}\":{{\"firmaBanner\":[\"admob\",\"ost\"],\"firmaGecis\":[\"admob\",\"ost\"],\"firmaOdullu\":[\"admob\"],\"reklamYuzdesi\":2,\"reklamSuresi\":20}}}}");
        var pictures = new[] { "http://img.bench/b0.png", "http://img.bench/b1.png", "http://img.bench/g0.png" };
        web.Respond("GET", "http://ads.bench/ostrelAd.txt", 200,
            $"{{\"{Package}\":{{\"bannerImg\":[\"{pictures[0]}\",\"{pictures[1]}\"],\"bannerUrl\":[\"https://a.bench/0\",\"https://a.bench/1\"]," +
            $"\"bannerRefreshSecond\":[5,5],\"bannerRandom\":0,\"gecisImg\":[\"{pictures[2]}\"],\"gecisUrl\":[\"https://a.bench/g\"],\"gecisRefreshSayisi\":[1],\"gecisRandom\":0}}}}");
        for (var i = 0; i < pictures.Length; i++)
        {
            var t = new Texture2D(64, 16);
            t.Fill(new Color32((byte)(60 * i), 120, 200));
            web.Respond("GET", pictures[i], 200, t.EncodePng());
        }
        web.Respond("GET", "http://ip.bench/?format=text", 200, "193.140.12.7");
        web.Respond("GET", "http://geo.bench/193.140.12.7/json", 200,
            "{\"country\":\"TR\",\"city\":\"Kadıköy\",\"region\":\"İstanbul\",\"timezone\":\"Europe/Istanbul\"}");
    }
}
