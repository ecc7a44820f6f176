/*
 * Exercises RollingFileLogSink on real files: rolling by size, cutting of oversized lines,
 * appending across runs and writes from several threads. The tests dispose the sink before they
 * read, since disposing is what brings the pending lines to disk. xUnit makes a new instance of
 * the class for each test, so each has its own folder, removed in Dispose.
 */
using System.Text;
using Faunaro.Engine.Logging;
using Xunit;

namespace Faunaro.Engine.Tests.Logging;

public sealed class RollingFileLogSinkTests : IDisposable
{
    private readonly string _folder = TempFolder.Create();

    public void Dispose() => TempFolder.Delete(_folder);

    [Fact]
    public void Rolls_at_the_size_limit_and_keeps_the_newest_files()
    {
        const int maxBytes = 300;
        using (var sink = new RollingFileLogSink(_folder, maxBytes, keep: 2))
        {
            // The message is 12 characters but 16 bytes in UTF-8, so a limit counted in characters
            // would overshoot. 60 · 16 = 960 bytes already exceeds the 900 that three files can
            // hold, so old lines must go.
            for (int i = 0; i < 60; i++) sink.Write(LogLevel.Info, $"satır {i:00} ğüş");
        }

        // A higher number means an older file, so this order yields the lines oldest first.
        string[] names = ["faunaro.2.log", "faunaro.1.log", "faunaro.log"];
        var lines = new List<string>();
        foreach (var name in names)
        {
            var bytes = File.ReadAllBytes(Path.Combine(_folder, name));
            Assert.InRange(bytes.Length, 1, maxBytes);
            lines.AddRange(Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        Assert.False(File.Exists(Path.Combine(_folder, "faunaro.3.log")));

        // The kept files hold an unbroken run of the newest lines, oldest file first.
        int first = 60 - lines.Count;
        // Without a dropped line the test would not show that old files are removed. If 20 lines
        // were kept, first is 40 and the first kept line must be number 40.
        Assert.True(first > 0);
        for (int i = 0; i < lines.Count; i++)
        {
            Assert.EndsWith($" INFO  satır {first + i:00} ğüş", lines[i]);
        }
    }

    [Fact]
    public void Lines_longer_than_a_file_are_cut_so_every_kept_file_stays_within_the_roll_size()
    {
        // A web answer of megabytes logged whole used to make each kept file as large as the line.
        const int maxBytes = 1024 * 1024;
        // Each ğ takes two bytes, so the line is over 6,000,000 bytes, more than five times the
        // file limit.
        var huge = "Sunucu cevabı: " + new string('ğ', 3_000_000);
        using (var sink = new RollingFileLogSink(_folder, maxBytes, keep: 3))
        {
            for (int i = 0; i < 5; i++) sink.Write(LogLevel.Info, huge);
            sink.Write(LogLevel.Info, "short line after them");
        }
        var files = Directory.GetFiles(_folder, "faunaro*.log");
        Assert.NotEmpty(files);
        foreach (var file in files) Assert.InRange(new FileInfo(file).Length, 1, maxBytes);

        var current = File.ReadAllLines(Path.Combine(_folder, RollingFileLogSink.FileName));
        Assert.EndsWith(" INFO  short line after them", current[^1]);
        // Skips the seven characters of " INFO  ". The cut line must share the current file with
        // the short one, so cutting has to leave room after it.
        var cut = current[^2][(current[^2].IndexOf(" INFO  ", StringComparison.Ordinal) + 7)..];
        // The start is kept word for word, and the rest is given by its length.
        var match = System.Text.RegularExpressions.Regex.Match(cut, @"^(Sunucu cevabı: ğ+) … \[(\d+) more characters\]$");
        Assert.True(match.Success, cut[..Math.Min(80, cut.Length)] + " … " + cut[^Math.Min(60, cut.Length)..]);
        // Kept and omitted characters must add up: of 3,000,015, keeping 500,000 would have to
        // report 2,500,015.
        Assert.Equal(huge.Length, match.Groups[1].Length + int.Parse(match.Groups[2].Value));
    }

    [Fact]
    public void Dispose_flushes_lines_from_many_threads_whole_and_appends_across_runs()
    {
        using (var first = new RollingFileLogSink(_folder))
        {
            first.Write(LogLevel.Error, "previous run");
        }

        var sink = new RollingFileLogSink(_folder);
        var threads = new Thread[4];
        for (int t = 0; t < threads.Length; t++)
        {
            // A copy for the closure; the lambda would otherwise share t and could see a later
            // value.
            int id = t;
            threads[t] = new Thread(() =>
            {
                for (int i = 0; i < 2500; i++) sink.Write(LogLevel.Warning, $"thread {id} line {i} {new string('x', 40)}");
            });
            threads[t].Start();
        }
        foreach (var thread in threads) thread.Join();
        sink.Dispose();
        sink.Write(LogLevel.Info, "after dispose is dropped");

        var lines = File.ReadAllLines(Path.Combine(_folder, RollingFileLogSink.FileName));
        // One line from the first run plus 10,000 from the threads. The line written after Dispose
        // would make one more.
        Assert.Equal(1 + 4 * 2500, lines.Length);
        Assert.EndsWith(" ERROR previous run", lines[0]);
        var next = new int[4];
        for (int i = 1; i < lines.Length; i++)
        {
            // Each thread's lines arrive whole and in its own order.
            var parts = lines[i].Split(' ');
            // WARN is followed by two spaces, so Split leaves parts[2] empty; the message starts
            // at parts[3] and the thread id is parts[4].
            Assert.Equal("WARN", parts[1]);
            int id = int.Parse(parts[4]);
            Assert.Equal($"thread {id} line {next[id]} {new string('x', 40)}", string.Join(' ', parts[3..]));
            next[id]++;
        }
    }
}
