using Xunit;

namespace Faunaro.Tests.Platform;

// The terminal shows what needs a look (warnings and errors); the log file keeps every line; --verbose
// puts every line on the terminal too.
public class TerminalLogTests
{
    // The first line of every run, an information line.
    private const string StartLine = "Faunaro 1.0.0: data in ";

    [Fact]
    public void By_default_the_terminal_shows_only_warnings_and_errors_while_the_log_file_has_every_line()
    {
        var dir = ProgramProcess.NewFolder("terminal");
        // A statistics endpoint that refuses the connection: the failed report is logged as an error or warning.
        var result = ProgramProcess.Run(["--data-dir", dir, "--quit-after", "3", "--stats-url", "http://127.0.0.1:9/stat.php"], timeoutSeconds: 60);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; stderr:\n{result.StdErr}");
        Assert.All(result.ErrorLines, line => Assert.True(line.StartsWith("warning: ", StringComparison.Ordinal) || line.StartsWith("error: ", StringComparison.Ordinal),
            $"an information line on the terminal: {line}"));
        var log = File.ReadAllText(Path.Combine(dir, "logs", "faunaro.log"));
        Assert.Contains(" INFO  " + StartLine + dir, log);
        // Whatever reached the terminal is in the file too, word for word.
        foreach (var line in result.ErrorLines)
            Assert.Contains(line.StartsWith("warning: ", StringComparison.Ordinal) ? " WARN  " + line["warning: ".Length..] : " ERROR " + line["error: ".Length..], log);
    }

    [Fact]
    public void With_verbose_the_terminal_shows_every_line()
    {
        var dir = ProgramProcess.NewFolder("terminal");
        var result = ProgramProcess.Run(["--data-dir", dir, "--quit-after", "1", "--verbose"], timeoutSeconds: 60);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; stderr:\n{result.StdErr}");
        Assert.Contains(StartLine + dir, result.StdErr);
    }
}
