/*
 * Tests how GyroCamera turns a camera with the phone, first with a FakeGyroscope whose attitude is
 * set by hand, then with the SimulatedGyroscope that keys and mouse steer. On start the camera is
 * hung under a new object named camParent, and with a gyroscope its local rotation is then the
 * attitude times a fixed half turn. Tests set the attitude or input first and step the app
 * afterwards, because the camera takes up the change during a frame.
 */
using System.Numerics;
using Faunaro.Cameras;
using Faunaro.Engine.Core;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Input;
using Faunaro.Engine.Rendering;
using Xunit;

namespace Faunaro.Tests.Cameras;

public class GyroCameraTests
{
    /// <summary>
    /// Gives the camera a place and a rotation unlike the defaults, so a test can see which of them
    /// survive. A null gyroscope stands for a device that has none.
    /// </summary>
    private static TestApp Start(IGyroscope? gyroscope) => CameraApp.Start(scene =>
    {
        var camera = scene.Create("Camera");
        camera.Transform.Position = new Vector3(1f, 2f, 3f);
        camera.Transform.Rotation = Angles.Euler(20f, 30f, 0f);
        camera.AddComponent<Camera>();
        camera.AddComponent<GyroCamera>();
    }, (devices, app) => devices.Gyroscope = gyroscope);

