using System.Collections;
using System.Text;
using Faunaro.Engine.Web;
using Faunaro.Platform;

namespace Faunaro.Stats;

// Sends the usage record to the statistics endpoint: compact JSON, scrambled with an additive byte
// key over its UTF-8 bytes, Base64 text, POSTed with "Content-Type" "application/json".
// Fire-and-forget: each report is its own routine holding its own snapshot, nothing is retried.
// NOTE: the snapshot is taken inside VeriGonder (the routine's first step runs at once), before the
// per-send fields are cleared; the key is a secret shared with the endpoint and is never logged.
public sealed class VeriGonderme : Component
{
    private string apiURL = "";
    private string key = "";

    /// <summary>When true, no report leaves the device and no location lookup starts.</summary>
    public bool veriGondermeEngelle;

    /// <summary>Sets the endpoint and key from the settings of the build (done by the scene that creates the object).</summary>
    public void Configure(string statsUrl, string cipherKey)
    {
        apiURL = statsUrl;
        key = cipherKey;
    }

    public void VeriGonder(KullaniciVeri kullaniciVeri)
    {
        if (!veriGondermeEngelle) StartRoutine(Gonder(kullaniciVeri));
        kullaniciVeri.olay = "";
        kullaniciVeri.ilk_giris = "";
    }

    private IEnumerator Gonder(KullaniciVeri kullaniciVeri)
    {
        var body = Encrypt(kullaniciVeri.ToJson(), key);
        using var request = Web.Post(apiURL, body);
        request.Method = "POST";
        request.SetRequestHeader("Content-Type", "application/json");
        request.MaxResponseBytes = AnswerLimits.Of(Runtime, "statsAnswerMaxBytes");
        yield return request.Send();
        if (request.Result == WebResult.Success) Log.Info("Sunucu cevabı: " + AnswerLimits.Logged(request.Text));
        else Log.Error("Veri gönderme hatası: " + request.Error);
    }

    /// <summary>UTF-8 bytes of <paramref name="input"/>, each plus the key byte at i mod key length (wrapping), as Base64.</summary>
    public static string Encrypt(string input, string key)
    {
        var data = Encoding.UTF8.GetBytes(input);
        var k = Encoding.UTF8.GetBytes(key);
        if (k.Length == 0) throw new ArgumentException("the cipher key must not be empty", nameof(key));
        var output = new byte[data.Length];
        for (var i = 0; i < data.Length; i++) output[i] = (byte)(data[i] + k[i % k.Length]);
        return Convert.ToBase64String(output);
    }

    /// <summary>The endpoint's side: Base64 text back to the JSON text (null when it is not Base64).</summary>
    public static string? Decrypt(string base64, string key)
    {
        byte[] data;
        try { data = Convert.FromBase64String(base64); }
        catch (FormatException) { return null; }
        var k = Encoding.UTF8.GetBytes(key);
        for (var i = 0; i < data.Length; i++) data[i] = (byte)(data[i] - k[i % k.Length]);
        return Encoding.UTF8.GetString(data);
    }
}
