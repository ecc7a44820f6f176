using System.Text.RegularExpressions;
using Faunaro.Engine.Tests.Web;
using Faunaro.Tests.Stats;
using Xunit;

namespace Faunaro.Tests.Platform;

// The program's end as a user meets it, against a statistics endpoint that holds every answer
// 2.5 s: the reports still unanswered when the program ends get their time and are counted in one
// line, and every report made reaches the endpoint, the last one (made in the last frame) too.
public sealed class EndOfRunReportTests
{
    [Fact]
    public void With_every_answer_held_two_and_a_half_seconds_every_report_made_arrives()
    {
        using var endpoint = new FixtureServer(FixtureServer.AnswerAfter(TimeSpan.FromSeconds(2.5), body: "kaydedildi"));
        var statsUrl = endpoint.BaseUrl + "/stat.php";
        var dir = ProgramProcess.NewFolder("held-answers");
        try
        {
            var script = Path.Combine(dir, "end.txt");
            // The program ends with the script, in the frame after the click's report was made.
            File.WriteAllText(script, "wait 5\nclick StartButton\n");
            var result = ProgramProcess.Run(["--data-dir", dir, "--script", script, "--verbose"],
                new() { ["FAUNARO_STATS_URL"] = statsUrl, ["FAUNARO_CIPHER_KEY"] = TestApp.Key }, timeoutSeconds: 60);
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; stderr:\n{result.StdErr}");

            var events = endpoint.Requests.Where(r => r.Path == "/stat.php").Select(r => StatsKit.Decode(r.BodyText)["olay"]).ToList();
            Assert.Contains(events, e => e.EndsWith(">StartButton", StringComparison.Ordinal));
            var confirmed = result.ErrorLines.Count(l => l.Contains("Sunucu cevabı: kaydedildi"));
            Assert.DoesNotContain(result.ErrorLines, l => l.Contains("Veri gönderme hatası"));
            var end = Assert.Single(result.ErrorLines, l => l.Contains("At the end"));
            var counts = Regex.Match(end, @"At the end (\d+) of (\d+) requests still running were never confirmed: (\d+) had no answer after 2 s, 0 failed \(unanswered: (\d+) to " + Regex.Escape(statsUrl) + @"\)\.");
            Assert.True(counts.Success, end);
            int pending = int.Parse(counts.Groups[2].Value), unanswered = int.Parse(counts.Groups[4].Value);
            // Those made in the last half second before the end had no answer; none was dropped.
            Assert.InRange(unanswered, 1, pending);
            Assert.Equal(events.Count, confirmed + pending);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