    [Fact]
    public void With_a_gyroscope_the_camera_hangs_under_a_turned_camParent_at_its_place()
    {
        var gyro = new FakeGyroscope();
        using var app = Start(gyro);
        app.Step();
        var camera = app.Find("Camera").Transform;
        var parent = camera.Parent!;
        Assert.Equal("camParent", parent.GameObject.Name);
        Assert.Null(parent.Parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), parent.Position);
        // Putting the camera under the parent must not move it in the world.
        Assert.Equal(new Vector3(1f, 2f, 3f), camera.Position);
        // A quaternion and its negative are the same rotation, so the absolute dot product is held
        // against 1. The parent has this turn and not the camera's own 20 and 30 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(Angles.Euler(90f, 100f, 0f), parent.Rotation)) > 0.99999f);
        Assert.True(gyro.Enabled);
        var cam = app.Get<GyroCamera>("Camera");
        // A half turn about z, the factor that the attitude is multiplied by.
        Assert.Equal(new Quaternion(0f, 0f, 1f, 0f), cam.rotFix);
        Assert.NotEqual(0f, cam.startY);
    }

    [Fact]
    public void An_identity_attitude_gives_a_half_turn_about_z()
    {
        using var app = Start(new FakeGyroscope());
        app.Step();
        Assert.Equal(new Quaternion(0f, 0f, 1f, 0f), app.Find("Camera").Transform.LocalRotation);
    }

    [Theory]
    [InlineData(0.1f, 0.2f, 0.3f, 0.927362f)]
    [InlineData(-0.5f, 0.5f, -0.5f, 0.5f)]
    [InlineData(0.7071068f, 0f, 0f, 0.7071068f)]
    public void The_local_rotation_is_the_attitude_times_the_fix(float x, float y, float z, float w)
    {
        // For the attitude (x, y, z, w) the product with (0, 0, 1, 0) is (y, -x, w, -z). The
        // second row, (-0.5, 0.5, -0.5, 0.5), thus gives (0.5, 0.5, 0.5, 0.5).
        var gyro = new FakeGyroscope();
        using var app = Start(gyro);
        gyro.Attitude = new Quaternion(x, y, z, w);
        app.Step();
        var q = app.Find("Camera").Transform.LocalRotation;
        // The rounded inputs are not exactly of length 1, so the expected value is normalized
        // before the dot product is taken.
        var want = Quaternion.Normalize(new Quaternion(y, -x, w, -z));
        Assert.True(MathF.Abs(Quaternion.Dot(want, q)) > 0.99999f, $"{q} vs {want}");
    }

    [Fact]
    public void Without_a_gyroscope_the_camera_keeps_its_scene_rotation_under_an_unturned_parent()
    {
        using var app = Start(null);
        // Several frames, to show that no later one overwrites the scene's rotation.
        app.Step(5);
        var camera = app.Find("Camera").Transform;
        Assert.Equal("camParent", camera.Parent!.GameObject.Name);
        Assert.Equal(Quaternion.Identity, camera.Parent.Rotation);
        Assert.True(MathF.Abs(Quaternion.Dot(Angles.Euler(20f, 30f, 0f), camera.Rotation)) > 0.99999f);
        Assert.Equal(0f, app.Get<GyroCamera>("Camera").startY);
    }

    public static TheoryData<float, float> Poses => new()
    {
        { 0f, 40f }, { 30f, 40f }, { -45f, 10f }, { 90f, 70f }, { 180f, -20f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_simulated_phone_turned_right_and_tilted_down_gives_a_camera_with_that_yaw_and_pitch(float heading, float lookDown)
    {
        // Filled in by the device callback, since the simulated phone needs the input and time of
        // the app that is being started.
        SimulatedGyroscope? gyro = null;
        using var app = CameraApp.Start(scene => scene.Create("Camera").AddComponent<GyroCamera>(), (devices, a) =>
            devices.Gyroscope = gyro = new SimulatedGyroscope(a.Runtime.Input, a.Runtime.Time));
        gyro!.SetPose(heading, lookDown);
        app.Step();
        var angles = app.Find("Camera").Transform.EulerAngles;
        // Wrapping brings the expected angle into the range EulerAngles uses: a look of -20
        // becomes 340, and below, heading 90 gives 370 and so 10.
        Assert.Equal(Angles.Wrap(lookDown), angles.X, 2);
        Assert.Equal(Angles.Wrap(280f + heading), angles.Y, 2);   // the rig's own heading offset is 280
        var roll = angles.Z;
        // A roll of almost zero can come out just under 360, so both ends of the circle are
        // accepted.
        Assert.True(roll < 0.01f || roll > 359.99f, $"roll {roll}");
    }

    [Fact]
    public void Arrow_keys_and_a_right_button_drag_turn_the_simulated_phone_and_Home_puts_it_back()
    {
        SimulatedGyroscope? gyro = null;
        using var app = CameraApp.Start(scene => scene.Create("Camera").AddComponent<GyroCamera>(), (devices, a) =>
            devices.Gyroscope = gyro = new SimulatedGyroscope(a.Runtime.Input, a.Runtime.Time));
        var raw = app.Host.Raw;
        raw.SetKey(KeyCode.RightArrow, true);
        app.Step(10, 0.05f);                              // half a second at 60 degrees a second
        raw.SetKey(KeyCode.RightArrow, false);
        Assert.Equal(30f, gyro!.Heading, 3);
        raw.SetKey(KeyCode.DownArrow, true);
        // A quarter of a second at 60 degrees a second is 15 degrees.
        app.Step(5, 0.05f);
        raw.SetKey(KeyCode.DownArrow, false);
        Assert.Equal(SimulatedGyroscope.StartLookDown + 15f, gyro.LookDown, 3);

        raw.MousePosition = new Vector2(500f, 500f);
        raw.RightButton = true;
        // The first frame with the button down marks where the drag starts; the jump to (500, 500)
        // turns nothing.
        app.Step();
        raw.MousePosition = new Vector2(550f, 600f);      // 50 right, 100 up
        app.Step();
        raw.RightButton = false;
        Assert.Equal(30f + 50f * SimulatedGyroscope.DragDegreesPerPixel, gyro.Heading, 3);
        // Moving the mouse up raises the view, so the 100 pixels are taken away from LookDown.
        Assert.Equal(SimulatedGyroscope.StartLookDown + 15f - 100f * SimulatedGyroscope.DragDegreesPerPixel, gyro.LookDown, 3);
        Assert.Equal(Angles.Wrap(280f + gyro.Heading), app.Find("Camera").Transform.EulerAngles.Y, 2);

        raw.SetKey(KeyCode.Home, true);
        app.Step();
        raw.SetKey(KeyCode.Home, false);
        // Home resets both angles: the heading to 0, the tilt to its start value rather than to
        // level.
        Assert.Equal(0f, gyro.Heading);
        Assert.Equal(SimulatedGyroscope.StartLookDown, gyro.LookDown);
    }
}
