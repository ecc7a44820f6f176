using BenchmarkDotNet.Attributes;
using Faunaro.Core;
using Faunaro.Engine.Platform;

namespace Faunaro.Bench.Ads;

/// <summary>
/// The ad machinery's share of the frame: a steady headless frame of the menu with house banners
/// rotating and nothing else going on (goal: 0 bytes), and one interstitial decision with its gates
/// closed (the common case; the decision is recorded for the developer overlay).
/// </summary>
[MemoryDiagnoser]
public class AdsBenchmarks
{
    private HeadlessHost _menu = null!;
    private HeadlessHost _decisions = null!;
    private AppManager _app = null!;

    [GlobalSetup]
    public void Setup()
    {
        _menu = AdsBenchApp.Create();
        _decisions = AdsBenchApp.Create();
        _app = AdsBenchApp.App(_decisions);
        _app.NetworkAds = new IdleNetworkAds();
    }

    [Benchmark]
    public void MenuFrameWithHouseBannersRotating() => _menu.Step(1);

    [Benchmark]
    public void GecisReklamGosterDecision()
    {
        _app.reklamsayisi = 0; // keeps the count gate closed: every call is the same decision
        _app.GecisReklamGoster();
    }
}
