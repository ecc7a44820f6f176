/*
 * Starts the crash tool again and again on one folder, kills it after a short random delay and
 * opens the settings it left. The store must load without a log line or a set-aside file, and its
 * values must all fit the generation number stored with them. The folder is kept between kills, so
 * each run goes on from the file the last one left behind.
 */
using System.Diagnostics;
using System.Reflection;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Tests.Logging;
using Faunaro.SettingsCrash;
using Xunit;

namespace Faunaro.Engine.Tests.Settings;

// Kills a process that saves in a loop, at random moments, and checks the file it leaves behind.
public sealed class SettingsCrashTests : IDisposable
{
    private const int Kills = 32;
    private readonly string _folder = TempFolder.Create();

    public void Dispose() => TempFolder.Delete(_folder);

    [Fact]
    public async Task A_kill_at_any_moment_leaves_one_whole_save()
    {
        string tool = ToolPath();
        // The fixed seed repeats the delays, but where a kill lands still depends on the machine.
        var random = new Random(20240611);
        var budget = Stopwatch.StartNew();
        int lastGeneration = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            Assert.True(budget.Elapsed < TimeSpan.FromMinutes(3), $"only {kill} kills fitted in the time budget");
            var errors = new System.Text.StringBuilder();
            using (var process = Start(tool, errors))
            {
                // Waits for the tool to report that it is saving, so that the kill does not hit
                // its startup.
                string? ready = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                Assert.True(ready == "saving", $"the crash tool did not start saving: {ready} {errors}");
                await Task.Delay(random.Next(0, 120));
                process.Kill();
                // The store may be opened only when the process is gone and can no longer touch
                // the files.
                await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            }

            // A new log for each kill, so the lines checked below come from this opening alone.
            var log = new EngineLog();
            var lines = new MemoryLogSink();
            log.Attach(lines);
            var store = new FileSettingsStore(_folder, log);
            int generation = store.GetInt(CrashPattern.GenerationKey);

            Assert.Empty(lines.Lines);
            Assert.Empty(Directory.GetFiles(_folder, "settings.corrupt-*"));
            // The tool continues from what it loaded, so the stored generation never goes back.
            Assert.True(generation >= Math.Max(1, lastGeneration), $"kill {kill}: generation {generation} after {lastGeneration}");
            Assert.Null(CrashPattern.FirstMismatch(store, generation));
            lastGeneration = generation;
        }
        // 32 runs must reach a generation above 32, more than one per run on average.
        Assert.True(lastGeneration > Kills, "the tool saved too rarely for kills to land during saves");
    }

    private Process Start(string tool, System.Text.StringBuilder errors)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(tool);
        info.ArgumentList.Add(_folder);
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, e) =>
        {
            // The handler runs on other threads, so the builder is locked while a line is added.
            lock (errors) errors.AppendLine(e.Data);
        };
        // Reads the error stream in the background; a full pipe would otherwise block the tool.
        process.BeginErrorReadLine();
        return process;
    }

    private static string ToolPath()
    {
        // The path comes from metadata in the test assembly, and the checks below turn a missing
        // entry or file into a clear message.
        string? path = typeof(SettingsCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "SettingsCrashDll")?.Value;
        Assert.False(string.IsNullOrEmpty(path), "the test assembly does not name the crash tool");
        path = Path.GetFullPath(path!);
        Assert.True(File.Exists(path), $"crash tool not built at {path}");
        return path;
    }
}
