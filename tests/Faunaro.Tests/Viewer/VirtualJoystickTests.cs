/*
 * Checks how a VirtualJoystick turns pointer positions into inputVector, knob position and the
 * Horizontal and Vertical values, using the small scene from ViewerRig. The stick is 300 pixels
 * wide and high, so a value is the pixel offset from its centre divided by 300, with screen up
 * stored in Z and Y left at zero. Horizontal and Vertical return a third of the value, or of the
 * engine's axis when the value is exactly zero. Each test builds its own rig, so no stick state
 * carries over.
 */
using System.Numerics;
using Faunaro.Engine.Core;
using Faunaro.Engine.Input;
using Xunit;

namespace Faunaro.Tests.Viewer;

public class VirtualJoystickTests
{
    // A press at (dx, dy) pixels from the stick's centre (300 x 300, centred pivot), for each kind.
    public static TheoryData<string, float, float, float, float, float, float> Presses => new()
    {
        // kind, dx, dy -> inputVector x, z, knob x, knob y
        { "", 75f, -30f, 0.25f, -0.1f, 25f, -10f },
        { "dikey", 75f, -30f, 0.25f, -0.1f, 0f, -10f },   // the knob only moves up and down…
        { "yatay", 75f, -30f, 0.25f, -0.1f, 25f, 0f },    // …or only sideways; the value keeps both
        { "", 0f, 0f, 0f, 0f, 0f, 0f },                    // on the pivot: zero
    };

    /// <summary>
    /// For the first row, 75 / 300 gives 0.25 and -30 / 300 gives -0.1, while the knob moves a
    /// third of the offset: 25 and -10. The kind limits only the knob. In the zero row the axis
    /// fallback also yields 0, because no key is held.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_gives_the_point_over_the_size_and_places_the_knob_by_kind(string kind, float dx, float dy, float x, float z, float knobX, float knobY)
    {
        using var rig = ViewerRig.Start(moveKind: kind);
        rig.Press(ViewerRig.MoveCentre + new Vector2(dx, dy));
        var stick = rig.Move;
        Assert.Equal(x, stick.inputVector.X, 5);
        Assert.Equal(0f, stick.inputVector.Y);
        Assert.Equal(z, stick.inputVector.Z, 5);
        var knob = stick.joystickImg!.RectTransform.AnchoredPosition;
        Assert.Equal(knobX, knob.X, 3);
        Assert.Equal(knobY, knob.Y, 3);
        Assert.Equal(x / 3f, stick.Horizontal(), 5);
        Assert.Equal(z / 3f, stick.Vertical(), 5);
    }

    [Fact]
    public void A_drag_far_outside_saturates_at_length_one()
    {
        using var rig = ViewerRig.Start();
        // The press has to start on the stick so that the drag stays with it. The offset divided
        // by 300 is (2, 2.67), of length 3.33, which is scaled back to (0.6, 0.8).
        rig.Press(ViewerRig.MoveCentre).DragTo(ViewerRig.MoveCentre + new Vector2(600f, 800f));
        var v = rig.Move.inputVector;
        Assert.Equal(1f, v.Length(), 5);
        Assert.Equal(0.6f, v.X, 4);
        Assert.Equal(0.8f, v.Z, 4);
        Assert.True(MathF.Abs(rig.Move.Horizontal()) <= 1f / 3f);
        Assert.Equal(0.8f / 3f, rig.Move.Vertical(), 5);
    }

    [Fact]
    public void Each_axis_at_exactly_zero_falls_back_to_the_engine_axis_of_its_name()
    {
        using var rig = ViewerRig.Start();
        rig.App.Host.Raw.SetKey(KeyCode.D, true);
        rig.App.Host.Raw.SetKey(KeyCode.S, true);
        rig.App.Step();
        Assert.Equal(1f / 3f, rig.Move.Horizontal(), 6);  // untouched: both axes from the keyboard
        Assert.Equal(-1f / 3f, rig.Move.Vertical(), 6);

        // 60 / 300 gives z = 0.2, so S no longer counts for Vertical, while x is still exactly 0
        // and D keeps driving Horizontal.
        rig.Press(ViewerRig.MoveCentre + new Vector2(0f, 60f)); // straight up: x is exactly 0
        Assert.Equal(1f / 3f, rig.Move.Horizontal(), 6);
        Assert.Equal(0.2f / 3f, rig.Move.Vertical(), 5);

        rig.App.Runtime.Input.KeyboardAxes = false;              // the viewer's keyboard mode
        // D is still held, but the keyboard no longer feeds the engine axis, so the fallback
        // itself returns 0.
        rig.App.Step();
        Assert.Equal(0f, rig.Move.Horizontal());
    }

    [Fact]
    public void Release_centres_the_knob_and_zeroes_both_values()
    {
        using var rig = ViewerRig.Start();
        rig.Press(ViewerRig.MoveCentre + new Vector2(90f, 90f));
        Assert.NotEqual(Vector3.Zero, rig.Move.inputVector);
        rig.Release();
        Assert.Equal(Vector3.Zero, rig.Move.inputVector);
        Assert.Equal(Vector2.Zero, rig.Move.joystickImg!.RectTransform.AnchoredPosition);
        Assert.Equal(0f, rig.Move.Horizontal());
        Assert.Equal(0f, rig.Move.Vertical());
    }

    [Fact]
    public void Hidden_the_stick_keeps_its_value_until_the_next_event_reaches_it()
    {
        using var rig = ViewerRig.Start();
        rig.Press(ViewerRig.MoveCentre + new Vector2(90f, 0f));
        rig.Move.GameObject.SetActive(false);
        // Had these drags reached the stick, the first would have set (-0.3, 0.1) and the second
        // zero; the value stays at 90 / 300 = 0.3 from the press.
        rig.DragTo(ViewerRig.MoveCentre + new Vector2(-90f, 30f)).DragTo(ViewerRig.MoveCentre);
        Assert.Equal(0.3f, rig.Move.inputVector.X, 5);
        Assert.Equal(0f, rig.Move.inputVector.Z);
    }

    [Fact]
    public void Turning_with_a_camera_at_yaw_90_makes_a_drag_to_the_top_point_along_x()
    {
        using var rig = ViewerRig.Start(pitch: 30f, yaw: 90f, turnWithCamera: true);
        rig.App.Step(dt: 0.02f); // a physics step turns the stick
        Assert.Equal(90f, rig.Move.Transform.EulerAngles.Z, 2);
        // The stick's own x axis now points up the screen, so 120 pixels up is 120 along its local
        // x: 120 / 300 = 0.4, with nothing left for z.
        rig.Press(ViewerRig.MoveCentre + new Vector2(0f, 120f));
        Assert.Equal(0.4f, rig.Move.inputVector.X, 4);
        Assert.Equal(0f, rig.Move.inputVector.Z, 4);

        // A stick that does not turn with the camera stays put on screen.
        Assert.Equal(0f, rig.UpTurn.Transform.EulerAngles.Z, 3);
    }
}
