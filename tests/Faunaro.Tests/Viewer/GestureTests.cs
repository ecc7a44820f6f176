/*
 * Drives the viewer's touch, mouse and motion components and checks the transform they leave
 * behind. Most tests put one component on an object called Target through WithTarget, change
 * app.Host.Raw or call the component, and step the program so that the component acts on the new
 * state. A held button or key stays down from step to step until the test changes it, so each step
 * is one more frame of the same gesture. The camera test builds its own scene with two objects.
 */
using System.Numerics;
using Faunaro.Engine.Core;
using Faunaro.Engine.Input;
using Faunaro.Viewer;
using Xunit;

namespace Faunaro.Tests.Viewer;

public class GestureTests
{
    private static readonly Vector2 Centre = new(540f, 960f);

    /// <summary>
    /// setUp runs while the scene is being built, so the fields it sets are in place before the
    /// first step. That step has already passed when the app is returned, so starting values have
    /// to be read after this call.
    /// </summary>
    private static TestApp WithTarget<T>(Action<T>? setUp = null) where T : Engine.Scenes.Component, new()
    {
        var app = TestApp.WithScene(scene =>
        {
            var component = scene.Create("Target").AddComponent<T>();
            setUp?.Invoke(component);
        });
        app.Step();
        return app;
    }

    [Fact]
    public void A_ctrl_drag_pinch_that_spreads_to_twice_its_distance_doubles_the_scale_from_its_start()
    {
        using var app = WithTarget<Buyut>();
        var target = app.Find("Target").Transform;
        // The uneven scale shows that the pinch multiplies each axis by the same factor and keeps
        // the proportions.
        target.LocalScale = new Vector3(1.5f, 1.5f, 0.5f);
        var raw = app.Host.Raw;
        raw.SetKey(KeyCode.LeftControl, true);
        raw.MousePosition = Centre + new Vector2(100f, 0f);   // fingers 200 apart, mirrored about the centre
        raw.LeftButton = true;
        app.Step();
        Assert.Equal(new Vector3(1.5f, 1.5f, 0.5f), target.LocalScale);
        Assert.Equal(200f, app.Get<Buyut>("Target").initialFingersDistance, 3);
        // The fingers are now 400 apart: 400 / 200 = 2 times the start scale. The next position
        // puts them 100 apart, and 100 / 200 gives 1.5 x 0.5 = 0.75.
        raw.MousePosition = Centre + new Vector2(200f, 0f);
        app.Step();
        Assert.Equal(new Vector3(3f, 3f, 1f), target.LocalScale);
        raw.MousePosition = Centre + new Vector2(50f, 0f);
        app.Step();
        Assert.Equal(new Vector3(0.75f, 0.75f, 0.25f), target.LocalScale);
    }

    [Fact]
    public void Three_fingers_scale_nothing()
    {
        using var app = WithTarget<Buyut>();
        var touches = app.Host.Raw.ScreenTouches;
        touches.AddRange([Finger(0, 300f, TouchPhase.Began), Finger(1, 500f, TouchPhase.Began), Finger(2, 700f, TouchPhase.Began)]);
        app.Step();
        touches.Clear();
        // Each pair of fingers spreads to twice its distance (the outer two from 400 to 800), so a
        // pinch read from any two of them would show in the scale.
        touches.AddRange([Finger(0, 100f, TouchPhase.Moved), Finger(1, 500f, TouchPhase.Stationary), Finger(2, 900f, TouchPhase.Moved)]);
        app.Step();
        Assert.Equal(Vector3.One, app.Find("Target").Transform.LocalScale);
        Assert.Equal(0f, app.Get<Buyut>("Target").initialFingersDistance);
    }

    [Fact]
    public void Two_fingers_that_land_on_one_spot_give_no_scale_to_divide_by()
    {
        using var app = WithTarget<Buyut>();
        var touches = app.Host.Raw.ScreenTouches;
        // The start distance is 0 here and the fingers are 200 apart in the next frame; dividing
        // by that start would make the scale infinite, so it has to stay at 1.
        touches.AddRange([Finger(0, 400f, TouchPhase.Began), Finger(1, 400f, TouchPhase.Began)]);
        app.Step();
        touches.Clear();
        touches.AddRange([Finger(0, 300f, TouchPhase.Moved), Finger(1, 500f, TouchPhase.Moved)]);
        app.Step();
        Assert.Equal(Vector3.One, app.Find("Target").Transform.LocalScale);
    }

    [Theory]
    [InlineData(0, 12, -0.08f)] // twelve shrinks from 1 mirror the model
    [InlineData(3, 0, 1.27f)]
    [InlineData(2, 1, 1.09f)]
    public void The_buttons_step_every_axis_by_009_without_bounds(int enlarges, int shrinks, float expected)
    {
        using var app = WithTarget<Buyut>();
        var buyut = app.Get<Buyut>("Target");
        // Each press adds or takes 0.09 instead of multiplying, so 12 shrinks give 1 - 1.08 =
        // -0.08, and two enlarges with one shrink give 1.09.
        for (var i = 0; i < enlarges; i++) buyut.BuyutObj();
        for (var i = 0; i < shrinks; i++) buyut.KucultObj();
        var s = app.Find("Target").Transform.LocalScale;
        Assert.Equal(expected, s.X, 5);
        Assert.Equal(expected, s.Y, 5);
        Assert.Equal(expected, s.Z, 5);
    }

