using System.Net;
using System.Text.Json;

namespace Faunaro.Services.Tests.Stats;

public class SummaryTests
{
    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task The_summary_counts_stored_reports_per_event_most_frequent_first(string store)
    {
        await using ServicesRun run = await ServicesRun.StartAsync(store);
        string[] events = ["Foreground", "Background", "Foreground", "", "Ostrel Banner Gizle", "Background", "Foreground"];
        foreach (string olay in events)
        {
            string body = ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues(olay: olay)));
            Assert.Equal(HttpStatusCode.OK, (await run.Client.PostAsync("/stat.php", ReportWire.Body(body))).StatusCode);
        }
        await run.Client.PostAsync("/stat.php", ReportWire.Body("not a report"));

        using JsonDocument summary = JsonDocument.Parse(await run.Console.GetStringAsync("/stats/summary"));

        Assert.Equal(7, summary.RootElement.GetProperty("total").GetInt64());
        var counts = summary.RootElement.GetProperty("events").EnumerateArray()
            .Select(e => (e.GetProperty("olay").GetString(), e.GetProperty("count").GetInt64()));
        Assert.Equal([("Foreground", 3L), ("Background", 2L), ("", 1L), ("Ostrel Banner Gizle", 1L)], counts);
    }
}
