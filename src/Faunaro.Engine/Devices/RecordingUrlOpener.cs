namespace Faunaro.Engine.Devices;

/// <summary>Headless link opener: remembers the links instead of opening them.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}
