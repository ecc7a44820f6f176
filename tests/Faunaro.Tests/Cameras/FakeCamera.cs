/*
 * Plays both the camera provider and the feed it opens: Open notes the requested size and returns
 * the same object, so a test can change size, angle and mirroring at any time. Width and Height
 * are independent of the 4 by 4 Texture.
 */
using Faunaro.Engine.Devices;
using Faunaro.Engine.Rendering;

namespace Faunaro.Tests.Cameras;

/// <summary>A camera whose picture size, rotation and mirroring a test sets.</summary>
internal sealed class FakeCamera : ICameraProvider, ICameraFeed
{
    /// <summary>
    /// Null until Open is called, then the size last asked for.
    /// </summary>
    public (int Width, int Height)? Requested { get; private set; }
    public Texture2D Texture { get; } = new(4, 4);
    public int Width { get; set; } = 16;
    public int Height { get; set; } = 16;
    public int VideoRotationAngle { get; set; }
    public bool VideoVerticallyMirrored { get; set; }
    public bool IsPlaying { get; private set; }

    public ICameraFeed Open(int requestedWidth, int requestedHeight)
    {
        Requested = (requestedWidth, requestedHeight);
        return this;
    }

    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;
    public void Update() { }
}
