namespace Faunaro.Engine.Devices;

/// <summary>
/// Lays an upright picture into a camera buffer the way a phone's sensor delivers it for a reported
/// rotation angle. The viewer turns the picture by 180 + angle degrees (counter-clockwise on screen)
/// to show it, so the buffer holds the picture turned clockwise by that much: for the desktop's
/// default of 180 the buffer is the upright picture itself.
/// </summary>
public static class CameraFrameOrientation
{
    /// <summary>The rotation angles a phone camera reports.</summary>
    public static bool IsValidAngle(int angle) => angle is 0 or 90 or 180 or 270;

    /// <summary>Size of the buffer for an upright picture of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static (int Width, int Height) BufferSize(int width, int height, int angle) =>
        Quarter(angle) % 2 == 1 ? (height, width) : (width, height);

    /// <summary>Clockwise quarter turns from the upright picture to the buffer.</summary>
    private static int Quarter(int angle)
    {
        if (!IsValidAngle(angle)) throw new ArgumentOutOfRangeException(nameof(angle), angle, "a camera rotation angle is 0, 90, 180 or 270");
        return (angle / 90 + 2) % 4;
    }

    /// <summary>
    /// Copies the upright RGBA picture <paramref name="src"/> (row 0 at the top) into <paramref name="dst"/>
    /// as the buffer for <paramref name="angle"/>; <paramref name="dst"/> must have the size from <see cref="BufferSize"/>.
    /// </summary>
    public static void Write(ReadOnlySpan<byte> src, int width, int height, int angle, Span<byte> dst)
    {
        var q = Quarter(angle);
        if (src.Length < width * height * 4 || dst.Length < width * height * 4)
            throw new ArgumentException($"pictures of {width}x{height} need {width * height * 4} bytes");
        if (q == 0)
        {
            src[..(width * height * 4)].CopyTo(dst);
            return;
        }
        var (bw, _) = BufferSize(width, height, angle);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                int dx, dy;
                switch (q)
                {
                    case 1: dx = height - 1 - y; dy = x; break;             // a quarter turn clockwise
                    case 2: dx = width - 1 - x; dy = height - 1 - y; break; // a half turn
                    default: dx = y; dy = width - 1 - x; break;             // a quarter turn counter-clockwise
                }
                var s = (y * width + x) * 4;
                var d = (dy * bw + dx) * 4;
                dst[d] = src[s];
                dst[d + 1] = src[s + 1];
                dst[d + 2] = src[s + 2];
                dst[d + 3] = src[s + 3];
            }
        }
    }
}
