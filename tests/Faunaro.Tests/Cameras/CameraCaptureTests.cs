/*
 * Checks how CameraCapture turns its camera's target texture into numbered PNG files in the Photo
 * folder under PersistentDataPath, and what it does when that folder or the texture is missing.
 * Start builds a scene with one camera and one capture component and steps it once. The tests then
 * call the component directly and look at the disk, the counter and the log.
 */
using Faunaro.Cameras;
using Faunaro.Engine.Rendering;
using Xunit;

namespace Faunaro.Tests.Cameras;

public class CameraCaptureTests
{
    private static TestApp Start(bool withTarget = true)
    {
        var app = CameraApp.Start(scene =>
        {
            var camera = scene.Create("Camera").AddComponent<Camera>();
            if (withTarget) camera.TargetTexture = new RenderTexture(64, 32);
            scene.Create("Capture").AddComponent<CameraCapture>().Camera = camera;
        });
        app.Step();
        return app;
    }

    [Fact]
    public void Three_captures_write_files_0_1_and_2_the_target_textures_size_with_alpha()
    {
        using var app = Start();
        var photos = Path.Combine(app.Runtime.Devices.PersistentDataPath, "Photo");
        // The folder has to exist first, because a capture does not create it.
        Directory.CreateDirectory(photos);
        var capture = app.Get<CameraCapture>("Capture");
        capture.TakePhoto();
        capture.Capture();
        capture.Capture();
        // GetFiles promises no order, so the names are sorted before they are compared.
        Assert.Equal(["0.png", "1.png", "2.png"], Directory.GetFiles(photos).Select(Path.GetFileName).Order());
        // 64 by 32 is the texture made in Start, 8 the bit depth and 6 the RGBA colour type.
        Assert.Equal(new PngFacts(64, 32, 8, 6), PngFacts.Read(Path.Combine(photos, "2.png")));
        Assert.Equal(3, capture.fileCounter);
        Assert.Null(app.Runtime.Graphics.ActiveTarget); // the screen is the target again
    }

    [Fact]
    public void Without_the_photo_folder_nothing_is_written_the_number_stays_and_the_log_says_why()
    {
        using var app = Start();
        var capture = app.Get<CameraCapture>("Capture");
        capture.Capture();
        // A failed write leaves the counter alone, so the next try uses number 0 again.
        Assert.Equal(0, capture.fileCounter);
        Assert.False(Directory.Exists(Path.Combine(app.Runtime.Devices.PersistentDataPath, "Photo")));
        Assert.True(app.Log.Contains("CameraCapture: " + app.Runtime.Devices.PersistentDataPath + "/Photo/0.png could not be written"));
    }

    [Fact]
    public void A_camera_without_a_target_texture_is_a_logged_scene_error()
    {
        using var app = Start(withTarget: false);
        app.Get<CameraCapture>("Capture").Capture();
        Assert.True(app.Log.Contains("CameraCapture: the camera to capture has no target texture"));
    }
}
