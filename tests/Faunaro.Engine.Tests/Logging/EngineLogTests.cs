/*
 * Drives EngineLog through attached sinks and checks what reaches them and what the calls cost.
 * Each test builds its own log, attaches sinks, registers secrets and then writes a line, either
 * as a string or as a span over a character buffer. Both ways of writing are run over the same
 * Masking rows, so they must give the same text. The allocation tests warm the log up first and
 * then compare the calling thread's allocation counter before and after a loop.
 */
using Faunaro.Engine.Logging;
using Xunit;

namespace Faunaro.Engine.Tests.Logging;

public class EngineLogTests
{
    /// <summary>
    /// Each row holds the secrets, the line and the text a sink should get. In the Turkish row
    /// "Sır" stays and "sır" is masked, so matching is case-sensitive.
    /// </summary>
    public static TheoryData<string[], string, string> Masking => new()
    {
        { ["0123abcd"], "key=0123abcd", "key=***" },
        { ["0123abcd"], "0123abcd and 0123abcd", "*** and ***" },
        // The longer secret wins where one contains the other, so no tail of it leaks.
        { ["abc", "abcdef"], "x abcdef y abc", "x *** y ***" },
        { ["sır"], "Sır değil: sır", "Sır değil: ***" },
        { [""], "nothing to hide", "nothing to hide" },
    };

    [Theory]
    [MemberData(nameof(Masking))]
    public void Secrets_are_masked_before_any_sink_sees_the_line(string[] secrets, string line, string expected)
    {
        var log = new EngineLog();
        var a = new MemoryLogSink();
        var b = new MemoryLogSink();
        log.Attach(a);
        log.Attach(b);
        foreach (var s in secrets) log.AddSecret(s);

        log.Error(line);

        Assert.Equal([(LogLevel.Error, expected)], a.Lines);
        Assert.Equal(a.Lines, b.Lines);
    }

    [Fact]
    public void Lines_reach_sinks_unchanged_in_order()
    {
        var log = new EngineLog();
        var sink = new MemoryLogSink();
        log.Attach(sink);
        log.AddSecret("gizli");
        string line = "xxx Sunucu cevabı: ok";

        log.Info(line);
        log.Warning("zzz ");
        log.Error("CCC hata");

        // Checks the reference, not just the text: a line in which no secret is found is handed on
        // as the same string, without a copy.
        Assert.Same(line, sink.Lines[0].Line);
        Assert.Equal([(LogLevel.Info, line), (LogLevel.Warning, "zzz "), (LogLevel.Error, "CCC hata")], sink.Lines);
        Assert.True(sink.Contains("cevabı"));
        Assert.True(sink.HasLine(LogLevel.Warning, "zzz "));
        // The line was logged with a trailing space, so HasLine must compare the whole line and
        // not a trimmed form or a prefix.
        Assert.False(sink.HasLine(LogLevel.Warning, "zzz"));
    }

    [Theory]
    [MemberData(nameof(Masking))]
    public void A_line_from_a_buffer_reaches_sinks_as_its_text_with_secrets_masked(string[] secrets, string line, string expected)
    {
        var log = new EngineLog();
        var sink = new MemoryLogSink();
        log.Attach(sink);
        foreach (var s in secrets) log.AddSecret(s);
        char[] buffer = line.ToCharArray();

        log.Info(buffer.AsSpan());
        buffer.AsSpan().Fill('#'); // the buffer is reused at once; the sink kept its own copy

        Assert.Equal([(LogLevel.Info, expected)], sink.Lines);
    }

    [Fact]
    public void A_line_from_a_buffer_costs_nothing_without_sinks_or_below_the_terminals_level()
    {
        var log = new EngineLog();
        log.AddSecret("not-in-any-line");
        char[] buffer = "yarıcap: 17.876305".ToCharArray();
        // One call before the count starts keeps one-time work, such as JIT compilation, out of
        // the measurement.
        log.Info(buffer.AsSpan());
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) log.Info(buffer.AsSpan());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var terminal = new StringWriter();
        log.Attach(new StderrLogSink(terminal, LogLevel.Warning)); // the terminal without --verbose
        // Warmed up again because the attached sink opens a path the first loop did not take.
        log.Info(buffer.AsSpan());
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) log.Info(buffer.AsSpan());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("", terminal.ToString());
    }

    [Fact]
    public void Writing_a_line_allocates_nothing()
    {
        string folder = TempFolder.Create();
        try
        {
            var log = new EngineLog();
            using var file = new RollingFileLogSink(folder, maxBytes: 64 * 1024);
            log.Attach(file);
            log.Attach(new StderrLogSink(new StreamWriter(Stream.Null)));
            log.AddSecret("not-in-any-line");
            string line = "xxx a line that is logged every frame";
            // Warm-up lines, flushed before the count starts. The measured loop then logs 2000
            // lines of 37 characters, 74,000 in all, which is more than one 64 KiB file holds.
            for (int i = 0; i < 100; i++) log.Info(line);
            Assert.True(file.Flush(TimeSpan.FromSeconds(10)));

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
            {
                log.Info(line);
                log.Error(line);
            }
            // The counter covers the current thread only, so the zero is a promise to the caller
            // of the log, not to other threads.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }

    [Theory]
    [InlineData(LogLevel.Info, "xxx hazır\n")]
    [InlineData(LogLevel.Warning, "warning: xxx hazır\n")]
    [InlineData(LogLevel.Error, "error: xxx hazır\n")]
    public void Standard_error_gets_the_bare_line_and_a_tag_only_for_problems(LogLevel level, string expected)
    {
        // The fixed newline keeps the expected text the same on platforms whose default is "\r\n".
        var text = new StringWriter { NewLine = "\n" };
        new StderrLogSink(text).Write(level, "xxx hazır");
        Assert.Equal(expected, text.ToString());
    }
}
