/*
 * Checks how the location lookup treats geo.json, both as a table edited under a running host and
 * as one that is broken at the start. A running host takes over a good edit and ignores a bad one,
 * while a host that has no good table yet refuses to start.
 */
namespace Faunaro.Services.Tests.Location;

public class GeoTableEditTests
{
    private const string Table =
        """
        { "ranges": [
          { "network": "203.0.0.0/8", "country": "AA", "region": "Wide", "city": "Wide", "timezone": "UTC" },
          { "network": "203.0.113.0/24", "country": "BB", "region": "Narrow", "city": "Narrow", "timezone": "UTC" }
        ] }
        """;

    [Fact]
    public async Task The_most_specific_range_wins_and_an_edit_applies_while_a_broken_edit_keeps_the_last_good_table()
    {
        await using ServicesRun run = await ServicesRun.StartAsync(folder => File.WriteAllText(Path.Combine(folder, "geo.json"), Table));
        string path = Path.Combine(run.DataDirectory, "geo.json");
        Assert.Contains("\"Narrow\"", await run.Client.GetStringAsync("/203.0.113.9/json"));
        Assert.Contains("\"Wide\"", await run.Client.GetStringAsync("/203.9.9.9/json"));

        Rewrite(path, Table.Replace("Narrow", "Edited"), minutesLater: 1);
        Assert.Contains("\"Edited\"", await run.Client.GetStringAsync("/203.0.113.9/json"));

        Rewrite(path, "{ \"ranges\": [ { \"network\": \"not a network\" } ] }", minutesLater: 2);
        Assert.Contains("\"Edited\"", await run.Client.GetStringAsync("/203.0.113.9/json"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{ "ranges": [ { "network": "203.0.113.1/24", "country": "X", "region": "", "city": "", "timezone": "" } ] }""")]
    [InlineData("""{ "ranges": [ { "network": "203.0.113.0/24", "country": "X", "region": "", "city": "" } ] }""")]
    public async Task A_malformed_table_stops_the_start_with_a_message_naming_the_file(string content)
    {
        string folder = ServicesRun.NewDataDirectory();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "geo.json"), content);
        try
        {
            var error = await Assert.ThrowsAsync<InvalidDataException>(() => ServicesHost.StartAsync(ServicesRun.Options(folder)));
            Assert.Contains("geo.json", error.Message);
        }
        finally
        {
            // The failed start may leave pooled connections to the database, which could block
            // deleting the folder.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    // The table is reloaded when the file's time stamp changes; set it so two quick edits never share one.
    private static void Rewrite(string path, string content, int minutesLater)
    {
        // Taken before the write, which sets a time of its own. The minutes add up over calls:
        // steps of 1 and 2 give the first stamp plus 1, then plus 3.
        DateTime stamp = File.GetLastWriteTimeUtc(path).AddMinutes(minutesLater);
        File.WriteAllText(path, content);
        File.SetLastWriteTimeUtc(path, stamp);
    }
}
