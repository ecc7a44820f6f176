using System.Diagnostics;
using Faunaro.TestSupport;
using Xunit;

namespace Faunaro.Tests.Platform;

/// <summary>Runs the real program (Faunaro.dll beside the tests) headless as its own process.</summary>
public static class ProgramProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr)
    {
        /// <summary>The lines of standard error, without blank ones.</summary>
        public string[] ErrorLines => StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>The program under test: the one built beside the tests, or another build named by FAUNARO_TEST_PROGRAM.</summary>
    public static string ProgramDll =>
        Environment.GetEnvironmentVariable("FAUNARO_TEST_PROGRAM") is { Length: > 0 } other ? other : Path.Combine(AppContext.BaseDirectory, "Faunaro.dll");

    /// <summary>A fresh folder for one run's data.</summary>
    public static string NewFolder(string name) => Directory.CreateTempSubdirectory("faunaro-" + name).FullName;

    /// <summary>Runs the program with <paramref name="args"/> (headless unless told otherwise); a run longer than the timeout is killed and fails the test.</summary>
    public static Result Run(IEnumerable<string> args, Dictionary<string, string?>? environment = null, int timeoutSeconds = 60, bool headless = true,
        string? workingDirectory = null, bool consentFailure = true)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
        };
        psi.ArgumentList.Add(ProgramDll);
        if (headless) psi.ArgumentList.Add("--headless");
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The built-in services and the ads run, but (unless asked) the consent form fails, so no
        // full-screen ad covers what a test drives.
        if (consentFailure) psi.Environment["FAUNARO_AD_NETWORK_CONSENT_FAILURE"] = "form";
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(TimeSpan.FromSeconds(10));
            throw new TimeoutException($"the program did not end within {timeoutSeconds} s; stderr:\n{Within.Output(stderr, TimeSpan.FromSeconds(5))}");
        }
        // The pipes close when the last process holding them ends: a child the program left behind must not hold the test.
        return new Result(p.ExitCode, Within.Result(stdout, TimeSpan.FromSeconds(10), "the program's standard output"),
            Within.Result(stderr, TimeSpan.FromSeconds(10), "the program's standard error"));
    }

    /// <summary>Makes a named pipe (Linux): opening it for reading blocks until someone writes.</summary>
    public static string MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path])!;
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(10)), "mkfifo did not end");
        Assert.Equal(0, p.ExitCode);
        return path;
    }
}
