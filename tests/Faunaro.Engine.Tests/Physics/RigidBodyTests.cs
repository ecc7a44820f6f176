/*
 * Checks RigidBody motion against values worked out by hand: force modes, gravity, drag, torque,
 * teleporting, and how bodies join and leave the physics world. Scenes come from PhysicsKit with a
 * fixed frame of 0.02 s, so a count of steps converts directly to time. Gravity and angular drag
 * are switched off where they would blur the expected number.
 */
using System.Numerics;
using Faunaro.Engine.Core;
using Faunaro.Engine.Physics;
using Xunit;
using static Faunaro.Engine.Tests.Physics.PhysicsKit;

namespace Faunaro.Engine.Tests.Physics;

public class RigidBodyTests
{
    // A force added in a step acts in that same step: v = F/m·dt after one step, not one step late.
    [Theory]
    [InlineData(ForceMode.Force, 2f, 20f, 0.2f)]          // 20 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 2f, 10f, 0.2f)]   // mass does not count
    [InlineData(ForceMode.Impulse, 2f, 1f, 0.5f)]         // 1 N·s on 2 kg, at once
    [InlineData(ForceMode.VelocityChange, 2f, 0.5f, 0.5f)]
    public void Forces_change_the_velocity_in_the_step_they_were_added_for(ForceMode mode, float mass, float push, float expectedVy)
    {
        var host = Run(s =>
        {
            var ball = Ball(s, "Ball", new Vector3(0, 10, 0), mass: mass, gravity: false);
            ball.AddComponent<Pusher>().Mode = mode;
        });
        var pusher = host.Find("Ball").GetComponent<Pusher>()!;
        // Set only after the start, so exactly one step sees the push; it is cleared before the
        // next steps.
        pusher.Force = new Vector3(0, push, 0);
        host.Step();
        pusher.Force = Vector3.Zero;
        Assert.Equal(expectedVy, host.Find("Ball").GetComponent<RigidBody>()!.Velocity.Y, 4);
        host.Step(5);
        // With no gravity and no push, five more steps must leave the speed as it was. A force
        // kept for a second step would double it, from 0.2 to 0.4 in the first row.
        Assert.Equal(expectedVy, host.Find("Ball").GetComponent<RigidBody>()!.Velocity.Y, 4); // nothing lingers
    }

    [Fact]
    public void Gravity_and_drag_act_per_step_and_the_transform_follows()
    {
        var host = Run(s => Ball(s, "Ball", new Vector3(0, 50, 0)).GetComponent<RigidBody>()!.Drag = 1f);
        host.Step();
        var rb = host.Find("Ball").GetComponent<RigidBody>()!;
        // v = -9.81·0.02, then (1 - 1·0.02) drag
        Assert.Equal(-9.81f * 0.02f * 0.98f, rb.Velocity.Y, 5);
        Assert.True(host.Find("Ball").Transform.Position.Y < 50f);
        host.Step(49);
        // After 50 steps, or 1 s, the drag holds the fall to about 3.6 m, so the ball is near
        // 46.4.
        Assert.InRange(host.Find("Ball").Transform.Position.Y, 45f, 46.5f);
    }

    [Fact]
    public void No_step_runs_while_the_time_scale_is_0()
    {
        var host = Run(s => Ball(s, "Ball", new Vector3(0, 5, 0)));
        host.Runtime.Time.TimeScale = 0f;
        host.Step(30);
        // Exact equality is meant here: with no step run, not even a rounding error may move the
        // ball.
        Assert.Equal(new Vector3(0, 5, 0), host.Find("Ball").Transform.Position);
        host.Runtime.Time.TimeScale = 1f;
        host.Step();
        Assert.True(host.Find("Ball").Transform.Position.Y < 5f);
    }

    [Fact]
    public void A_relative_torque_turns_about_the_object_axis_in_world_space()
    {
        var host = Run(s =>
        {
            var box = s.Create("Box");
            box.Transform.Rotation = Angles.Euler(0, 90, 0);
            var rb = box.AddComponent<RigidBody>();
            rb.UseGravity = false;
            rb.AngularDrag = 0f;
            box.AddComponent<BoxCollider>();
            box.AddComponent<Pusher>().RelativeTorque = new Vector3(1, 0, 0);
        });
        // The Pusher repeats the torque in each of the ten steps, adding 0.12 rad/s every time.
        host.Step(10);
        var w = host.Find("Box").GetComponent<RigidBody>()!.AngularVelocity;
        // Yaw 90 takes local +x to world -z; unit box of 1 kg: I = 1/6, so ω = 6·0.02·10 = 1.2.
        Assert.Equal(0f, w.X, 3);
        Assert.Equal(-1.2f, w.Z, 2);
    }

    [Fact]
    public void Setting_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        var host = Run(s => Ball(s, "Ball", Vector3.Zero, gravity: false).GetComponent<RigidBody>()!.Velocity = new Vector3(1, 0, 0));
        host.Step();
        host.Find("Ball").Transform.Position = new Vector3(100, 0, 0);
        host.Step();
        // 100 + 1 · 0.02 = 100.02: the body starts from the new place and keeps its speed. A lost
        // velocity would leave it at 100, and an ignored teleport near 0.04.
        Assert.Equal(100.02f, host.Find("Ball").Transform.Position.X, 3);
    }

    [Fact]
    public void A_collider_added_before_its_body_still_moves_with_it()
    {
        var host = Run(s =>
        {
            var go = s.Create("Ball");
            go.Transform.Position = new Vector3(0, 3, 0);
            // The collider comes first on purpose. At that moment the object has no body, so the
            // later RigidBody has to take over a collider that already exists.
            go.AddComponent<SphereCollider>();
            go.AddComponent<RigidBody>();
            Floor(s);
        });
        host.Step(100);
        Assert.Equal(0.5f, host.Find("Ball").Transform.Position.Y, 1);
        Assert.Equal(2, ((PhysicsWorld)host.Runtime.Physics!).BodyCount); // ball and floor, no stray fixed body
    }

    [Fact]
    public void The_world_is_installed_with_the_first_body_and_dropped_when_the_last_one_goes()
    {
        var host = Run(s => Ball(s, "Ball", new Vector3(0, 3, 0)));
        Assert.IsType<PhysicsWorld>(host.Runtime.Physics);
        // Run registered "Other" as an empty scene, so the load removes the only body and the
        // runtime must let go of its physics world.
        host.Runtime.Scenes.LoadScene("Other");
        host.Step(2);
        Assert.Null(host.Runtime.Physics);
    }
}
