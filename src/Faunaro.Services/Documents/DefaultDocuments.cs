using System.Text.Json;
using System.Text.Json.Nodes;
using Faunaro.Services.Pictures;

namespace Faunaro.Services.Documents;

/// <summary>
/// The documents shipped for this app ("com.faunaro.app"), written into the data folder when missing.
/// Picture addresses start with <see cref="BaseUrlToken"/>, which is replaced on every GET by the address the
/// services answer on, so the file stays right when the port changes.
/// </summary>
public static class DefaultDocuments
{
    public const string PackageId = "com.faunaro.app";
    public const string BaseUrlToken = "{{BASE_URL}}";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Both sources in every list; an interstitial at most every second request and 20 seconds.</summary>
    public static string AdConfiguration()
    {
        var entry = new JsonObject
        {
            ["firmaBanner"] = new JsonArray("admob", "ost"),
            ["firmaGecis"] = new JsonArray("admob", "ost"),
            ["firmaOdullu"] = new JsonArray("admob", "ost"),
            ["reklamYuzdesi"] = 2,
            ["reklamSuresi"] = 20,
        };
        return new JsonObject { [PackageId] = entry }.ToJsonString(Indented) + "\n";
    }

    /// <summary>The house banners and interstitials of <see cref="PromoCatalog"/>, in list order.</summary>
    public static string HouseAdCatalog()
    {
        var entry = new JsonObject
        {
            ["bannerImg"] = Array(PromoCatalog.Banners.Select(PictureUrl)),
            ["bannerUrl"] = Array(PromoCatalog.Banners.Select(p => p.Link)),
            ["bannerRefreshSecond"] = new JsonArray([.. PromoCatalog.Banners.Select(_ => (JsonNode?)10)]),
            ["bannerRandom"] = 0,
            ["gecisImg"] = Array(PromoCatalog.Interstitials.Select(PictureUrl)),
            ["gecisUrl"] = Array(PromoCatalog.Interstitials.Select(p => p.Link)),
            ["gecisRefreshSayisi"] = new JsonArray([.. PromoCatalog.Interstitials.Select(_ => (JsonNode?)1)]),
            ["gecisRandom"] = 0,
        };
        return new JsonObject { [PackageId] = entry }.ToJsonString(Indented) + "\n";
    }

    private static string PictureUrl(PromoPicture picture) => $"{BaseUrlToken}/img/{picture.FileName}";

    private static JsonArray Array(IEnumerable<string> texts) => new([.. texts.Select(t => (JsonNode?)t)]);
}
