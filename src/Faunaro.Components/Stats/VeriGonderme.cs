using System.Buffers;
using System.Collections;
using Faunaro.Engine.Web;
using Faunaro.Platform;

namespace Faunaro.Stats;

// Sends the usage record to the statistics endpoint: compact JSON, scrambled with an additive byte
// key over its UTF-8 bytes, Base64 text, POSTed with "Content-Type" "application/json".
// Fire-and-forget: each report is its own routine holding its own snapshot, nothing is retried.
// NOTE: the snapshot is taken inside VeriGonder (the routine's first step runs at once), before the
// per-send fields are cleared; that is all the frame thread does. The JSON, the key and the Base64
// are done by the web client's sender for the endpoint, off the frame thread, in the order the
// reports were made. The key is a secret shared with the endpoint and is never logged.
public sealed class VeriGonderme : Component
{
    private string apiURL = "";
    private string key = "";
    private ReportCipher? _cipher;
    private int _answerLimit;

    /// <summary>When true, no report leaves the device and no location lookup starts.</summary>
    public bool veriGondermeEngelle;

    /// <summary>Sets the endpoint and key from the settings of the build (done by the scene that creates the object).</summary>
    public void Configure(string statsUrl, string cipherKey)
    {
        apiURL = statsUrl;
        key = cipherKey;
        _cipher = cipherKey.Length > 0 ? new ReportCipher(cipherKey) : null;
    }

    public void VeriGonder(KullaniciVeri kullaniciVeri)
    {
        if (!veriGondermeEngelle) StartRoutine(Gonder(kullaniciVeri));
        kullaniciVeri.olay = "";
        kullaniciVeri.ilk_giris = "";
    }

    private IEnumerator Gonder(KullaniciVeri kullaniciVeri)
    {
        using var request = Web.Post(apiURL, new ReportBody(kullaniciVeri.Snapshot(), _cipher));
        request.Method = "POST";
        request.SetRequestHeader("Content-Type", "application/json");
        if (_answerLimit == 0) _answerLimit = AnswerLimits.Of(Runtime, static s => s.StatsAnswerMaxBytes);
        request.MaxResponseBytes = _answerLimit;
        yield return request.Send();
        if (request.Result == WebResult.Success) Log.Info("Sunucu cevabı: " + AnswerLimits.Logged(request.Text));
        else Log.Error("Veri gönderme hatası: " + request.Error);
    }

    /// <summary>UTF-8 bytes of <paramref name="input"/>, each plus the key byte at i mod key length (wrapping), as Base64.</summary>
    public static string Encrypt(string input, string key) => new ReportCipher(key).Encrypt(input);

    // One report's body: the snapshot taken on the frame thread, encoded when the request leaves.
    private sealed class ReportBody(string[] snapshot, ReportCipher? cipher) : WebBody
    {
        private byte[]? _rented;

        protected override ReadOnlyMemory<byte> Encode()
        {
            if (cipher is null) throw new InvalidOperationException("the statistics sender has no cipher key");
            var body = cipher.EncodeReport(snapshot);
            _rented = body.Array;
            return body;
        }

        protected override void Release()
        {
            if (_rented is not null) ArrayPool<byte>.Shared.Return(_rented);
            _rented = null;
        }
    }
}
