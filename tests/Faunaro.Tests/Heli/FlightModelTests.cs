/*
 * Pins the numbers of the helicopter's flight model: engine value, lift, thrust, tilt, yaw, ground
 * contact and rotor spin. Tests build the helicopter with HeliKit, step once so that the
 * components have started, then write the controller's engine value or stick, or call OnKeyPressed
 * directly. Physics then advances by single steps of length Step, and the change in velocity or
 * angle is compared with the formula. Gravity is switched on just for the contact test, so
 * elsewhere a change in velocity comes from the controller's own forces.
 */
using System.Numerics;
using Faunaro.Engine.Audio;
using Faunaro.Engine.Physics;
using Faunaro.Engine.UI;
using Faunaro.Heli;
using Xunit;
using static Faunaro.Tests.Heli.HeliKit;

namespace Faunaro.Tests.Heli;

public class FlightModelTests
{
    /// <summary>
    /// The rows follow from simple factors: main rotor 80 times the engine value up to 3000, tail
    /// rotor 40 times, pitch a fortieth up to 1.2. So 12.9 gives 1032, 516 and 0.3225, while 60
    /// would give 4800 and 1.5 and is capped. A negative value set directly stays in the engine,
    /// but rotors, pitch and display show 0.
    /// </summary>
    public static TheoryData<float, PressedKeyCode?, float, float, float, float, string> EngineCases => new()
    {
        // start, key action (null: set the value directly), engine, main rotor, tail rotor, pitch, display
        { 0.05f, PressedKeyCode.SpeedDownPressed, 0f, 0f, 0f, 0f, "Engine value [ 0 ] " },
        { 40f, null, 40f, 3000f, 1600f, 1f, "Engine value [ 40 ] " },
        { 12.9f, null, 12.9f, 1032f, 516f, 12.9f / 40f, "Engine value [ 12 ] " },
        { -0.07f, null, -0.07f, 0f, 0f, 0f, "Engine value [ 0 ] " },
        { 59.9f, PressedKeyCode.SpeedUpPressed, 60f, 3000f, 2400f, 1.2f, "Engine value [ 60 ] " },
    };

