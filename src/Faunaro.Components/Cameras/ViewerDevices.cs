using Faunaro.Engine.Devices;
using Faunaro.Platform;

namespace Faunaro.Cameras;

// Puts the phone-hardware stand-ins of the viewer on a runtime: the camera picture (a webcam, a
// picture file or a generated room), the simulated gyroscope and the in-window share sheet, and
// makes sure the cache and data folders exist as they do on a phone.
// It does not decide anything the components decide: they find these through the runtime's devices.
// NOTE: call it after the runtime exists and before the first scene loads: the share sheet must
// join the frame loop before any scene's components (see WindowShareSheet).
public static class ViewerDevices
{
    /// <summary>Field of view of the viewer's 3D camera; the generated room is drawn with the same one.</summary>
    public const float FieldOfView = 60f;

    /// <param name="desktop">With a window: real webcams and the desktop's opener and clipboard; null headless.</param>
    public static void Install(GameRuntime runtime, BuildSettings settings, DesktopDevices? desktop)
    {
        var devices = runtime.Devices;
        Directory.CreateDirectory(devices.TemporaryCachePath);
        Directory.CreateDirectory(devices.PersistentDataPath);

        var gyroscope = settings.Gyroscope ? new SimulatedGyroscope(runtime.Input, runtime.Time) : null;
        devices.Gyroscope = gyroscope;
        devices.Cameras = ChooseCamera(runtime, settings, gyroscope, desktop);
        devices.ShareSheet = new WindowShareSheet(runtime, desktop?.ShareActions ?? new RecordingShareActions());
    }

    private static ICameraProvider ChooseCamera(GameRuntime runtime, BuildSettings settings, IGyroscope? gyroscope, DesktopDevices? desktop)
    {
        var angle = settings.CameraRotation;
        if (!CameraFrameOrientation.IsValidAngle(angle))
            throw new SettingsError($"setting 'cameraRotation' must be 0, 90, 180 or 270, not {angle}");
        var picture = settings.CameraPicture;
        if (picture.Length > 0)
        {
            try
            {
                var camera = StillPictureCamera.FromFile(picture, angle, settings.PictureMaxBytes, settings.PictureMaxSide);
                runtime.Log.Info($"Camera picture from the file {picture}");
                return camera;
            }
            catch (InvalidDataException e)
            {
                throw new SettingsError($"setting 'cameraPicture': {e.Message}");
            }
        }
        var device = settings.CameraDevice;
        if (desktop is not null && !device.Equals("none", StringComparison.OrdinalIgnoreCase))
        {
            var webcam = desktop.FindWebcam(device, angle, runtime.Log);
            if (webcam is not null) return webcam;
        }
        runtime.Log.Info("Camera picture: a generated room");
        // The window backend draws the room on the GPU from the feed's view; headless nothing is drawn.
        return new GeneratedRoomCamera(gyroscope, FieldOfView, angle, paintPixels: false);
    }
}
