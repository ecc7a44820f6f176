namespace Faunaro.Engine.Devices;

/// <summary>
/// The desktop's camera when there is no webcam: a generated picture of a room, seen from where the
/// phone is held. With a gyroscope the view turns with it, so a dropped animal keeps its spot on the floor.
/// </summary>
public sealed class GeneratedRoomCamera : ICameraProvider
{
    private readonly IGyroscope? _pose;
    private readonly float _fieldOfView;
    private readonly int _angle;
    private readonly bool _paintPixels;

    /// <param name="pose">The phone's gyroscope, or null for a phone held still in its starting pose.</param>
    /// <param name="fieldOfView">Vertical field of view in degrees; the same as the 3D camera's, so both agree.</param>
    /// <param name="rotationAngle">The rotation angle the feed reports (0, 90, 180, 270).</param>
    /// <param name="paintPixels">False when a backend draws the room from the texture's <see cref="RoomView"/>:
    /// the pixels are then never painted, and a turn costs the frame nothing.</param>
    public GeneratedRoomCamera(IGyroscope? pose, float fieldOfView = 60f, int rotationAngle = 180, bool paintPixels = true)
    {
        if (!CameraFrameOrientation.IsValidAngle(rotationAngle)) throw new ArgumentOutOfRangeException(nameof(rotationAngle));
        if (fieldOfView is <= 1f or >= 179f) throw new ArgumentOutOfRangeException(nameof(fieldOfView));
        _pose = pose;
        _fieldOfView = fieldOfView;
        _angle = rotationAngle;
        _paintPixels = paintPixels;
    }

    public ICameraFeed Open(int requestedWidth, int requestedHeight) =>
        new GeneratedRoomFeed(_pose, requestedWidth, requestedHeight, _fieldOfView, _angle, _paintPixels);
}
