using System.Numerics;
using Faunaro.Engine.Rendering;

namespace Faunaro.Engine.Devices;

/// <summary>
/// The generated room as a backend draws it: the camera's attitude, the upright picture's size and
/// focal length, and the rotation its buffer reports. A backend draws the room seen along each
/// buffer pixel as the feed paints it on the CPU.
/// </summary>
public sealed class RoomView : GeneratedPicture
{
    internal RoomView(int width, int height, float focal, int rotationAngle)
    {
        Width = width;
        Height = height;
        Focal = focal;
        RotationAngle = rotationAngle;
    }

    /// <summary>Width of the upright picture, in pixels.</summary>
    public int Width { get; }
    public int Height { get; }
    /// <summary>Distance from the eye to the picture, in picture pixels.</summary>
    public float Focal { get; }
    public int RotationAngle { get; }
    /// <summary>The phone's attitude (gyroscope frame: x east, y north, z up) the room is seen with.</summary>
    public Quaternion Attitude { get; private set; }

    /// <summary>Clockwise quarter turns from the upright picture to the buffer.</summary>
    public int QuarterTurns => (RotationAngle / 90 + 2) % 4;

    /// <summary>The picture's right and top and the viewing direction (times <see cref="Focal"/>), in the room's frame.</summary>
    public (Vector3 Right, Vector3 Up, Vector3 Forward) Basis()
    {
        var q = Attitude;
        // The back camera looks along the phone's -z, with the picture's right along +x and its top along +y.
        return (Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(-Vector3.UnitZ, q) * Focal);
    }

    internal void Set(Quaternion attitude)
    {
        Attitude = attitude;
        Version++;
    }
}
