namespace Faunaro.Cameras;

/// <summary>
/// Renders its camera once into the camera's target texture and writes that as a numbered PNG file
/// (0.png, 1.png, …) in the "Photo" folder of the persistent data folder. The numbering starts again
/// at every launch. The folder is not created here: a missing folder is a failed write, logged.
/// The ad layers are off while the camera renders (see <see cref="AdLayers"/>).
/// </summary>
public sealed class CameraCapture : Component
{
    public int fileCounter;
    public Engine.Rendering.Camera? Camera;

    private readonly AdLayers _ads = new();

    public void TakePhoto() => Capture();

    public void Capture()
    {
        var target = Camera?.TargetTexture;
        if (Camera is null || target is null)
        {
            Log.Error("CameraCapture: the camera to capture has no target texture");
            return;
        }
        var graphics = Runtime.Graphics;
        var previous = graphics.ActiveTarget;
        graphics.ActiveTarget = target;
        _ads.Hide(Runtime);
        Camera.Render();
        var picture = new Texture2D(target.Width, target.Height);
        graphics.ReadPixels(picture, 0, 0, target.Width, target.Height, 0, 0);
        _ads.Restore();
        picture.Apply();
        graphics.ActiveTarget = previous;
        var png = picture.EncodePng();
        var path = Device.PersistentDataPath + "/Photo/" + fileCounter + ".png";
        if (!Engine.Devices.DeviceFiles.TryWrite(path, png, out var error))
        {
            Log.Error($"CameraCapture: {path} could not be written: {error}");
            return;
        }
        fileCounter = fileCounter + 1;
    }
}
