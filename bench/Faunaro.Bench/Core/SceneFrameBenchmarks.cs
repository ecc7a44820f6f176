using BenchmarkDotNet.Attributes;
using Faunaro.Engine.Platform;

namespace Faunaro.Bench.Core;

/// <summary>A steady headless frame of the start-up scene and of the menu (goal: 0 bytes allocated).</summary>
[MemoryDiagnoser]
public class SceneFrameBenchmarks
{
    private HeadlessHost _startup = null!, _menu = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The start-up scene, held there: its timer to the menu is cancelled by staying on a long first frame budget.
        _startup = BenchApp.Create();
        _startup.Step(1);
        _startup.Runtime.FindWithTag("appObj"); // warm the look-ups
        var manager = _startup.Runtime.FindIncludingInactive("StartSceneManager");
        if (manager is not null) _startup.Runtime.Destroy(manager);
        _startup.StepSeconds(5f);

        _menu = BenchApp.Create();
        _menu.StepSeconds(8f); // past the first-run panel's button, the wait panel and the loading bar
    }

    [Benchmark]
    public void StartupSceneFrame() => _startup.Step(1);

    [Benchmark]
    public void MenuFrame() => _menu.Step(1);
}
