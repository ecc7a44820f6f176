using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Faunaro.Engine.Physics;

// The hot path of one fixed step: take over poses moved by code, turn gathered forces into velocity,
// step Jitter, write poses back. Index loops over arrays only; nothing here allocates.
public sealed partial class PhysicsWorld
{
    public void Step(float dt)
    {
        if (_disposed) return;
        ResolvePending();
        var bodies = _bodies;
        for (var i = 0; i < bodies.Count; i++) PullPose(bodies[i]);
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Rigid is { IsKinematic: false } rb) ApplyPush(b, rb, dt);
        }
        _filter.BeginStep();
        _world.Step(dt, multiThread: false);
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Rigid is not null && b.Jitter.IsActive) PushPose(b);
        }
        CollectTriggerEntries();
    }

    /// <summary>A pose changed by code since the last exchange moves the simulated body to it.</summary>
    private static void PullPose(PhysicsBody b)
    {
        var t = b.Owner.Transform;
        var p = t.Position;
        var r = t.Rotation;
        var j = b.Jitter;
        if (p != b.LastPosition)
        {
            j.Position = p;
            if (r != b.LastRotation) j.Orientation = r;
            if (b.Rigid is not null) j.SetActivationState(true);
        }
        else if (r != b.LastRotation)
        {
            if (b.Rigid is null) j.Orientation = r;
            else
            {
                // NOTE: a turn of a moving body goes into its state directly: the Orientation setter
                // would drop its contacts, and a body tilted by code every step (the helicopter)
                // would then lose and regain its ground contact every step.
                j.Data.Orientation = r;
                j.SetActivationState(true);
            }
        }
        else return;
        b.LastPosition = p;
        b.LastRotation = r;
    }

    private void ApplyPush(PhysicsBody b, RigidBody rb, float dt)
    {
        var j = b.Jitter;
        if (rb.HasPush && !j.IsActive) j.SetActivationState(true);
        if (!j.IsActive)
        {
            rb.ClearPush();
            return;
        }
        var invMass = 1f / rb.Mass;
        var v = (Vector3)j.Velocity;
        v += (rb.Force * invMass + rb.Acceleration) * dt + rb.Impulse * invMass + rb.VelocityChange;
        if (rb.UseGravity) v += Gravity * dt;
        var w = (Vector3)j.AngularVelocity;
        if (rb.HasPush)
        {
            var turn = rb.Torque * dt + rb.AngularImpulse;
            if (turn != Vector3.Zero)
            {
                JVector jt = turn;
                w += (Vector3)JVector.Transform(jt, j.Data.InverseInertiaWorld);
            }
            w += rb.AngularAcceleration * dt + rb.SpinChange;
        }
        v *= MathF.Max(0f, 1f - rb.Drag * dt);
        w *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
        j.Velocity = v;
        j.AngularVelocity = w;
        rb.ClearPush();
    }

    private static void PushPose(PhysicsBody b)
    {
        var t = b.Owner.Transform;
        t.Position = b.Jitter.Position;
        t.Rotation = b.Jitter.Orientation;
        // Read back, not the values written: a parent's transform may round them, and an unchanged
        // transform must compare equal at the next step.
        b.LastPosition = t.Position;
        b.LastRotation = t.Rotation;
    }
}
