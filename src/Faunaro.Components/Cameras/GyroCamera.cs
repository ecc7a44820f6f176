using Faunaro.Engine.Devices;

namespace Faunaro.Cameras;

/// <summary>
/// Turns the 3D camera with the phone's gyroscope every frame. Before the first frame the camera is
/// put under a new object "camParent" at its place (turned to (90, 100, 0) when there is a
/// gyroscope); then each frame its local rotation is the attitude times <see cref="rotFix"/>, a half
/// turn about z. Without a gyroscope the camera keeps the rotation the scene gave it.
/// </summary>
public sealed class GyroCamera : Component
{
    public IGyroscope? gyro;
    public bool gyroSupported;
    public Quaternion rotFix;
    public float startY;

    protected override void OnStart()
    {
        gyroSupported = Device.SupportsGyroscope;
        var camParent = CreateObject("camParent");
        camParent.Transform.Position = Transform.Position;
        Transform.SetParent(camParent.Transform, keepWorldPose: true);
        if (!gyroSupported) return;
        gyro = Device.Gyroscope;
        if (gyro is null) return;
        gyro.Enabled = true;
        camParent.Transform.EulerAngles = new Vector3(90f, 100f, 0f);
        rotFix = new Quaternion(0f, 0f, 1f, 0f);
    }

    protected override void OnFrame()
    {
        if (!gyroSupported || gyro is null) return;
        if (startY == 0f) ResetGyroRotation();
        Transform.LocalRotation = Product(gyro.Attitude, rotFix);
    }

    private void ResetGyroRotation() => startY = Transform.EulerAngles.Y;

    /// <summary>a x f, component by component.</summary>
    private static Quaternion Product(Quaternion a, Quaternion f) => new(
        a.X * f.W + a.W * f.X + a.Y * f.Z - a.Z * f.Y,
        a.Y * f.W + a.W * f.Y + a.Z * f.X - a.X * f.Z,
        a.Z * f.W + a.W * f.Z + a.X * f.Y - a.Y * f.X,
        a.W * f.W - a.X * f.X - a.Y * f.Y - a.Z * f.Z);
}
