using BenchmarkDotNet.Attributes;
using Faunaro.Core;
using Faunaro.Engine.Platform;

namespace Faunaro.Bench.Ads;

/// <summary>
/// One <c>BannerReklamGizle("")</c> with the real sources: the house banner hidden and both sources'
/// usage reports made (record to JSON, scrambled, Base64, POST started). The reports leave through the
/// in-memory web; each iteration's are handed back afterwards, outside the measurement.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(512)]
public class BannerHideBenchmarks
{
    private HeadlessHost _host = null!;
    private AppManager _app = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = AdsBenchApp.Create();
        _app = AdsBenchApp.App(_host);
    }

    [Benchmark]
    public void BannerReklamGizleAllWithTwoReports() => _app.BannerReklamGizle("");

    [IterationCleanup]
    public void HandBack()
    {
        _host.Runtime.Web.WaitUntilSettled(TimeSpan.FromSeconds(30));
        _host.Step(2);
    }
}
