/*
 * Runs `dotnet` with the given arguments and condenses the child's output and kernel status into
 * one record. Two asynchronous readers hand each output line to a local function that times the
 * marker and keeps the latest lines, while the calling thread polls for exit and samples memory. A
 * record is returned only after the child has ended; a timeout or a missing marker throws instead.
 * The exit code is passed on for the caller to judge.
 */
using System.Diagnostics;

namespace Faunaro.Bench.Start;

/// <summary>
/// One child process of a start or memory round: the wall time from its start until it says its first frame is
/// shown, and the peak of its resident memory (VmHWM) read from /proc while it runs.
/// </summary>
public sealed record ChildRun(double FirstFrameSeconds, long PeakBytes, int ExitCode, string Tail)
{
    /// <summary>
    /// Must match the text the child prints, as BareWindow does; otherwise Start throws after the
    /// child ends.
    /// </summary>
    private const string Marker = "First frame shown";

    public static ChildRun Start(IReadOnlyList<string> arguments, IReadOnlyDictionary<string, string>? environment, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;

        var firstFrame = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var tail = new Queue<string>();
        var clock = new Stopwatch();
        void Line(string? line)
        {
            // Null marks the end of a redirected stream.
            if (line is null) return;
            // TrySetResult keeps the first match and ignores later ones.
            if (line.Contains(Marker, StringComparison.Ordinal)) firstFrame.TrySetResult(clock.Elapsed.TotalSeconds);
            // The stdout and stderr callbacks can run at the same time, so the queue of the last
            // 20 lines needs the lock.
            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > 20) tail.Dequeue();
            }
        }

        using var process = new Process { StartInfo = psi };
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.OutputDataReceived += (_, e) => Line(e.Data);
        // Started before the process, so the launch itself counts.
        clock.Start();
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();

        long peak = 0;
        var statusPath = $"/proc/{process.Id}/status";
        while (!process.WaitForExit(50))
        {
            // Max keeps the earlier peak when a read returns 0; a child gone within the first 50
            // ms leaves the peak at 0.
            peak = Math.Max(peak, ReadPeak(statusPath));
            if (clock.Elapsed > timeout)
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the child did not end within {timeout.TotalSeconds:F0} s:\n{string.Join('\n', tail)}");
            }
        }
        // The wait with a timeout does not wait for redirected output to drain; this one does, so
        // a late marker line is not missed.
        process.WaitForExit();
        string lines;
        lock (tail) lines = string.Join('\n', tail);
        if (!firstFrame.Task.IsCompleted)
            throw new InvalidOperationException($"the child (exit code {process.ExitCode}) never said its first frame was shown:\n{lines}");
        return new ChildRun(firstFrame.Task.Result, peak, process.ExitCode, lines);
    }

    // The kernel's high-water mark of the process's resident set, in bytes; 0 once it is gone.
    private static long ReadPeak(string statusPath)
    {
        try
        {
            foreach (var line in File.ReadLines(statusPath))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                // "VmHWM:   123456 kB" yields "123456", returned as 126,418,944 bytes.
                var kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                return long.Parse(kb, System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }
}
