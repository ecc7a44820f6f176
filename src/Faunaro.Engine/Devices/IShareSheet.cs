namespace Faunaro.Engine.Devices;

/// <summary>The platform's share sheet. The callback runs on the frame thread with the result and the chosen target.</summary>
public interface IShareSheet
{
    void Share(string filePath, string subject, string text, Action<ShareResult, string> onResult);
}
