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

    /// <summary>Reads and decodes a picture file; the message of the exception says what is wrong with it.</summary>

    public static StillPictureCamera FromFile(string path, int rotationAngle)
    {
        byte[] bytes;
        try
        {
            bytes = Platform.BoundedFile.ReadAll(path, MaxFileBytes);
        }
        catch (Platform.FileRefusedException e)
        {
            throw new InvalidDataException("picture " + e.Message, e);
        }
        return new StillPictureCamera(Rendering.Texture2D.Decode(bytes, Path.GetFileName(path)), rotationAngle);
    }

    public ICameraFeed Open(int requestedWidth, int requestedHeight) => new StillPictureFeed(_picture, _angle);
}
