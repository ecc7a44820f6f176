namespace Faunaro.Engine.Devices;

/// <summary>Share targets without a desktop (headless runs, tests): remembers each request; <see cref="Fail"/> makes them fail.</summary>
public sealed class RecordingShareActions : IShareActions
{
    public List<string> Requests { get; } = new();

    /// <summary>When set, every action fails with this reason.</summary>
    public string? Fail { get; set; }

    public bool OpenFile(string path, out string error) => Record("open file " + path, out error);
    public bool OpenFolder(string folder, out string error) => Record("open folder " + folder, out error);
    public bool CopyText(string text, out string error) => Record("copy " + text, out error);

    private bool Record(string request, out string error)
    {
        Requests.Add(request);
        error = Fail ?? "";
        return Fail is null;
    }
}
