using System.Diagnostics;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Logging;

namespace Faunaro.Platform;

/// <summary>
/// Opens links with the system's opener, started without a shell, http and https only (a link from a
/// remote catalogue must never become a command or a local file).
/// </summary>
public sealed class SystemUrlOpener(EngineLog log) : IUrlOpener
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            log.Error("Link not opened (only http and https links are opened): " + url);
            return;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"Link could not be opened with {opener}: {e.Message}");
        }
    }
}
