using BenchmarkDotNet.Attributes;
using Faunaro.Stats;

namespace Faunaro.Bench.Core;

/// <summary>Encoding one usage report: JSON, additive key, Base64.</summary>
[MemoryDiagnoser]
public class ReportEncodingBenchmarks
{
    private readonly KullaniciVeri _record = BenchReport.Sample();

    [Benchmark]
    public string EncodeReport() => VeriGonderme.Encrypt(_record.ToJson(), BenchApp.Key);
}
