/*
 * Tests how raw host state becomes the input that game code reads. Each test sets keys, buttons,
 * pointer or wheel on the host and then calls Step, which samples them once; changes made between
 * steps stay unseen until then. Press, release, movement and touch phases come from comparing one
 * sample with the one before, so the number and order of steps is part of each test. Touches are
 * simulated from the mouse: one by the left button, two with Ctrl or the wheel.
 */
using System.Numerics;
using Faunaro.Engine.Input;
using Xunit;

namespace Faunaro.Engine.Tests.Input;

public class InputStateTests
{
    private static readonly VectorComparer Near = new(1e-3f);

    public static TheoryData<KeyCode[], float, float> Axes => new()
    {
        { [], 0, 0 },
        { [KeyCode.A], -1, 0 },
        { [KeyCode.D], 1, 0 },
        { [KeyCode.A, KeyCode.D], 0, 0 },
        { [KeyCode.LeftArrow], -1, 0 },
        { [KeyCode.RightArrow, KeyCode.W], 1, 1 },
        { [KeyCode.S], 0, -1 },
        { [KeyCode.DownArrow, KeyCode.UpArrow], 0, 0 },
        { [KeyCode.A, KeyCode.LeftArrow, KeyCode.UpArrow], -1, 1 },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void Key_axes_read_minus_one_zero_or_one(KeyCode[] held, float horizontal, float vertical)
    {
        var world = TestWorld.Empty();
        foreach (var k in held) world.Host.Key(k, true);
        world.Step();
        // Opposite keys cancel out, and two keys for the same direction still give 1 rather than
        // 2.
        Assert.Equal((horizontal, vertical), (world.Runtime.Input.GetAxis("Horizontal"), world.Runtime.Input.GetAxis("Vertical")));
    }

    [Fact]
    public void Mouse_axes_are_pointer_movement_times_a_tenth()
    {
        var world = TestWorld.Empty();
        var input = world.Runtime.Input;
        world.Host.Raw.MousePosition = new Vector2(100, 100);
        world.Step();
        Assert.Equal(0f, input.GetAxis("Mouse X")); // nothing to compare the first frame with

        world.Host.Raw.MousePosition = new Vector2(130, 90);
        world.Step();
        // The pointer moved by (30, -10), and a tenth of that is (3, -1).
        Assert.Equal((3f, -1f), (input.GetAxis("Mouse X"), input.GetAxis("Mouse Y")), new AxisPair());
        world.Step();
        // The pointer stayed put during this step, so the axis falls back to zero instead of
        // holding its last value.
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        Assert.Throws<ArgumentException>(() => input.GetAxis("Jump"));
    }

    [Fact]
    public void Keys_and_buttons_report_press_and_release_on_their_frame_only()
    {
        var world = TestWorld.Empty();
        var input = world.Runtime.Input;
        (bool Held, bool Down, bool Up) Space() => (input.GetKey(KeyCode.Space), input.GetKeyDown(KeyCode.Space), input.GetKeyUp(KeyCode.Space));
        (bool Held, bool Down, bool Up) Left() => (input.GetMouseButton(0), input.GetMouseButtonDown(0), input.GetMouseButtonUp(0));

        world.Host.Key(KeyCode.Space, true);
        world.Host.Raw.LeftButton = true;
        world.Step();
        Assert.Equal((true, true, false), Space());
        Assert.Equal((true, true, false), Left());
        // Nothing changed on the host, so this step separates being held from having just been
        // pressed.
        world.Step();
        Assert.Equal((true, false, false), Space());
        Assert.Equal((true, false, false), Left());
        world.Host.Key(KeyCode.Space, false);
        world.Host.Raw.LeftButton = false;
        world.Step();
        Assert.Equal((false, false, true), Space());
        Assert.Equal((false, false, true), Left());
        world.Step();
        Assert.Equal((false, false, false), Space());
    }

    [Fact]
    public void The_left_button_is_touch_zero_through_its_phases()
    {
        var world = TestWorld.Empty();
        var input = world.Runtime.Input;
        (bool Button, Vector2 At, int Count, TouchPhase Phase, Vector2 Delta)[] script =
        [
            (false, new(10, 10), 0, default, default),
            (true, new(10, 10), 1, TouchPhase.Began, Vector2.Zero),
            (true, new(10, 10), 1, TouchPhase.Stationary, Vector2.Zero),
            (true, new(20, 15), 1, TouchPhase.Moved, new(10, 5)),
            (false, new(20, 15), 1, TouchPhase.Ended, Vector2.Zero),
            (false, new(20, 15), 0, default, default),
        ];

        // Each row is one frame. The release frame still reports one touch, as Ended, and the
        // count drops to zero a frame later. In the Moved row the delta is (20, 15) - (10, 10) =
        // (10, 5).
        foreach (var (button, at, count, phase, delta) in script)
        {
            world.Host.Raw.LeftButton = button;
            world.Host.Raw.MousePosition = at;
            world.Step();
            Assert.Equal(count, input.TouchCount);
            // Rows without a touch have no phase or delta to compare, and asking for touch 0 would
            // throw.
            if (count == 0) continue;
            Assert.Equal(new Touch(0, at, delta, phase), input.GetTouch(0));
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));
    }

