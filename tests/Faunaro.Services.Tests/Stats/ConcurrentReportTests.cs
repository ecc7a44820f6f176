/*
 * Sends 10,000 reports from 50 concurrent tasks to one host over HTTP, then counts the rows
 * directly in the database, for each store in turn.
 */
using System.Net;

namespace Faunaro.Services.Tests.Stats;

public class ConcurrentReportTests
{
    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Ten_thousand_reports_from_fifty_concurrent_senders_leave_ten_thousand_rows(string store)
    {
        const int senders = 50, perSender = 200;
        await using ServicesRun run = await ServicesRun.StartAsync(store);

        HttpStatusCode[][] statuses = await Task.WhenAll(Enumerable.Range(0, senders).Select(sender => Task.Run(async () =>
        {
            // Each sender fills an array of its own, so the results need no lock.
            var results = new HttpStatusCode[perSender];
            for (int i = 0; i < perSender; i++)
            {
                // Every report gets its own device name, so the distinct count below exposes a
                // duplicate that the plain count might hide.
                string body = ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues(device: $"sender{sender}-{i}")));
                using HttpResponseMessage response = await run.Client.PostAsync("/stat.php", ReportWire.Body(body));
                results[i] = response.StatusCode;
            }
            return results;
        })));

        Assert.All(statuses.SelectMany(s => s), status => Assert.Equal(HttpStatusCode.OK, status));
        // On SQLite this waits until the table holds every answered report.
        using var connection = run.OpenAnyDatabase();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*), COUNT(DISTINCT cihaz_kimligi) FROM reports";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal(senders * perSender, reader.GetInt64(0));
        Assert.Equal(senders * perSender, reader.GetInt64(1));
        // The command cannot run again while its reader is open.
        reader.Close();
        if (store == Store.Sqlite)
        {
            command.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", command.ExecuteScalar());
        }
    }
}
