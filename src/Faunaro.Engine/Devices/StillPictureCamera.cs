namespace Faunaro.Engine.Devices;

/// <summary>A camera that shows one picture (a file named in the settings) as its live picture.</summary>
public sealed class StillPictureCamera : ICameraProvider
{
    private readonly Rendering.Texture2D _picture;
    private readonly int _angle;

    /// <param name="picture">The upright picture.</param>
    /// <param name="rotationAngle">The rotation angle the feed reports (0, 90, 180, 270).</param>
    public StillPictureCamera(Rendering.Texture2D picture, int rotationAngle)
    {
        if (!CameraFrameOrientation.IsValidAngle(rotationAngle)) throw new ArgumentOutOfRangeException(nameof(rotationAngle));
        _picture = picture;
        _angle = rotationAngle;
    }

    /// <summary>
    /// The picture in the file at <paramref name="path"/>; <see cref="InvalidDataException"/> when it
    /// cannot be read, holds more than <paramref name="maxBytes"/> bytes (read no further), declares
    /// more than <paramref name="maxSide"/> pixels on a side (refused before decoding) or does not decode.
    /// </summary>
    public static StillPictureCamera FromFile(string path, int rotationAngle, int maxBytes = int.MaxValue, int maxSide = int.MaxValue)
    {
        byte[] bytes;
        try
        {
            using var file = File.OpenRead(path);
            bytes = ReadAtMost(file, maxBytes) ?? throw new InvalidDataException($"picture '{path}' is larger than {maxBytes} bytes");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InvalidDataException($"picture '{path}' cannot be read: {e.Message}", e);
        }
        return new StillPictureCamera(Rendering.Texture2D.Decode(bytes, Path.GetFileName(path), maxSide), rotationAngle);
    }

    // The whole stream when it holds at most limit bytes, else null (the rest is not read).
    private static byte[]? ReadAtMost(Stream stream, int limit)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit + 1L - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > limit) return null;
        }
        return buffer.ToArray();
    }

    public ICameraFeed Open(int requestedWidth, int requestedHeight) => new StillPictureFeed(_picture, _angle);
}