    [Fact]
    public void Ctrl_drag_makes_a_second_touch_mirrored_about_the_screen_centre()
    {
        var world = TestWorld.Empty(1080, 1920);
        var input = world.Runtime.Input;
        world.Host.Key(KeyCode.LeftControl, true);
        world.Host.Raw.MousePosition = new Vector2(300, 500);
        world.Host.Raw.LeftButton = true;

        world.Step();
        Assert.Equal(2, input.TouchCount);
        // Mirroring about the centre takes the position from the screen size: 1080 - 300 = 780 and
        // 1920 - 500 = 1420.
        Assert.Equal(new Touch(1, new Vector2(780, 1420), Vector2.Zero, TouchPhase.Began), input.GetTouch(1));
        var before = Vector2.Distance(input.GetTouch(0).Position, input.GetTouch(1).Position);

        world.Host.Raw.MousePosition = new Vector2(290, 480); // away from the centre: the fingers spread
        world.Step();
        // The pointer moved by (-10, -20), so the mirrored finger moves by the opposite, (10, 20),
        // to 1080 - 290 and 1920 - 480.
        Assert.Equal(new Touch(1, new Vector2(790, 1440), new Vector2(10, 20), TouchPhase.Moved), input.GetTouch(1));
        Assert.True(Vector2.Distance(input.GetTouch(0).Position, input.GetTouch(1).Position) > before);

        world.Host.Raw.LeftButton = false;
        world.Step();
        // Both fingers lift in the same frame and are still counted in it.
        Assert.Equal((2, TouchPhase.Ended, TouchPhase.Ended), (input.TouchCount, input.GetTouch(0).Phase, input.GetTouch(1).Phase));
        world.Step();
        Assert.Equal(0, input.TouchCount);

        // With Ctrl released, a new press must give a single touch, so the second finger does not
        // outlast its gesture.
        world.Host.Key(KeyCode.LeftControl, false);
        world.Host.Raw.LeftButton = true;
        world.Step();
        Assert.Equal(1, input.TouchCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_wheel_pinches_two_touches_about_the_centre_then_lets_go(float wheel)
    {
        var world = TestWorld.Empty(1080, 1920);
        var input = world.Runtime.Input;
        var centre = new Vector2(540, 960);
        float Spread() => Vector2.Distance(input.GetTouch(0).Position, input.GetTouch(1).Position);

        world.Host.Raw.Wheel = wheel;
        world.Step();
        Assert.Equal((2, TouchPhase.Began, TouchPhase.Began), (input.TouchCount, input.GetTouch(0).Phase, input.GetTouch(1).Phase));
        // Compared with a tolerance, since the two positions are computed and their mean may be
        // off by rounding.
        Assert.Equal(centre, (input.GetTouch(0).Position + input.GetTouch(1).Position) / 2, Near);
        var start = Spread();

        // The first wheel frame just puts the fingers down; the change in spread shows in this
        // second one, so that it arrives as a movement.
        world.Step();
        Assert.Equal(TouchPhase.Moved, input.GetTouch(1).Phase);
        Assert.Equal(wheel > 0, Spread() > start);
        // Needed for the negative wheel, where the line above would also hold if the spread had
        // not changed at all.
        Assert.NotEqual(start, Spread());
        var moved = Spread();

        // The fingers linger where the wheel left them, then lift.
        var phases = new List<TouchPhase>();
        // The limit of 20 keeps the test from hanging should the fingers stay down.
        for (var i = 0; i < 20 && input.TouchCount == 2; i++)
        {
            world.Step();
            // The step may have removed the touches, and reading touch 0 would then throw.
            if (input.TouchCount < 2) break;
            phases.Add(input.GetTouch(0).Phase);
            Assert.Equal(moved, Spread());
        }
        Assert.Equal(TouchPhase.Ended, phases[^1]);
        Assert.All(phases[..^1], p => Assert.Equal(TouchPhase.Stationary, p));
        // At least two, so one or more Stationary frames come before Ended; at most ten, so the
        // fingers do not linger for long.
        Assert.InRange(phases.Count, 2, 10);
        Assert.Equal(0, input.TouchCount);
    }

    /// <summary>
    /// Compares axis pairs with a small tolerance, because multiplying by a tenth is not exact in
    /// floating point.
    /// </summary>
    private sealed class AxisPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Pairs that count as equal may differ in their bits, so a constant is the simple way to
        /// give them equal hash codes.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
