/*
 * Runs BoundedFile.ReadAll against real paths in a temporary folder that belongs to one test case:
 * xunit builds the class anew for each, and Dispose deletes the folder. One theory expects the
 * bytes back whole, the other a FileRefusedException within a time limit.
 */
using System.Diagnostics;
using Faunaro.Engine.Tests.Logging;
using Faunaro.Engine.Platform;
using Faunaro.TestSupport;
using Xunit;

namespace Faunaro.Engine.Tests.Platform;

// Files named from outside are read only when they are regular files within their size: a pipe
// with no writer must not hold the caller, a device must not be read for ever.
public sealed class BoundedFileTests : IDisposable
{
    private readonly string _folder = TempFolder.Create();

    public void Dispose() => TempFolder.Delete(_folder);

    [Theory]
    [InlineData(1, 1)]
    [InlineData(100, 100)]
    [InlineData(4096, 10_000)]
    public void A_regular_file_within_the_limit_is_read_whole(int size, long limit)
    {
        // The cast wraps, so byte 37 is 259 - 256 = 3. The values repeat only after 256 bytes, so
        // shifted or zeroed content would not compare equal.
        var bytes = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        var path = Path.Combine(_folder, "f.bin");
        File.WriteAllBytes(path, bytes);
        Assert.Equal(bytes, BoundedFile.ReadAll(path, limit));
    }

    /// <summary>
    /// MemberData needs a static member, which cannot reach the instance's folder, so each row
    /// carries a function that makes its path once the test runs.
    /// </summary>
    public static TheoryData<string, Func<string, string>, long, string> Refused()
    {
        var data = new TheoryData<string, Func<string, string>, long, string>
        {
            { "one byte over the limit", d => Write(d, 101), 100, "is larger than 100 bytes (101)" },
            { "empty", d => Write(d, 0), 100, "is empty or not a regular file" },
            { "a folder", d => d, 100, "is a folder, not a file" },
            { "missing", d => Path.Combine(d, "none"), 100, "does not exist" },
            { "a path with NUL", d => Path.Combine(d, "a\0b"), 100, "" },
        };
        // These rows need the mkfifo command and /dev/zero; on other systems the theory runs with
        // the five rows above.
        if (OperatingSystem.IsLinux())
        {
            data.Add("a pipe with no writer", Fifo, 100, "is empty or not a regular file (a pipe or a device)");
            data.Add("an endless device", _ => "/dev/zero", 100, "is empty or not a regular file (a pipe or a device)");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_else_is_refused_at_once_naming_the_path(string what, Func<string, string> make, long limit, string says)
    {
        var path = make(_folder);
        // Started after the path is made, so the time mkfifo takes does not count against the
        // refusal.
        var clock = Stopwatch.StartNew();
        // A read that blocks (a pipe opened for reading waits for a writer) fails here instead of hanging the run.
        var e = Assert.IsType<FileRefusedException>(Within.Call(() => Record.Exception(() => BoundedFile.ReadAll(path, limit)), TimeSpan.FromSeconds(10), what));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"{what}: refused after {clock.Elapsed}");
        Assert.Contains(says, e.Message);
        // IsType above matches the exact type; this checks its base, so a caller that catches
        // IOException also catches a refusal.
        Assert.IsAssignableFrom<IOException>(e);
    }

    private static string Write(string folder, int size)
    {
        var path = Path.Combine(folder, $"size-{size}.bin");
        File.WriteAllBytes(path, new byte[size]);
        return path;
    }

    private static string Fifo(string folder)
    {
        var path = Path.Combine(folder, "pipe");
        using var p = Process.Start("mkfifo", [path])!;
        if (!p.WaitForExit(TimeSpan.FromSeconds(10))) throw new TimeoutException("mkfifo did not end");
        return path;
    }
}
