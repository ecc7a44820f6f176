using System.Diagnostics;
using Faunaro.TestSupport;
using Faunaro.Engine.Rendering;

namespace Faunaro.Desktop.Tests.Toys;

/// <summary>
/// Runs the real program on a replay script for the toy screens: the consent form answered, no
/// full-screen ads (so nothing covers the scene), a data folder that a later run may share (a restart).
/// </summary>
internal static class ToyProgram
{
    public const string ConsentThenMenu = """
        wait 2
        click AdConsentAccept
        wait 4
        """;

    public static (int ExitCode, string StdErr) Run(string dataDir, string script)
    {
        Directory.CreateDirectory(dataDir);
        var scriptPath = Path.Combine(dataDir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(scriptPath, script);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        string[] args =
        [
            Path.Combine(AppContext.BaseDirectory, "Faunaro.dll"), "--data-dir", dataDir, "--script", scriptPath, "--verbose",
            "--ad-network-fill-app-open", "0", "--ad-network-fill-interstitial", "0",
        ];
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(150)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end within 150 s; stderr:\n" + Within.Output(stderr, TimeSpan.FromSeconds(5)));
        }
        return (p.ExitCode, Within.Result(stderr, TimeSpan.FromSeconds(10), "the program's standard error"));
    }

    /// <summary>How many pixels of a horizontal band (fractions of the height, top 0) pass the test.</summary>
    /// <summary>
    /// Matching pixels in a band of rows (every second pixel), scaled to a 972 × 1728 window so the
    /// thresholds hold whatever size the window got on this display.
    /// </summary>
    public static int Count(Texture2D t, float top, float bottom, Func<Color32, bool> test)
    {
        var n = 0;
        for (var y = (int)(top * t.Height); y < (int)(bottom * t.Height); y += 2)
        for (var x = 0; x < t.Width; x += 2)
            if (test(t.GetPixel(x, y))) n++;
        return (int)(n * (972.0 * 1728.0) / ((double)t.Width * t.Height));
    }
}
