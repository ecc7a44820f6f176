/*
 * Presents a still picture as a camera feed: the constructor allocates the rotated buffer, Play
 * allows delivery, and the first Update while playing fills it.
 */
using Faunaro.Engine.Rendering;

namespace Faunaro.Engine.Devices;

/// <summary>The feed of a <see cref="StillPictureCamera"/>: the picture, laid out for its rotation angle, once playing.</summary>
public sealed class StillPictureFeed : ICameraFeed
{
    private const int NotStartedSize = 16;
    private readonly Texture2D _picture;
    private bool _delivered;

    internal StillPictureFeed(Texture2D picture, int angle)
    {
        _picture = picture;
        VideoRotationAngle = angle;
        var (w, h) = CameraFrameOrientation.BufferSize(picture.Width, picture.Height, angle);
        Texture = new Texture2D(w, h) { Name = "camera: " + picture.Name };
    }

    public Texture2D Texture { get; }
    /// <summary>
    /// Reads 16 until the picture is delivered, although Texture has its final size from
    /// construction; Stop does not bring the 16 back.
    /// </summary>
    public int Width => _delivered ? Texture.Width : NotStartedSize;
    public int Height => _delivered ? Texture.Height : NotStartedSize;
    public int VideoRotationAngle { get; }
    public bool VideoVerticallyMirrored => false;
    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;

    public void Update()
    {
        if (!IsPlaying || _delivered) return;
        CameraFrameOrientation.Write(_picture.Pixels, _picture.Width, _picture.Height, VideoRotationAngle, Texture.Pixels);
        Texture.Apply();
        // Set last, so if Write or Apply throws, the size stays 16 and the next Update tries
        // again.
        _delivered = true;
    }
}
