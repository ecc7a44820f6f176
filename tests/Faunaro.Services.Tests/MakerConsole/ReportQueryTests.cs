/*
 * Tests how the query strings of /stats/events and /stats/rows are understood. Each case starts
 * its own services, stores the same three reports through /stat.php and reads them back through
 * the console. The expected values follow from those three reports, so a change to them changes
 * the cases too.
 */
using System.Net;
using System.Text.Json;

namespace Faunaro.Services.Tests.MakerConsole;

/// <summary>The reads' query string as the generated binder hands it over: what an empty, absent or unreadable part means.</summary>
public class ReportQueryTests
{
    /// <summary>
    /// Stores two reports without an event and one "Foreground". The caller owns the returned run
    /// and must dispose it.
    /// </summary>
    private static async Task<ServicesRun> StartWithReportsAsync()
    {
        ServicesRun run = await ServicesRun.StartAsync();
        foreach (string olay in (string[])["", "", "Foreground"])
        {
            using HttpResponseMessage posted = await run.Client.PostAsync("/stat.php", ReportWire.Body(ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues(olay: olay)))));
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        }
        return run;
    }

    [Theory]
    [InlineData("/stats/events", "Foreground|1;|2")]            // no event filter
    [InlineData("/stats/events?event=", "|2")]                   // event= asks for reports without an event (first launches)
    [InlineData("/stats/events?event=Foreground", "Foreground|1")]
    [InlineData("/stats/events?country=&version=", "Foreground|1;|2")]   // an empty part does not filter
    [InlineData("/stats/events?country=XX", "")]
    public async Task An_empty_event_is_a_filter_and_other_empty_parts_are_not(string path, string expected)
    {
        await using ServicesRun run = await StartWithReportsAsync();

        using JsonDocument answer = JsonDocument.Parse(await run.Console.GetStringAsync(path));

        // Turns the answer into text such as "Foreground|1;|2", an event and its count per group.
        // Sorting makes the server's order irrelevant; "F" comes before "|" in ordinal order, so
        // the group without an event is last. No groups give an empty text.
        string counts = string.Join(';', answer.RootElement.EnumerateArray()
            .Select(e => e.GetProperty("olay").GetString() + "|" + e.GetProperty("reports").GetInt64())
            .Order(StringComparer.Ordinal));
        Assert.Equal(expected, counts);
    }

    /// <summary>
    /// With three reports stored, the default length returns them all. A limit of 0 is raised to 1,
    /// but -5 is treated like an unreadable value and gives the default.
    /// </summary>
    [Theory]
    [InlineData("", 3, false)]
    [InlineData("?limit=2", 2, true)]
    [InlineData("?limit=0", 1, true)]       // at least one
    [InlineData("?limit=abc", 3, false)]    // unreadable: the usual 50
    [InlineData("?limit=-5", 3, false)]
    public async Task A_page_of_rows_has_the_asked_length_within_its_bounds(string query, int rows, bool more)
    {
        await using ServicesRun run = await StartWithReportsAsync();

        using JsonDocument page = JsonDocument.Parse(await run.Console.GetStringAsync("/stats/rows" + query));

        Assert.Equal(rows, page.RootElement.GetProperty("rows").GetArrayLength());
        // "next" is a number when further rows remain and something else on the last page.
        Assert.Equal(more, page.RootElement.GetProperty("next").ValueKind == JsonValueKind.Number);
    }
}
