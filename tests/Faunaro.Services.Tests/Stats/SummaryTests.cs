/*
 * Checks the report summary end to end: each test starts a services run of its own, posts encoded
 * reports to /stat.php through the client and reads the JSON from /stats/summary through the
 * console. One test pins counts and order on both stores, the other the cap on listed events. The
 * summary is read only after the posts have completed, since the asserted totals cover them.
 */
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
        // The status is not asserted here; the total of 7 below shows that this body adds nothing
        // to the counts.
        await run.Client.PostAsync("/stat.php", ReportWire.Body("not a report"));

        using JsonDocument summary = JsonDocument.Parse(await run.Console.GetStringAsync("/stats/summary"));

        Assert.Equal(7, summary.RootElement.GetProperty("total").GetInt64());
        var counts = summary.RootElement.GetProperty("events").EnumerateArray()
            .Select(e => (e.GetProperty("olay").GetString(), e.GetProperty("count").GetInt64()));
        // Compared in order, so the tie is pinned too: both names with one report follow the
        // larger counts, the empty one first.
        Assert.Equal([("Foreground", 3L), ("Background", 2L), ("", 1L), ("Ostrel Banner Gizle", 1L)], counts);
    }

    [Fact]
    public async Task The_summary_lists_the_100_most_frequent_events_and_counts_the_rest()
    {
        await using ServicesRun run = await ServicesRun.StartAsync();
        // 120 distinct long events; event i is sent once, and events 0..4 once more, so they lead the list.
        var posts = new List<string>();
        // The number leads the name, so events stay distinct even when only their first characters
        // are stored.
        for (int i = 0; i < 120; i++)
            posts.Add($"{i:D3}" + new string('x', 5000));
        posts.AddRange(posts.Take(5));
        await Parallel.ForEachAsync(posts, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (olay, ct) =>
        {
            string body = ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues(olay: olay)));
            Assert.Equal(HttpStatusCode.OK, (await run.Client.PostAsync("/stat.php", ReportWire.Body(body), ct)).StatusCode);
        });

        string answer = await run.Console.GetStringAsync("/stats/summary");
        using JsonDocument summary = JsonDocument.Parse(answer);

        JsonElement root = summary.RootElement;
        Assert.Equal(125, root.GetProperty("total").GetInt64());
        JsonElement[] events = [.. root.GetProperty("events").EnumerateArray()];
        Assert.Equal(100, events.Length);
        // Only the first five can be told apart by count; the other 95 listed events tie at 1.
        Assert.All(events.Take(5), e => Assert.Equal(2, e.GetProperty("count").GetInt64()));
        // 120 distinct events less 100 listed leaves 20, each sent once, so both figures are 20: 5
        // × 2 + 95 + 20 = 125.
        Assert.Equal(20, root.GetProperty("otherEvents").GetInt64());
        Assert.Equal(20, root.GetProperty("otherCount").GetInt64());
        // 100 events of at most 1,000 stored characters each, plus the JSON around them.
        Assert.InRange(answer.Length, 1, 110_000);
    }
}
