using System.Collections;
using System.Globalization;
using Faunaro.Engine.Web;
using Faunaro.Platform;

namespace Faunaro.Core;

// The remote ad configuration, read once per process before the application object's first frame:
// the entry under this app's package identifier replaces the three firm lists and the interstitial
// threshold and interval, and primes both gates open.
// NOTE: an HTTP error status is not a failure here: its body is parsed like any other. A body the
// JSON reader rejects ends the read without refreshing the usage record; every other outcome,
// a connection failure included, refreshes it.
public sealed partial class AppManager
{
    /// <summary>What the configuration read came to, for the developer overlay.</summary>
    public string ReklamAyarDurumu { get; private set; } = "waiting for the ad configuration";

    private IEnumerator CheckAds()
    {
        var url = Runtime.Services.Find<BuildSettings>()?.AdConfigUrl ?? "";
        using var request = Web.Get(url);
        request.MaxResponseBytes = AnswerLimits.Of(Runtime, static s => s.DocumentMaxBytes);
        yield return request.Send();
        if (request.Result == WebResult.ConnectionError)
        {
            ReklamAyarDurumu = "not reached: " + request.Error + "; scene values in force";
            Log.Error("xxx CheckAds: the ad configuration was not reached: " + request.Error);
        }
        else if (!JsonReader.TryParse(request.Text, out var reader, out var error))
        {
            ReklamAyarDurumu = "not JSON (HTTP " + request.ResponseCode + "); scene values in force";
            Log.Error("xxx CheckAds: the ad configuration is not JSON (HTTP " + request.ResponseCode + "): " + error);
            yield break;
        }
        else
        {
            using (reader)
            {
                var package = GetPackageName();
                var entry = reader.Root[package];
                if (entry.IsObject && entry.Count > 0)
                {
                    ApplyAdConfiguration(entry);
                    ReklamAyarDurumu = "read (HTTP " + request.ResponseCode + ")";
                }
                else
                {
                    ReklamAyarDurumu = "no entry for " + package + "; scene values in force";
                    Log.Info("xxx CheckAds: the ad configuration has no entry for " + package);
                }
            }
        }
        kullaniciVeri.reklam_yuzdesi = reklamyuzdesi.ToString(CultureInfo.InvariantCulture);
        kullaniciVeri.reklam_suresi = reklamsuresi.ToString(CultureInfo.InvariantCulture);
        kullaniciVeri.reklam_firmalari = ReklamFirmalariStr();
    }

    private void ApplyAdConfiguration(JsonValue entry)
    {
        var banner = entry["firmaBanner"];
        var gecis = entry["firmaGecis"];
        var odullu = entry["firmaOdullu"];
        reklamFirmalariBanner = new List<string>(banner.Count);
        reklamFirmalariGecis = new List<string>(gecis.Count);
        reklamFirmalariOdullu = new List<string>(odullu.Count);
        reklamyuzdesi = entry["reklamYuzdesi"].AsInt();
        reklamsuresi = entry["reklamSuresi"].AsInt();
        if (reklamyuzdesi < 1 || reklamyuzdesi > 15) reklamyuzdesi = defaultReklamYuzdesi;
        Fill(reklamFirmalariBanner, banner);
        Fill(reklamFirmalariGecis, gecis);
        Fill(reklamFirmalariOdullu, odullu);
        currentreklamsuresi = reklamsuresi;
        reklamsayisi = reklamyuzdesi;
        Log.Info("xxx  ftpler yüklendi ");
    }

    private static void Fill(List<string> list, JsonValue array)
    {
        for (var i = 0; i < array.Count; i++) list.Add(array[i].AsText());
    }
}