    [Fact]
    public void A_steady_sideways_drag_spins_twice_its_movement_against_it_and_the_next_drag_starts_from_the_last_reading()
    {
        using var app = WithTarget<SpinLogic>();
        var spin = app.Get<SpinLogic>("Target");
        var t = app.Find("Target").Transform;
        var raw = app.Host.Raw;
        raw.MousePosition = new Vector2(300f, 500f);
        raw.LeftButton = true;
        app.Step();                                   // down: only the step size goes to 0
        Assert.Equal(0f, spin.f_difX);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);

        // Sum of the frames' turns in degrees: -1 - 2 - 2 = -5.
        var turned = 0f;
        foreach (var expected in new[] { -1f, -2f, -2f })   // "Mouse X" = 10 px x 0.1 = 1 a frame
        {
            raw.MousePosition += new Vector2(10f, 0f);
            app.Step();
            turned += expected;
            Assert.Equal(-1, spin.i_direction);
            Assert.Equal(MathF.Abs(expected), spin.f_difX, 5);
        }
        AssertYaw(turned, t);
        // The reading is kept with its sign turned, which is why a steady drag doubles: the step
        // size is |0 - 1| = 1 in the first frame and |-1 - 1| = 2 from the second on.
        Assert.Equal(-1f, spin.f_lastX, 5);

        raw.LeftButton = false;
        app.Step();
        raw.LeftButton = true;
        app.Step();                                   // a new press
        app.Step();                                   // held, not moving: still turns by the old reading
        // The press frame turns nothing; the held frame compares the kept -1 with a movement of 0
        // and turns one more degree, to -6 in all.
        AssertYaw(turned - 1f, t);
        Assert.Equal(0f, spin.f_lastX);
    }

    /// <summary>
    /// A null axis marks a text that must leave the rotation where it started.
    /// </summary>
    public static TheoryData<string, Vector3?> Axes => new()
    {
        { "x", Vector3.UnitX },
        { "y", Vector3.UnitY },
        { "z", Vector3.UnitZ },
        { "X", null },          // exact, case-sensitive text
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void Rotation_turns_240_degrees_a_second_per_unit_about_the_named_local_axis(string direction, Vector3? axis)
    {
        using var app = WithTarget<Rotation>(r =>
        {
            // A value of 1 gives 240° a second, so the ten steps of 0.1 s below add up to 240°.
            r.rotationsPerMinute = 1f;
            r.rotationdirection = direction;
        });
        var t = app.Find("Target").Transform;
        // Taken after WithTarget's own step, which may already have turned the object, so that
        // only the ten steps are measured.
        var start = t.LocalRotation;
        app.Step(10, 0.1f);
        var expected = axis is { } a ? start * Angles.AxisAngle(a, 240f * 10 * 0.1f) : start;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, t.LocalRotation)) > 0.99999f, $"{t.LocalRotation} is not {expected}");
        // A turn of 240° alone gives |cos 120°| = 0.5. Without this check, an AxisAngle that
        // returned no turn would let the comparison above pass on an object standing still.
        if (axis is not null) Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, t.LocalRotation)) < 0.9f, "it turned");
    }

    [Fact]
    public void The_follow_camera_covers_a_fifth_of_the_way_each_02_second_step_looking_before_it_moves()
    {
        // No step is taken before the measured one, so the follower still stands unturned at the
        // origin when that step begins.
        using var app = TestApp.WithScene(scene =>
        {
            var target = scene.Create("Target");
            target.Transform.Position = new Vector3(10f, 0f, 0f);
            target.Transform.Rotation = Angles.Euler(0f, 90f, 0f);
            var follower = scene.Create("Follower").AddComponent<CameraFollowController>();
            follower.objectToFollow = target.Transform;
            follower.offset = new Vector3(0f, 5f, -4f);   // 5 up, 4 behind (behind = -x for a target facing +x)
        });
        var camera = app.Find("Follower").Transform;
        app.Step(1, 0.02f);                                   // exactly one physics step
        // The target's place (10, 0, 0) plus the offset turned by its 90° yaw, (-4, 5, 0). A fifth
        // of the way there from the origin is (1.2, 1, 0).
        var goal = new Vector3(6f, 5f, 0f);
        Assert.True(Vector3.Distance(goal * 0.2f, camera.Position) < 1e-4f, $"{camera.Position}");
        // The turn was aimed from where the camera stood before it moved: along +x.
        var look = Quaternion.Lerp(Quaternion.Identity, Angles.LookRotation(Vector3.UnitX, Vector3.UnitY), 0.2f);
        Assert.True(MathF.Abs(Quaternion.Dot(look, camera.Rotation)) > 0.99999f, $"{camera.Rotation} vs {look}");
    }

    /// <summary>
    /// The fingers share one height, so the distance between two of them is the difference of their
    /// x values.
    /// </summary>
    private static Touch Finger(int id, float x, TouchPhase phase) => new(id, new Vector2(x, 960f), Vector2.Zero, phase);

    /// <summary>
    /// A quaternion and its negative are the same turn, hence the absolute value; 0.99999 lets
    /// through about half a degree.
    /// </summary>
    private static void AssertYaw(float degrees, Engine.Scenes.Transform t)
    {
        var expected = Angles.AxisAngle(Vector3.UnitY, degrees);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, t.LocalRotation)) > 0.99999f, $"turned {Angles.ToEuler(t.LocalRotation)}, expected yaw {degrees}");
    }
}
