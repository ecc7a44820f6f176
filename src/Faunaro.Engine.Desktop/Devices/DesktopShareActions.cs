using System.ComponentModel;
using System.Diagnostics;
using Faunaro.Engine.Devices;
using static Raylib_cs.Raylib;

namespace Faunaro.Engine.Desktop.Devices;

/// <summary>
/// The share sheet's targets on a desktop: the system's opener for the picture and its folder
/// (xdg-open, open, or explorer; started without a shell, with the path as one argument) and the
/// window's clipboard for the path.
/// </summary>
public sealed class DesktopShareActions : IShareActions
{
    public bool OpenFile(string path, out string error) => Launch(path, out error);

    public bool OpenFolder(string folder, out string error) => Launch(folder, out error);

    public bool CopyText(string text, out string error)
    {
        if (!IsWindowReady())
        {
            error = "there is no window to own the clipboard";
            return false;
        }
        SetClipboardText(text);
        error = "";
        return true;
    }

    private static bool Launch(string path, out string error)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(path);
            using var process = Process.Start(start);
            error = process is null ? $"{opener} did not start" : "";
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            error = $"{opener} could not be started: {e.Message}";
            return false;
        }
    }
}
