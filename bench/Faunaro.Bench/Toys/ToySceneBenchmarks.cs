using System.Numerics;
using BenchmarkDotNet.Attributes;
using Faunaro.Bench.Core;
using Faunaro.Engine.Physics;
using Faunaro.Engine.Platform;
using Faunaro.Heli;
using Faunaro.Scenes;
using Faunaro.Toys;

namespace Faunaro.Bench.Toys;

/// <summary>
/// A steady headless frame (1/60 s) of each toy scene: the bubble toy with 100 bubbles alive, the
/// garage with its blinkers, the helicopter in the air with its rotors turning (goal: 0 bytes).
/// </summary>
[MemoryDiagnoser]
public class ToySceneBenchmarks
{
    public const int Bubbles = 100;

    private HeadlessHost _bubbles = null!, _garage = null!, _helicopter = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bubbles = Open(SceneCatalog.Bubbles);
        FillWithBubbles(_bubbles, Bubbles);
        _bubbles.StepSeconds(2f);
        _garage = Open(SceneCatalog.Garage);
        _helicopter = Open(SceneCatalog.Helicopter);
        Airborne(_helicopter);
        _helicopter.StepSeconds(2f);
    }

    /// <summary>A host past the start-up scene, in the named scene, past its wait panel.</summary>
    public static HeadlessHost Open(string scene)
    {
        var host = BenchApp.Create();
        host.StepSeconds(2f);
        host.Runtime.Scenes.LoadScene(scene);
        host.StepSeconds(2f);
        return host;
    }

    /// <summary>Bubbles on a grid in the air that float, spin and wobble for good (no gravity, no timed removal, never asleep).</summary>
    public static void FillWithBubbles(HeadlessHost host, int count)
    {
        var template = host.Runtime.FindIncludingInactive(BubbleScene.BubbleTemplateName)!;
        for (var i = 0; i < count; i++)
        {
            var at = new Vector3((i % 10 - 4.5f) * 0.5f, 1.5f + i / 10 * 0.5f, 2f);
            var bubble = host.Runtime.Instantiate(template, at, Quaternion.Identity);
            var rb = bubble.GetComponent<RigidBody>()!;
            rb.UseGravity = false;
            rb.AngularDrag = 0f;
            rb.AngularVelocity = new Vector3(0f, 1f, 0f);
        }
        host.Step(1); // their first frame: each schedules its removal at 13 s, cancelled here
        var list = new List<Faunaro.Engine.Scenes.GameObject>();
        host.Runtime.FindAllWithTag("bubble", list);
        foreach (var b in list) b.GetComponent<Kuvvet>()!.CancelInvoke();
        if (list.Count != count) throw new InvalidOperationException($"{list.Count} bubbles alive, not {count}");
    }

    /// <summary>The helicopter in the air, engine on, gliding without drag so that it never comes to rest.</summary>
    public static void Airborne(HeadlessHost host)
    {
        host.Runtime.Find("InfoPanel")?.SetActive(false);
        var heli = host.Runtime.Find("Helicopter")!;
        heli.Transform.Position = new Vector3(0f, 40f, 0f);
        var rb = heli.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Drag = 0f;
        rb.Velocity = new Vector3(0f, 0f, 3f);
        var c = heli.GetComponent<HelicopterController>()!;
        c.IsOnGround = false;
        c.EngineForce = 0f; // lift off: it glides, rotors and display still update through the setter below
        c.MainRotorController!.RotarSpeed = 1200f;
        c.SubRotorController!.RotarSpeed = 600f;
    }

    [Benchmark]
    public void BubbleFrameWith100Bubbles() => _bubbles.Step(1);

    [Benchmark]
    public void GarageFrame() => _garage.Step(1);

    [Benchmark]
    public void HelicopterFrame() => _helicopter.Step(1);
}
