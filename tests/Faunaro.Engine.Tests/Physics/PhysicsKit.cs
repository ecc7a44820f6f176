/*
 * Builds and starts headless runtimes for the physics tests, with helpers that put balls and
 * floors into a scene and components that record contacts or push a body. A test passes its scene
 * to Run, then finds objects by name and steps the host.
 */
using System.Numerics;
using Faunaro.Engine.Core;
using Faunaro.Engine.Physics;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.Tests.Physics;

/// <summary>One-scene runtimes for physics tests, stepped in whole physics steps (frames of 0.02 s).</summary>
internal static class PhysicsKit
{
    public const float Step = 0.02f;

    /// <summary>
    /// Registers both scenes and starts the runtime before returning, so objects can be found at
    /// once. The second scene is empty by default, and loading it leaves no bodies.
    /// </summary>
    public static HeadlessHost Run(Action<Scene> build, string second = "Other", Action<Scene>? buildSecond = null)
    {
        var host = new HeadlessHost(new RuntimeOptions
        {
            Scenes = new SceneRegistry().Add("Test", build).Add(second, buildSecond ?? (_ => { })),
        }) { Dt = Step };
        host.Runtime.Start();
        return host;
    }

    public static GameObject Ball(Scene s, string name, Vector3 at, float radius = 0.5f, float mass = 1f, bool gravity = true)
    {
        var go = s.Create(name);
        go.Transform.Position = at;
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        // Without angular drag a spin depends on torque and contacts alone, so tests can predict
        // it.
        rb.AngularDrag = 0f;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go;
    }

    public static GameObject Floor(Scene s, string name = "Floor")
    {
        var go = s.Create(name);
        go.AddComponent<PlaneCollider>();
        return go;
    }
}

/// <summary>Writes every contact hook it receives, in order, as "kind:other object".</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Frames[i] is the frame in which Lines[i] was written; Add extends both lists together.
    /// </summary>
    public readonly List<long> Frames = new();

    protected override void OnCollisionBegin(Component other) => Add("begin", other);
    protected override void OnCollisionEnd(Component other) => Add("end", other);
    protected override void OnTriggerEnter(Component other) => Add("trigger", other);

    private void Add(string kind, Component other)
    {
        Lines.Add($"{kind}:{other.GameObject.Name}");
        Frames.Add(Time.FrameCount);
    }
}

/// <summary>Adds a set force (or relative torque) to its body every physics step.</summary>
internal sealed class Pusher : Component
{
    /// <summary>
    /// Stays in effect until changed: it is applied again in each physics step, and a zero vector
    /// adds nothing.
    /// </summary>
    public Vector3 Force;
    public Vector3 RelativeTorque;
    public ForceMode Mode = ForceMode.Force;

    protected override void OnPhysicsStep()
    {
        // Needs a RigidBody on the same object when the step runs.
        var rb = GetComponent<RigidBody>()!;
        if (Force != Vector3.Zero) rb.AddForce(Force, Mode);
        if (RelativeTorque != Vector3.Zero) rb.AddRelativeTorque(RelativeTorque, Mode);
    }
}
