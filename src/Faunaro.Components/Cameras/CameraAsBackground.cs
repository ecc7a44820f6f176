using Faunaro.Engine.Devices;

namespace Faunaro.Cameras;

// The camera picture behind the 3D scene: the phone's live picture on a full-screen raw image (on a
// canvas drawn before the 3D cameras), turned by the picture's reported rotation and kept at its
// proportions by the aspect-ratio fitter on the same object.
// It does not choose or start a particular camera: the device's default camera is whatever the
// platform offers (on a desktop: a webcam, a generated room or a picture file).
// NOTE: the turn is (-180, 180, angle), a half turn about the screen's normal plus the angle, and a
// vertically mirrored picture adds 100 degrees, not 180.
public sealed class CameraAsBackground : Component
{
    public RawImage? image;
    public ICameraFeed? cam;
    public AspectRatioFitter? arf;

    protected override void OnStart()
    {
        arf = GetComponent<AspectRatioFitter>();
        image = GetComponent<RawImage>();
        cam = Device.OpenCamera(Screen.Width, Screen.Height);
        if (cam is null) return; // no camera: the picture simply never starts
        if (image is not null) image.Texture = cam.Texture;
        cam.Play();
    }

    protected override void OnFrame()
    {
        if (cam is null || cam.Width < 100) return;
        float angle = cam.VideoRotationAngle;
        var z = cam.VideoVerticallyMirrored ? angle + 100f : angle;
        if (image is not null) image.RectTransform.LocalEulerAngles = new Vector3(-180f, 180f, z);
        if (arf is not null) arf.AspectRatio = (float)cam.Width / cam.Height;
    }
}
