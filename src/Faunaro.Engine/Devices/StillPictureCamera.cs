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

    /// <summary>The largest picture file read (a regular file only: never a pipe or a device).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The picture in the file at <paramref name="path"/>; <see cref="InvalidDataException"/> when it
    /// cannot be read, is not a regular file, holds more than <paramref name="maxBytes"/> bytes (or
    /// <see cref="MaxFileBytes"/>), declares more than <paramref name="maxSide"/> pixels on a side
    /// (refused before decoding) or does not decode.
    /// </summary>
    public static StillPictureCamera FromFile(string path, int rotationAngle, long maxBytes = MaxFileBytes, int maxSide = int.MaxValue)
    {
        byte[] bytes;
        try
        {
            bytes = Platform.BoundedFile.ReadAll(path, Math.Min(maxBytes, MaxFileBytes));
        }
        catch (Platform.FileRefusedException e)
        {
            throw new InvalidDataException("picture " + e.Message, e);
        }
        return new StillPictureCamera(Rendering.Texture2D.Decode(bytes, Path.GetFileName(path), maxSide), rotationAngle);
    }

    public ICameraFeed Open(int requestedWidth, int requestedHeight) => new StillPictureFeed(_picture, _angle);
}
