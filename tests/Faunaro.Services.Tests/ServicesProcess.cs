using System.Diagnostics;
using System.Globalization;

namespace Faunaro.Services.Tests;

/// <summary>The standalone services as a real child process on a free loopback port; ended by its id.</summary>
public sealed class ServicesProcess : IDisposable
{
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "Faunaro.Services.dll");

    private ServicesProcess(Process process, Uri baseUrl)
    {
        Process = process;
        BaseUrl = baseUrl;
    }

    public Process Process { get; }
    public Uri BaseUrl { get; }

    /// <param name="database">Empty for SQLite in the data folder, else a PostgreSQL connection string (passed in the environment).</param>
    public static async Task<ServicesProcess> StartAsync(string dataDirectory, string database = "", params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in (string[])[Program, "--urls", "http://127.0.0.1:0", "--data-dir", dataDirectory, .. extra])
            start.ArgumentList.Add(arg);
        start.Environment["FAUNARO_CIPHER_KEY"] = ServicesRun.Key;
        start.Environment["FAUNARO_DATABASE"] = database;
        Process process = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        try
        {
            const string marker = "Faunaro services on ";
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is string line)
            {
                if (line.StartsWith(marker, StringComparison.Ordinal))
                {
                    var baseUrl = new Uri(line[marker.Length..line.IndexOf(' ', marker.Length)]);
                    // Keep reading so a full pipe never blocks the child.
                    _ = process.StandardOutput.ReadToEndAsync();
                    _ = process.StandardError.ReadToEndAsync();
                    return new ServicesProcess(process, baseUrl);
                }
            }
            throw new InvalidOperationException($"The services ended before listening: {await process.StandardError.ReadToEndAsync()}");
        }
        catch
        {
            if (!process.HasExited)
                process.Kill();
            process.Dispose();
            throw;
        }
    }

    /// <summary>SIGKILL: no shutdown code runs, nothing is flushed on the way out.</summary>
    public void KillHard()
    {
        using (Process kill = System.Diagnostics.Process.Start("kill", ["-KILL", Process.Id.ToString(CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        Process.WaitForExit();
    }

    public void Dispose()
    {
        if (!Process.HasExited)
            KillHard();
        Process.Dispose();
    }
}
