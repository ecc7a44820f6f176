using System.Net;
using System.Net.Sockets;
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

    // The built-in services' lines are lines of the program's log: in the file with their category, and on the
    // terminal by the same rule (an information line only with --verbose).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_built_in_services_log_into_the_program_log(bool verbose)
    {
        var dir = ProgramProcess.NewFolder("services-log");
        try
        {
            int port;
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            string[] args = ["--data-dir", dir, "--services-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--quit-after", "8", .. verbose ? new[] { "--verbose" } : []];
            var run = Task.Run(() => ProgramProcess.Run(args, timeoutSeconds: 60));

            // A body that is not a report, sent once the services answer.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            HttpStatusCode? answer = null;
            for (var deadline = DateTime.UtcNow.AddSeconds(30); answer is null && DateTime.UtcNow < deadline && !run.IsCompleted;)
            {
                try
                {
                    answer = (await http.PostAsync($"http://127.0.0.1:{port}/stat.php", new StringContent("not a report"))).StatusCode;
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(100);
                }
            }
            var result = await run;
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; stderr:\n{result.StdErr}");
            Assert.Equal(HttpStatusCode.BadRequest, answer);

            var log = File.ReadAllText(Path.Combine(dir, "logs", "faunaro.log"));
            Assert.Contains(" INFO  [Faunaro.Services] Rejected a usage report from 127.0.0.1", log);
            Assert.Contains($" INFO  [Faunaro.Services] Faunaro services listening on http://127.0.0.1:{port}/", log);
            Assert.Equal(verbose, result.StdErr.Contains("[Faunaro.Services] Rejected a usage report from 127.0.0.1", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
