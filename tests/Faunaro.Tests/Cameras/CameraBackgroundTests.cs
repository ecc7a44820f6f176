/*
 * Checks how CameraAsBackground shows a device camera on a RawImage: the size it asks for, the
 * texture, the turn and the aspect ratio. Start builds the scene around a FakeCamera, and the
 * tests then change the camera's reported values and step the app so that the component reads
 * them.
 */
using System.Numerics;
using Faunaro.Cameras;
using Faunaro.Engine.Core;
using Faunaro.Engine.UI;
using Xunit;

namespace Faunaro.Tests.Cameras;

public class CameraBackgroundTests
{
    private static (TestApp App, FakeCamera Camera) Start()
    {
        var camera = new FakeCamera();
        var app = CameraApp.Start(scene =>
        {
            var canvas = scene.Create("Canvas", ui: true);
            canvas.AddComponent<Canvas>().SortOrder = -1;
            var picture = scene.Create("Picture", canvas.Transform, ui: true);
            picture.RectTransform!.Stretch();
            picture.AddComponent<RawImage>();
            picture.AddComponent<AspectRatioFitter>();
            picture.AddComponent<CameraAsBackground>();
        }, (devices, _) => devices.Cameras = camera);
        app.Step();
        return (app, camera);
    }

    [Fact]
    public void It_starts_the_default_camera_at_the_screen_size_and_shows_its_texture()
    {
        var (app, camera) = Start();
        using var _ = app;
        // This is the default screen size of CameraApp.Start.
        Assert.Equal((1080, 1920), camera.Requested);
        Assert.True(camera.IsPlaying);
        Assert.Same(camera.Texture, app.Get<RawImage>("Picture").Texture);
    }

    [Theory]
    [InlineData(90, false, 90f)]
    [InlineData(90, true, 190f)]   // mirrored adds 100, not 180
    [InlineData(0, false, 0f)]
    [InlineData(270, true, 370f)]
    public void The_picture_turns_by_its_rotation_angle_over_a_half_turn(int angle, bool mirrored, float z)
    {
        var (app, camera) = Start();
        using var _ = app;
        camera.Width = 1280;
        camera.Height = 720;
        camera.VideoRotationAngle = angle;
        camera.VideoVerticallyMirrored = mirrored;
        app.Step();
        var rotation = app.Find("Picture").Transform.LocalRotation;
        // z is the camera's angle, plus 100 when mirrored, so 270 becomes 370.
        var expected = Angles.Euler(-180f, 180f, z);
        // q and -q are the same rotation, hence Abs. The limit allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rotation)) > 0.99999f, $"{Angles.ToEuler(rotation)}");
        Assert.Equal(1.7777778f, app.Get<AspectRatioFitter>("Picture").AspectRatio);
    }

    [Fact]
    public void Nothing_is_adjusted_while_the_picture_is_below_100_pixels_wide()
    {
        var (app, camera) = Start();
        using var _ = app;
        // One pixel below the limit of 100; the angle of 90 would show as a turn if it were
        // applied.
        camera.Width = 99;
        camera.Height = 720;
        camera.VideoRotationAngle = 90;
        app.Step(3);
        Assert.Equal(Quaternion.Identity, app.Find("Picture").Transform.LocalRotation);
        // 1 is the ratio the fitter has before the camera changes it.
        Assert.Equal(1f, app.Get<AspectRatioFitter>("Picture").AspectRatio);
    }
}
