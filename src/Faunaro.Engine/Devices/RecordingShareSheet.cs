namespace Faunaro.Engine.Devices;

/// <summary>Headless share sheet: remembers each request and answers at once with a fixed result.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public List<(string Path, string Subject, string Text)> Requests { get; } = new();
    public ShareResult Answer { get; set; } = ShareResult.Shared;
    public string Target { get; set; } = "test";

    public void Share(string filePath, string subject, string text, Action<ShareResult, string> onResult)
    {
        Requests.Add((filePath, subject, text));
        onResult(Answer, Target);
    }
}
