/*
 * Runs the built program through dotnet with a script file and hands back its exit code, standard
 * error and data folder for the tests to check. Tests name screenshot paths in the script, then
 * decode the pictures and compare single pixels within a tolerance.
 */
using System.Diagnostics;
using Faunaro.TestSupport;
using Faunaro.Engine.Rendering;

namespace Faunaro.Desktop.Tests.App;

/// <summary>Runs the real program (Faunaro.dll beside the tests) as its own process, with a fresh data folder.</summary>
public static class ProgramProcess
{
    public static string OutputFolder(string test)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "window-shots", test);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The folder is left on disk after the run, so a test can still read what the program stored
    /// there.
    /// </summary>
    public sealed record Result(int ExitCode, string StdErr, string DataDir);

    public static Result Run(string script, Dictionary<string, string?>? environment = null, params string[] extraArgs)
    {
        var dataDir = Directory.CreateTempSubdirectory("faunaro-window").FullName;
        var scriptPath = Path.Combine(dataDir, "script.txt");
        File.WriteAllText(scriptPath, script);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Faunaro.dll"));
        // Every log line on stderr too: the tests look for some, and a failing test shows them all.
        foreach (var a in new[] { "--data-dir", dataDir, "--script", scriptPath, "--verbose" }.Concat(extraArgs)) psi.ArgumentList.Add(a);
        // A null value removes a variable the child would otherwise inherit from the test process,
        // such as DISPLAY.
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        // Both streams are drained while the program runs; a full pipe would block it and the wait
        // below would time out.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // Child processes go too, since one left alive could hold standard error open.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end within 120 s; stderr:\n" + Within.Output(stderr, TimeSpan.FromSeconds(5)));
        }
        return new Result(p.ExitCode, Within.Result(stderr, TimeSpan.FromSeconds(10), "the program's standard error"), dataDir);
    }

    public static Texture2D Load(string path) => Texture2D.Decode(File.ReadAllBytes(path), path);

    /// <summary>The colour at a point given as fractions of the picture (0,0 top-left).</summary>
    public static Color32 At(Texture2D t, float fx, float fy) => t.GetPixel((int)(fx * (t.Width - 1)), (int)(fy * (t.Height - 1)));

    /// <summary>
    /// Each channel is compared alone, limits included, and alpha is ignored: with 12, a red of 33
    /// accepts 21 to 45.
    /// </summary>
    public static bool Near(Color32 c, Color32 want, int tolerance = 12) =>
        Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;
}
