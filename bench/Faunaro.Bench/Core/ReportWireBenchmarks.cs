using System.Buffers;
using System.Text;
using BenchmarkDotNet.Attributes;
using Faunaro.Stats;

namespace Faunaro.Bench.Core;

/// <summary>
/// Encoding one usage report (JSON, additive key, Base64) against its anchor in the same run:
/// <c>Convert.ToBase64String</c> of the same JSON bytes. Goal: the sender's encoding at most 3× the anchor.
/// </summary>
[MemoryDiagnoser]
public class ReportWireBenchmarks
{
    private readonly KullaniciVeri _record = BenchReport.Sample();

    private readonly ReportCipher _cipher = new(BenchApp.Key);
    private byte[] _json = [];
    private string[] _snapshot = [];

    [GlobalSetup]
    public void Setup()
    {
        _json = Encoding.UTF8.GetBytes(_record.ToJson());
        _snapshot = _record.Snapshot();
    }

    /// <summary>The anchor: Base64 of the report's JSON bytes, nothing else.</summary>
    [Benchmark(Baseline = true)]
    public string Base64OfTheJson() => Convert.ToBase64String(_json);

    /// <summary>What the sender does per report: JSON from the snapshot, key, Base64 into a pooled buffer.</summary>
    [Benchmark]
    public int EncodeReport()
    {
        var body = _cipher.EncodeReport(_snapshot);
        ArrayPool<byte>.Shared.Return(body.Array!);
        return body.Count;
    }

    private int _n;

    /// <summary>
    /// As the sender meets reports: each with a new event and new play times (new strings), the
    /// other fields the same strings as in the report before.
    /// </summary>
    [Benchmark]
    public int EncodeReportWithANewEvent()
    {
        _n++;
        _snapshot[KullaniciVeri.EventIndex] = (_n & 1) == 0 ? string.Concat("Admob Ödüllü reklam", " istegi") : string.Concat("Ostrel Banner", " Gizle");
        _snapshot[14] = (125 + (_n & 7)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _snapshot[26] = (3600 + (_n & 7)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var body = _cipher.EncodeReport(_snapshot);
        ArrayPool<byte>.Shared.Return(body.Array!);
        return body.Count;
    }

    /// <summary>The class-level form: JSON text, then <c>VeriGonderme.Encrypt</c>.</summary>
    [Benchmark]
    public string EncryptOfTheJsonText() => VeriGonderme.Encrypt(_record.ToJson(), BenchApp.Key);
}
