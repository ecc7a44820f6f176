using BenchmarkDotNet.Attributes;
using Faunaro.Engine.Physics;
using Faunaro.Engine.Platform;
using Faunaro.Scenes;

namespace Faunaro.Bench.Toys;

/// <summary>One fixed physics step (0.02 s: pose exchange, Jitter step, contact and trigger hand-out) of the bubble toy with 100 bubbles and of the helicopter demo.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private HeadlessHost _bubbles = null!, _helicopter = null!;
    private PhysicsWorld _bubbleWorld = null!, _heliWorld = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bubbles = ToySceneBenchmarks.Open(SceneCatalog.Bubbles);
        ToySceneBenchmarks.FillWithBubbles(_bubbles, ToySceneBenchmarks.Bubbles);
        _bubbles.StepSeconds(1f);
        _bubbleWorld = (PhysicsWorld)_bubbles.Runtime.Physics!;
        _helicopter = ToySceneBenchmarks.Open(SceneCatalog.Helicopter);
        ToySceneBenchmarks.Airborne(_helicopter);
        _helicopter.StepSeconds(1f);
        _heliWorld = (PhysicsWorld)_helicopter.Runtime.Physics!;
    }

    [Benchmark]
    public void StepWith100Bubbles()
    {
        _bubbleWorld.Step(0.02f);
        _bubbleWorld.DispatchCallbacks();
    }

    [Benchmark]
    public void StepWithHelicopter()
    {
        _heliWorld.Step(0.02f);
        _heliWorld.DispatchCallbacks();
    }
}
