/*
 * Drives the report service over HTTP, and the SQLite report store directly, into refused values,
 * refused rows and a failing batch write, then checks which reports are answered with failure and
 * which rows remain. The first three tests start a ServicesRun on the named store, send reports to
 * /stat.php or queries to the console, and where rows matter read the table back with ReadRows.
 * The last test opens its own ReportStore in a temporary folder and breaks the table through a
 * second connection. Waits on a group of reports carry a time limit, so one left unanswered fails
 * the test instead of hanging it.
 */
using System.Data.Common;
using System.Net;
using Faunaro.Services.Stats;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Faunaro.Services.Tests.Stats;

/// <summary>Values a database refuses, rows it refuses, and a write that fails: no report fails another, none waits for ever.</summary>
public class StoreFaultTests
{
    /// <summary>
    /// Texts PostgreSQL's text type cannot hold (NUL), as sent on the wire (JSON escapes), and what both stores
    /// keep: each NUL as U+FFFD. (Half a surrogate pair never reaches a store: the report is not valid JSON text.)
    /// </summary>
    public static TheoryData<string, string, string, string> Refused()
    {
        var data = new TheoryData<string, string, string, string>();
        foreach (string store in StoreNames())
        {
            // The third argument is a verbatim string, so the backslash escape itself goes into
            // the JSON; the fourth is the real character U+FFFD.
            data.Add(store, "olay", @"\u0000", "\uFFFD");
            data.Add(store, "olay", @"Foreground\u0000", "Foreground\uFFFD");
            data.Add(store, "cihaz_kimligi", @"a\u0000b", "a\uFFFDb");
            data.Add(store, "sehir", @"\u0000\u0000x", "\uFFFD\uFFFDx");
            // The two escapes form one character, U+1F981, which must survive whole while only the
            // NUL after it is replaced.
            data.Add(store, "bolge", @"\ud83e\udd81\u0000", "🦁\uFFFD");
            data.Add(store, "ulke", @"T\u0000", "T\uFFFD");
        }
        return data;
    }