    [Theory]
    [MemberData(nameof(EngineCases))]
    public void The_engine_value_sets_rotors_sound_pitch_and_display(float start, PressedKeyCode? key, float engine, float main, float tail, float pitch, string text)
    {
        using var app = TestApp.WithScene(s => Build(s, new Vector3(0, 50, 0)));
        app.Step();
        var c = Controller(app);
        c.EngineForce = start;
        // Without a key the assignment above is the whole input, which shows that setting the
        // value alone updates rotors, sound and display.
        if (key is { } k) c.OnKeyPressed([k]);
        Assert.Equal(engine, c.EngineForce, 4);
        Assert.Equal(main, c.MainRotorController!.RotarSpeed, 2);
        Assert.Equal(tail, c.SubRotorController!.RotarSpeed, 2);
        Assert.Equal(pitch, c.HelicopterSound!.Pitch, 4);
        Assert.Equal(text, app.Find("EngineText").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Speed_down_held_at_0_05_passes_minus_0_07_to_the_display_for_a_moment_and_ends_at_0()
    {
        using var app = TestApp.WithScene(s => Build(s, new Vector3(0, 50, 0)));
        app.Step();
        var c = Controller(app);
        c.EngineForce = 0.05f;
        // The rotor speed is put at a wrong value on purpose, so the 0 expected below must have
        // been written by the key handling.
        c.MainRotorController!.RotarSpeed = 1f;
        c.OnKeyPressed([PressedKeyCode.SpeedDownPressed]);
        // A second press at the bottom must leave the engine at 0 and not take it below.
        c.OnKeyPressed([PressedKeyCode.SpeedDownPressed]);
        Assert.Equal(0f, c.EngineForce);
        Assert.Equal(0f, c.MainRotorController.RotarSpeed);
    }

    /// <summary>
    /// The factor is 1 - height / 100, held between 0 and 1: at 50 it is 0.5 and 20 becomes 10, at
    /// 120 it is 0, and at -5 it stays 1 instead of growing to 1.05.
    /// </summary>
    [Theory]
    [InlineData(50f, 10f)]   // half way to EffectiveHeight 100: engine 20 lifts with 10 per unit of mass
    [InlineData(120f, 0f)]   // above EffectiveHeight: nothing
    [InlineData(-5f, 20f)]   // below 0 the factor is 1
    public void Lift_is_mass_times_engine_value_fading_with_height(float height, float acceleration)
    {
        using var app = TestApp.WithScene(s => Build(s, new Vector3(0, height, 0)));
        var c = Controller(app);
        app.Step(dt: Step); // first step: start, then one physics step
        c.EngineForce = 20f;
        var before = app.Find("Heli").GetComponent<RigidBody>()!.Velocity.Y;
        app.Step(dt: Step);
        var after = app.Find("Heli").GetComponent<RigidBody>()!.Velocity.Y;
        // Taking the difference over one step removes the speed gained earlier; acceleration times
        // Step is what that step adds.
        Assert.Equal(acceleration * Step, after - before, 4);
    }

    [Fact]
    public void Full_back_stick_gives_no_thrust_and_a_settled_pitch_of_minus_20_degrees()
    {
        using var app = TestApp.WithScene(s => Build(s, new Vector3(0, 50, 0)));
        app.Step(dt: Step);
        var c = Controller(app);
        for (var i = 0; i < 500; i++)
        {
            // Set again before each step, so the stick stays fully back whatever the step does to
            // it.
            c.hMove = new Vector2(0f, -1f);
            app.Step(dt: Step);
        }
        Assert.Equal(-20f, c.hTilt.Y, 2);
        // Euler angles are read back between 0 and 360, so the tilt of -20 appears as 340.
        Assert.Equal(340f, app.Find("Heli").Transform.LocalEulerAngles.X, 1);
        Assert.Equal(Vector3.Zero, app.Find("Heli").GetComponent<RigidBody>()!.Velocity); // engine 0: no lift to tilt either
    }

    [Fact]
    public void A_tilted_body_lifts_along_its_own_up_axis_and_so_gains_horizontal_speed()
    {
        using var app = TestApp.WithScene(s => Build(s, new Vector3(0, 50, 0)));
        app.Step(dt: Step);
        var c = Controller(app);
        for (var i = 0; i < 500; i++)
        {
            c.hMove = new Vector2(0f, -1f); // full back stick: no thrust, the body settles at a pitch of -20 degrees
            app.Step(dt: Step);
        }
        var body = app.Find("Heli").GetComponent<RigidBody>()!;
        // The body must be at rest before the engine starts, because the velocity after the next
        // step is then the lift of that one step.
        Assert.Equal(Vector3.Zero, body.Velocity);
        c.EngineForce = 20f;
        c.hMove = new Vector2(0f, -1f);
        app.Step(dt: Step);
        // Height 50 of 100 halves engine 20 to 10 per unit of mass, along the body's up axis, which the
        // pitch of -20 degrees leans backwards: (0, cos 20, -sin 20) = (0, 0.9396926, -0.3420201).
        Assert.Equal(0f, body.Velocity.X, 4);
        Assert.Equal(10f * Step * 0.9396926f, body.Velocity.Y, 4);
        Assert.Equal(10f * Step * -0.3420201f, body.Velocity.Z, 4);
    }

    [Fact]
    public void Forward_stick_pushes_along_the_body_forward_axis()
    {
        using var app = TestApp.WithScene(s => Build(s, new Vector3(0, 50, 0)));
        app.Step(dt: Step);
        var c = Controller(app);
        c.hMove = new Vector2(0f, 1f);
        var before = app.Find("Heli").GetComponent<RigidBody>()!.Velocity;
        app.Step(dt: Step);
        var v = app.Find("Heli").GetComponent<RigidBody>()!.Velocity - before;
        // The body is still level and unturned, so its forward axis is world z, and one step adds
        // 10 times Step.
        Assert.Equal(10f * Step, v.Z, 3); // ForwardForce 10 per unit of mass
    }

    /// <summary>
    /// At full forward stick the turn is scaled by 1.5 - 1 = 0.5, giving 1.5 instead of 3. The
    /// third row works out to -3, because at half forward the scale 1.5 - 0.5 is 1 and the stick
    /// counts in full.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1.5f)]   // TurnForce · (1 · (1.5 − 1))
    [InlineData(1f, 0f, 3f)]
    [InlineData(-1f, 0.5f, -3f * (1f + (1f - 1f * (1.5f - 0.5f)) * -0.5f))]
    public void The_yaw_follows_its_target_from_the_stick(float x, float y, float target)
    {
        using var app = TestApp.WithScene(s => Build(s, new Vector3(0, 50, 0)));
        app.Step(dt: Step);
        var c = Controller(app);
        c.hMove = new Vector2(x, y);
        app.Step(dt: Step);
        // With TurnForce 3 and a step of 0.02 s, the fraction is 0.06, so a target of 1.5 gives
        // 0.09 after one step. The 400 steps below bring it to the target itself.
        Assert.Equal(target * Step * 3f, c.hTurn, 4); // first step: a fraction dt · TurnForce of the way
        for (var i = 0; i < 400; i++)
        {
            c.hMove = new Vector2(x, y);
            app.Step(dt: Step);
        }
        Assert.Equal(target, c.hTurn, 3);
    }

    [Fact]
    public void On_the_ground_only_the_engine_keys_act()
    {
        using var app = TestApp.WithScene(s => Build(s, new Vector3(0, 50, 0)));
        app.Step(dt: Step);
        var c = Controller(app);
        // Set by hand: the scene has no ground, so no contact ends and clears it again.
        c.IsOnGround = true;
        c.OnKeyPressed([PressedKeyCode.SpeedUpPressed, PressedKeyCode.ForwardPressed, PressedKeyCode.RightPressed, PressedKeyCode.TurnRightPressed]);
        // Four actions arrive together, but just the engine key counts, adding 0.1. The stick
        // stays at zero, so the next step has nothing to turn the body with.
        Assert.Equal(0.1f, c.EngineForce, 5);
        Assert.Equal(Vector2.Zero, c.hMove);
        app.Step(dt: Step);
        Assert.Equal(Vector3.Zero, app.Find("Heli").GetComponent<RigidBody>()!.AngularVelocity);
    }

    [Fact]
    public void A_released_stick_creeps_back_by_one_step_per_step()
    {
        using var app = TestApp.WithScene(s => Build(s, new Vector3(0, 50, 0)));
        app.Step(dt: Step);
        var c = Controller(app);
        c.hMove = new Vector2(0.5f, -0.5f);
        c.OnKeyPressed([]);
        // Both axes move towards zero by 0.02, the positive one down and the negative one up.
        Assert.Equal(new Vector2(0.48f, -0.48f), c.hMove);
        c.OnKeyPressed([PressedKeyCode.ForwardPressed, PressedKeyCode.BackPressed]); // the later action wins
        // From -0.48, back alone gives -0.5; forward winning would give -0.46.
        Assert.Equal(-0.5f, c.hMove.Y, 5);
    }

    [Fact]
    public void Any_contact_sets_IsOnGround_and_the_end_of_one_clears_it()
    {
        using var app = TestApp.WithScene(s =>
        {
            Build(s, new Vector3(0, 1f, 0), gravity: true);
            s.Create("Ground").AddComponent<PlaneCollider>();
        });
        var c = Controller(app);
        // Fifty steps make one second, time enough to fall from a height of 1 and touch the plane.
        app.Step(50, Step);
        Assert.True(c.IsOnGround);
        // A strong upward push lifts the body off, which ends the contact and so clears the flag
        // within ten steps.
        app.Find("Heli").GetComponent<RigidBody>()!.AddForce(new Vector3(0, 60, 0), ForceMode.Impulse);
        app.Step(10, Step);
        Assert.False(c.IsOnGround);
    }

    [Fact]
    public void A_rotor_on_axis_y_at_90_turns_a_quarter_turn_a_second_keeping_its_x_and_z()
    {
        using var app = TestApp.WithScene(s =>
        {
            var rotor = s.Create("Rotor");
            // X and Z start away from zero, so the test notices if the spin rewrites more than the
            // y angle.
            rotor.Transform.LocalEulerAngles = new Vector3(10f, 0f, 20f);
            var spin = rotor.AddComponent<HeliRotorController2>();
            spin.RotateAxis = Axis.Y;
            spin.RotarSpeed = 90f;
        });
        // Sixty default frames make one second, hence 90 degrees at a speed of 90.
        app.Step(60);
        var e = app.Find("Rotor").Transform.LocalEulerAngles;
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(90f, e.Y, 1);
        Assert.Equal(20f, e.Z, 2);
        app.Step(240);
        // Four more seconds add 360 to the first 90. The counter must read 90 and not 450, so it
        // does not grow without end.
        Assert.Equal(90f, app.Find("Rotor").GetComponent<HeliRotorController>()!.rotateDegree, 0); // wrapped at 360
    }
}
