using System.Collections;
using Faunaro.Engine.Web;
using Faunaro.Platform;
using Faunaro.Stats;

namespace Faunaro.Core;

// The location lookup of the application object: the public IP from an echo service, then where
// that address is from a geolocation service; the answer goes into the usage record and the stored
// settings and is reported once. Started only when no country is stored and uploads are allowed.
// NOTE: the stored "sehir" holds the answer's region and "bolge" its city (the record the same way).
public sealed partial class AppManager
{
    private IEnumerator GetLocation()
    {
        var echo = Runtime.Services.Find<BuildSettings>()?.IpEchoUrl ?? "";
        using var request = Web.Get(echo + (echo.Contains('?') ? "&" : "?") + "format=text");
        request.MaxResponseBytes = AnswerLimits.Of(Runtime, static s => s.IpEchoAnswerMaxBytes);
        yield return request.Send();
        if (request.Result != WebResult.Success)
        {
            Log.Error("IP adresi alınamadı: " + request.Error);
            yield break;
        }
        if (!IsIpAddress(request.Text))
        {
            // Handled as a failed echo: the answer goes nowhere, not even whole into the log.
            Log.Error("IP adresi alınamadı: the answer is not an IPv4 or IPv6 address: " + AnswerLimits.Logged(request.Text));
            yield break;
        }
        // The address without the line break or blanks an echo service writes around it.
        ipAddress = request.Text.Trim();
        kullaniciVeri.ip = ipAddress;
        StartRoutine(GetLocationData());
    }

    private IEnumerator GetLocationData()
    {
        // The address goes into the path as it is, an IPv6 one with its colons: IsIpAddress let
        // through only digits, hexadecimal letters, dots and colons, so it cannot steer the request.
        var geo = Runtime.Services.Find<BuildSettings>()?.GeoLookupUrl ?? "";
        using var request = Web.Get(geo + "/" + ipAddress + "/json");
        request.MaxResponseBytes = AnswerLimits.Of(Runtime, static s => s.GeoAnswerMaxBytes);
        yield return request.Send();
        if (request.Result != WebResult.Success)
        {
            Log.Error("Coğrafi konum alınamadı: " + request.Error);
            yield break;
        }
        Log.Info("Cihazın coğrafi konumu: " + AnswerLimits.Logged(request.Text));
        if (request.Text.Length == 0)
        {
            kullaniciVeri.ulke = kullaniciVeri.sehir = kullaniciVeri.bolge = kullaniciVeri.zaman_dilimi = "UnKnow";
            SunucuyaVeriGonder("");
            Log.Error("Ülke bilgisi çıkarılamadı.");
            yield break;
        }
        if (!LocationData.TryParse(request.Text, out var data, out var error))
        {
            Log.Error("Coğrafi konum çözümlenemedi: " + error);
            yield break;
        }
        country = data.country;
        region = data.region;
        city = data.city;
        timezone = data.timezone;
        kullaniciVeri.ulke = country;
        kullaniciVeri.sehir = region;
        kullaniciVeri.bolge = city;
        kullaniciVeri.zaman_dilimi = timezone;
        Settings.SetString("ulke", country);
        Settings.SetString("sehir", region);
        Settings.SetString("bolge", city);
        Settings.SetString("zaman_dilimi", timezone);
        SunucuyaVeriGonder("");
        Log.Info("Ülke: " + country);
    }

    /// <summary>
    /// Whether an echo answer, trimmed, is one IP address: four dotted decimal numbers of 0 to 255,
    /// or an IPv6 address (without brackets, a prefix length or a zone).
    /// </summary>
    public static bool IsIpAddress(string answer)
    {
        var text = answer.AsSpan().Trim();
        if (text.Length is 0 or > 45) return false;
        if (text.Contains(':'))
        {
            return !text.ContainsAnyExcept(Ipv6Characters)
                && System.Net.IPAddress.TryParse(text, out var v6)
                && v6.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6;
        }
        var parts = 0;
        foreach (var range in text.Split('.'))
        {
            var part = text[range];
            if (part.Length is 0 or > 3 || !int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n > 255)
                return false;
            parts++;
        }
        return parts == 4;
    }

    private static readonly System.Buffers.SearchValues<char> Ipv6Characters = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF:.");
}