    /// <summary>
    /// Unlike PostgresStoreAttribute, which marks its case skipped, this leaves the PostgreSQL rows
    /// out when no server can be used.
    /// </summary>
    private static IEnumerable<string> StoreNames() => TestPostgres.SkipReason is null ? [Store.Sqlite, Store.Postgres] : [Store.Sqlite];

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_text_the_database_cannot_hold_is_stored_with_replacement_characters_and_fails_no_other_report(string store, string field, string wire, string stored)
    {
        await using ServicesRun run = await ServicesRun.StartAsync(store);
        string[] values = ReportWire.SampleValues(device: "odd");
        // Relies on SampleValues and Keys having the same order; an unknown field gives -1 and the
        // next line throws.
        int index = Array.IndexOf(ReportWire.Keys, field);
        values[index] = "@@odd@@";
        string json = ReportWire.Json(values).Replace("\"@@odd@@\"", $"\"{wire}\"", StringComparison.Ordinal);

        // Twenty good reports sent at the same moment, so they share batches with the odd one.
        Task<HttpResponseMessage>[] good = [.. Enumerable.Range(0, 20).Select(i =>
            run.Client.PostAsync("/stat.php", ReportWire.Body(ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues(device: $"good-{i}"))))))];
        using HttpResponseMessage odd = await run.Client.PostAsync("/stat.php", ReportWire.Body(ReportWire.Encode(json)));
        HttpResponseMessage[] answers = await Task.WhenAll(good).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(HttpStatusCode.OK, odd.StatusCode);
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        List<Dictionary<string, string>> rows = run.ReadRows();
        Assert.Equal(21, rows.Count);
        // The replacement character makes the stored value unique to the odd report, so the field
        // under test is enough to find its row.
        Dictionary<string, string> row = Assert.Single(rows, r => r[field] == stored);
        // The array that built the report now serves as the expected row: all other fields must
        // come back as sent.
        values[index] = stored;
        Assert.Equal(values, ReportWire.Keys.Select(k => row[k]));
        foreach (HttpResponseMessage answer in answers)
            answer.Dispose();
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task A_NUL_in_a_filter_is_answered_400(string store)
    {
        await using ServicesRun run = await ServicesRun.StartAsync(store);
        // A percent escape takes two hex digits, so 1%002 is "1", NUL, "2".
        foreach (string query in (string[])["/stats/events?country=%00", "/stats/events?version=1%002", "/stats/rows?device=%00",
            "/stats/overview?event=%00", "/stats/ads?country=T%00R"])
        {
            using HttpResponseMessage response = await run.Console.GetAsync(query);
            Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{query}: {response.StatusCode}");
        }
        using HttpResponseMessage plain = await run.Console.GetAsync("/stats/events?country=TR");
        // The same route with an ordinary country succeeds, which ties the 400 above to the NUL.
        Assert.Equal(HttpStatusCode.OK, plain.StatusCode);
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task A_row_the_database_refuses_is_answered_400_and_the_reports_beside_it_are_stored(string store)
    {
        await using ServicesRun run = await ServicesRun.StartAsync(store);
        // The maker's own rule in the database: it refuses the event "poison".
        using (DbConnection connection = run.OpenWritable())
        using (DbCommand command = connection.CreateCommand())
        {
            // Either rule fails the insert of a poison row only. It needs the reports table, so it
            // is added after the service has started, and before the first report is sent.
            command.CommandText = store == Store.Postgres
                ? "ALTER TABLE reports ADD CONSTRAINT no_poison CHECK (olay <> 'poison')"
                : "CREATE TRIGGER no_poison BEFORE INSERT ON reports WHEN NEW.olay = 'poison' BEGIN SELECT RAISE(ABORT, 'poison refused'); END";
            command.ExecuteNonQuery();
        }

        // Reports 3, 13, 23, 33, 43 and 53 are poison: 6 are refused and 54 must be stored, even
        // where they share a batch.
        Task<HttpResponseMessage>[] sent = [.. Enumerable.Range(0, 60).Select(i => run.Client.PostAsync("/stat.php",
            ReportWire.Body(ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues(olay: i % 10 == 3 ? "poison" : "Foreground", device: $"row-{i}"))))))];
        HttpResponseMessage[] answers = await Task.WhenAll(sent).WaitAsync(TimeSpan.FromSeconds(30));

        // Task.WhenAll keeps the order of its tasks, so answers[i] belongs to report i whatever
        // order they finished in.
        for (int i = 0; i < answers.Length; i++)
            Assert.Equal(i % 10 == 3 ? HttpStatusCode.BadRequest : HttpStatusCode.OK, answers[i].StatusCode);
        // Both sides are sorted because concurrent reports may be stored in any order; a lost or
        // doubled row still shows.
        Assert.Equal(Enumerable.Range(0, 60).Where(i => i % 10 != 3).Select(i => $"row-{i}").Order(),
            run.ReadRows().Select(r => r["cihaz_kimligi"]).Order());
        foreach (HttpResponseMessage answer in answers)
            answer.Dispose();
    }

    [Fact]
    public async Task A_failed_batch_write_answers_failure_to_every_report_of_the_batch_and_the_store_takes_reports_once_it_can_again()
    {
        string folder = ServicesRun.NewDataDirectory();
        Directory.CreateDirectory(folder);
        string database = Path.Combine(folder, "stats.db");
        using var capture = new LogCapture();
        try
        {
            // A long wait: every answer below must come from the failed write, not from the wait running out.
            ReportStore store = ReportStore.Start(SqliteReportStore.Open(database, new FixedClock(ServicesRun.ReceivedAt), capture.CreateLogger("store")),
                TimeSpan.FromSeconds(60));
            Task[] appended;
            // Without pooling, disposing this connection really closes it and gives up its hold on
            // the file.
            using (var holder = new SqliteConnection($"Data Source={database};Pooling=False"))
            {
                holder.Open();
                using SqliteCommand command = holder.CreateCommand();
                // Held while the reports queue up, so they meet the fault in batches of many; the trigger makes every
                // insert fail as a whole (its table does not exist), not for one row's values.
                command.CommandText = "BEGIN IMMEDIATE; CREATE TRIGGER broken AFTER INSERT ON reports BEGIN INSERT INTO missing VALUES (1); END;";
                // SQLite accepts a trigger that names a missing table and looks the table up only
                // when an insert fires it; hence the "no such table" message expected below. The
                // transaction stays open after this call and keeps the write lock.
                command.ExecuteNonQuery();
                // Not awaited here: no append can be written before the lock is released.
                appended = [.. Enumerable.Range(0, 40).Select(i => store.AppendAsync(new UsageReport(ReportWire.SampleValues(device: $"failed-{i}"))))];
                await Task.Delay(300);
                // Makes the trigger visible to the store and releases the lock in one step, so no
                // report can slip in before the fault.
                command.CommandText = "COMMIT";
                command.ExecuteNonQuery();

                foreach (Task task in appended)
                {
                    // The 10 seconds are shorter than the store's own 60, so a report that is
                    // never answered surfaces as a TimeoutException and fails the assertion.
                    StoreUnavailableException error = await Assert.ThrowsAsync<StoreUnavailableException>(() => task.WaitAsync(TimeSpan.FromSeconds(10)));
                    Assert.Contains("no such table", error.Message);
                }

                command.CommandText = "DROP TRIGGER broken";
                command.ExecuteNonQuery();
            }
            // Back without a restart, within a few seconds.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            // Retries every 50 ms while the store still refuses. Once the deadline has passed the
            // filter no longer matches, and the exception fails the test.
            while (true)
            {
                try
                {
                    await store.AppendAsync(new UsageReport(ReportWire.SampleValues(device: "after"))).WaitAsync(TimeSpan.FromSeconds(10));
                    break;
                }
                catch (StoreUnavailableException) when (DateTime.UtcNow < deadline)
                {
                    await Task.Delay(50);
                }
            }
            await store.DisposeAsync();

            // Forty failed reports may give only one warning, and the recovery one information
            // line.
            Assert.Single(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("does not take reports", StringComparison.Ordinal));
            Assert.Single(capture.Entries, e => e.Level == LogLevel.Information && e.Message.Contains("takes reports again", StringComparison.Ordinal));
            Assert.All(capture.Entries, e => Assert.Null(e.Exception));
            using var reader = new SqliteConnection($"Data Source={database};Pooling=False");
            reader.Open();
            // None of the 40 failed reports, nor a refused retry, may have left a row behind.
            Assert.Equal(["after"], ServicesRun.ReadRows(reader).Select(r => r["cihaz_kimligi"]));
        }
        finally
        {
            // Pooled connections can keep the database file open, which would block deleting the
            // folder on some systems.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
