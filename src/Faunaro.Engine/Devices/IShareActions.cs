namespace Faunaro.Engine.Devices;

/// <summary>
/// What the targets of the in-window share sheet do on this platform. Each returns false with a
/// reason when it could not be done. Called on the frame thread.
/// </summary>
public interface IShareActions
{
    bool OpenFile(string path, out string error);
    bool OpenFolder(string folder, out string error);
    bool CopyText(string text, out string error);
}
