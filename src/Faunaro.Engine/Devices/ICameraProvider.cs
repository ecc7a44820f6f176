namespace Faunaro.Engine.Devices;

/// <summary>Opens the device's default camera, asking for a picture size.</summary>
public interface ICameraProvider
{
    ICameraFeed Open(int requestedWidth, int requestedHeight);
}
