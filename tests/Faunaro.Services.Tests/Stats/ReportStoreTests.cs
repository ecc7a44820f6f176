/*
 * Posts usage reports to /stat.php on a host started for the test, then reads them back through
 * the console's /stats addresses, the store or the database's rows. The theories take the
 * database's name from their store attributes and make the same assertions on SQLite and
 * PostgreSQL; the two facts concern SQLite alone. Several cases share one set of five reports, so
 * their expected numbers change together with that set. Where a test sets a fake clock, received
 * times move only when the test moves it, between posts. Waits for background work are measured on
 * the real clock.
 */
using Microsoft.Extensions.Time.Testing;
using System.Net;
using System.Text.Json;
using Faunaro.Services.Stats;

namespace Faunaro.Services.Tests.Stats;

/// <summary>The same cases on both report databases: what is stored, what the console's reads count, retention, schema.</summary>
public class ReportStoreTests
{
    /// <summary>
    /// These two instants lie in different UTC hours with an empty hour between them, so a bound of
    /// 04:00 parts them and the hourly counts fall under 03:00 and 05:00.
    /// </summary>
    private static readonly DateTimeOffset Hour3 = new(2026, 5, 4, 3, 12, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset Hour5 = new(2026, 5, 4, 5, 40, 0, TimeSpan.Zero);

    /// <summary>
    /// Starts from the sample report and overwrites by position: 0 is the country, 4 the app
    /// version, 6 the first-launch mark and 18 the session. The positions follow the order of
    /// ReportWire.Keys, so a change of that order breaks these indexes without a compile error.
    /// </summary>
    private static string[] Values(string device, string olay, string oturum = "0", string ilkGiris = "", string ulke = "TR", string version = "1.4.2")
    {
        string[] values = ReportWire.SampleValues(olay: olay, device: device);
        values[0] = ulke;
        values[4] = version;
        values[6] = ilkGiris;
        values[18] = oturum;
        return values;
    }

    /// <summary>
    /// Requires status 200, so a refused report fails here and not later in some count. Calls
    /// awaited one after another also fix the arrival order that the paging and deletion tests
    /// compare.
    /// </summary>
    private static async Task PostAsync(ServicesRun run, string[] values)
    {
        using HttpResponseMessage response = await run.Client.PostAsync("/stat.php", ReportWire.Body(ReportWire.Encode(ReportWire.Json(values))));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// Five reports over two hours from two devices (worked by hand): d1 launches twice (sessions 0 and 1; the
    /// first report of session 0 is its very first launch), d2 once (session 4) from another country and version.
    /// </summary>
    private static async Task<ServicesRun> StartWithFiveReportsAsync(string store)
    {
        var clock = new FakeTimeProvider(Hour3);
        // The options are built anew, so a setting not copied from o falls back to its default.
        // Without ConsoleToken, for example, the host would not have the token that the run was
        // given for its console reads.
        ServicesRun run = await ServicesRun.StartAsync(store, configure: o => new ServicesOptions
        {
            DataDirectory = o.DataDirectory, CipherKey = o.CipherKey, HomeLocation = o.HomeLocation, Database = o.Database,
            ConsoleToken = o.ConsoleToken, Clock = clock,
        });
        await PostAsync(run, Values("d1", "Foreground", oturum: "0", ilkGiris: "1"));
        await PostAsync(run, Values("d1", "Admob Banner Goster", oturum: "0"));
        clock.SetUtcNow(Hour5);
        await PostAsync(run, Values("d1", "Admob Banner OnAdImpressionRecorded", oturum: "1"));
        await PostAsync(run, Values("d2", "Admob Banner Goster", oturum: "4", ulke: "DE", version: "1.5.0"));
        await PostAsync(run, Values("d2", "Ostrel Banner Reklami Tiklandi", oturum: "4", ulke: "DE", version: "1.5.0"));
        return run;
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task A_report_is_stored_with_its_28_values_and_the_received_time(string store)
    {
        await using ServicesRun run = await ServicesRun.StartAsync(store);
        string[] values = ReportWire.SampleValues(device: "round-trip");

        await PostAsync(run, values);

        Dictionary<string, string> row = Assert.Single(run.ReadRows());
        // Looks up each column by its wire key, in the order the values were sent, so a value that
        // was lost or altered on its way to the table shows up at its position.
        Assert.Equal(values, ReportWire.Keys.Select(k => row[k]));
        Assert.Equal("2026-05-04T03:02:01.0000000Z", row["received_utc"]);
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task The_overview_counts_reports_launches_first_launches_devices_countries_and_hours(string store)
    {
        await using ServicesRun run = await StartWithFiveReportsAsync(store);

        using JsonDocument all = JsonDocument.Parse(await run.Console.GetStringAsync("/stats/overview"));
        // Launches are distinct pairs of device and session: (d1, 0), (d1, 1) and (d2, 4) make 3
        // out of 5 reports. One report carries the first-launch mark.
        Assert.Equal((5, 3, 1, 2, 2), Totals(all));
        // Hour 4 had no reports and is left out of the list, not given with a zero.
        Assert.Equal([(Unix(2026, 5, 4, 3), 2L), (Unix(2026, 5, 4, 5), 3L)], Hours(all));
        Assert.Equal([("TR", 3L), ("DE", 2L)], all.RootElement.GetProperty("countryCounts").EnumerateArray()
            .Select(c => (c.GetProperty("ulke").GetString(), c.GetProperty("count").GetInt64())));

        using JsonDocument later = JsonDocument.Parse(await run.Console.GetStringAsync("/stats/overview?from=2026-05-04T04:00Z"));
        // From 04:00 on the two reports of 03:12 drop out. Launches (d1, 1) and (d2, 4) remain,
        // and no first launch, because the marked report was one of those two.
        Assert.Equal((3, 2, 0, 2, 2), Totals(later));
        Assert.Equal([(Unix(2026, 5, 4, 5), 3L)], Hours(later));

        using JsonDocument none = JsonDocument.Parse(await run.Console.GetStringAsync("/stats/overview?from=2026-05-05&to=2026-05-06"));
        Assert.Equal((0, 0, 0, 0, 0), Totals(none));
        Assert.Empty(Hours(none));
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Event_counts_filter_by_period_country_and_app_version(string store)
    {
        await using ServicesRun run = await StartWithFiveReportsAsync(store);

        // The lists are compared in order: the highest count first, and events with equal counts
        // by name.
        Assert.Equal([("Admob Banner Goster", 2L), ("Admob Banner OnAdImpressionRecorded", 1L), ("Foreground", 1L), ("Ostrel Banner Reklami Tiklandi", 1L)],
            await EventsAsync(run, ""));
        Assert.Equal([("Admob Banner Goster", 1L), ("Ostrel Banner Reklami Tiklandi", 1L)], await EventsAsync(run, "?country=DE"));
        Assert.Equal([("Admob Banner Goster", 1L), ("Admob Banner OnAdImpressionRecorded", 1L), ("Foreground", 1L)], await EventsAsync(run, "?version=1.4.2"));
        // Only the two reports of 03:12 lie before the bound, so Admob Banner Goster counts 1 here
        // and not 2.
        Assert.Equal([("Admob Banner Goster", 1L), ("Foreground", 1L)], await EventsAsync(run, "?to=2026-05-04T04:00Z"));
        // GetAsync is needed because GetStringAsync throws on an error status. A date that cannot
        // be parsed must be refused, not ignored, or the caller would get counts for a period it
        // never asked for.
        Assert.Equal(HttpStatusCode.BadRequest, (await run.Console.GetAsync("/stats/events?from=yesterday")).StatusCode);

        string csv = await run.Console.GetStringAsync("/stats/events?country=DE&format=csv");
        Assert.Equal("olay,reports\r\nAdmob Banner Goster,1\r\nOstrel Banner Reklami Tiklandi,1\r\n", csv);
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task The_ad_funnel_counts_requests_loaded_shown_clicked_and_failures_per_source_and_format(string store)
    {
        await using ServicesRun run = await StartWithFiveReportsAsync(store);

        using JsonDocument ads = JsonDocument.Parse(await run.Console.GetStringAsync("/stats/ads"));

        string[] columns = ["requests", "loaded", "shown", "clicked", "failed_to_load", "failed_to_show"];
        // A JSON null stays null instead of turning into 0, since the two differ: zero says that
        // the column has an event which was not reported. ToDictionary throws if a pair of source
        // and format comes twice.
        var rows = ads.RootElement.EnumerateArray().ToDictionary(
            r => $"{r.GetProperty("source").GetString()} {r.GetProperty("format").GetString()}",
            r => columns.Select(c => r.GetProperty(c).ValueKind == JsonValueKind.Null ? (long?)null : r.GetProperty(c).GetInt64()).ToArray());
        // The network banner has no failed show; the house interstitial reports neither its requests nor a failed show.
        Assert.Equal([2, 0, 1, 0, 0, null], rows["admob banner"]);
        // The one click is d2's Ostrel Banner Reklami Tiklandi. In the row above, the two requests
        // are the Admob Banner Goster reports of d1 and d2, and the one shown is d1's impression.
        Assert.Equal([0, 0, 0, 1, 0, 0], rows["ost banner"]);
        // A format without a single report still has its row.
        Assert.Equal([0, 0, 0, 0, 0, 0], rows["admob rewarded"]);
        Assert.Equal([null, 0, 0, 0, 0, null], rows["ost interstitial"]);
        // This checks the order of the answer too: a dictionary that is only added to lists its
        // keys as inserted, which is how the runtime behaves and not a promise of its contract.
        Assert.Equal(["admob banner", "admob appOpen", "admob interstitial", "admob rewarded", "ost banner", "ost interstitial"], rows.Keys);
        // Each row names the events behind its columns.
        JsonElement banner = ads.RootElement[0].GetProperty("events");
        Assert.Equal(["Admob Banner Goster"], banner.GetProperty("requests").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(JsonValueKind.Null, banner.GetProperty("failed_to_show").ValueKind);

        string csv = await run.Console.GetStringAsync("/stats/ads?format=csv");
        // In CSV a null is an empty field, so this row ends in a comma, while a zero is written
        // out.
        Assert.StartsWith("source,format,requests,loaded,shown,clicked,failed_to_load,failed_to_show\r\nadmob,banner,2,0,1,0,0,\r\n", csv);
        Assert.EndsWith("ost,interstitial,,0,0,0,0,\r\n", csv);
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Rows_come_newest_first_in_pages_and_one_device_gives_its_timeline(string store)
    {
        await using ServicesRun run = await StartWithFiveReportsAsync(store);

        var seen = new List<string>();
        string next = "";
        int pages = 0;
        // An empty before asks for the newest page, and each answer's next goes into the following
        // request until it is null. Five rows at two a page give pages of 2, 2 and 1. The bound of
        // ten ends the loop if the cursor never runs out; the page count below then fails.
        do
        {
            using JsonDocument page = JsonDocument.Parse(await run.Console.GetStringAsync($"/stats/rows?limit=2&before={next}"));
            foreach (JsonElement row in page.RootElement.GetProperty("rows").EnumerateArray())
                seen.Add(row.GetProperty("cihaz_kimligi").GetString() + ":" + row.GetProperty("olay").GetString());
            JsonElement cursor = page.RootElement.GetProperty("next");
            // The cursor is turned into text inside the block, because a JsonElement cannot be
            // read once its document is disposed.
            next = cursor.ValueKind == JsonValueKind.Null ? "" : cursor.GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture);
            pages++;
        }
        while (next.Length > 0 && pages < 10);

        // Three of these reports share the received time 05:40, so the time alone could not settle
        // the order: among equals the later arrival comes first.
        Assert.Equal(["d2:Ostrel Banner Reklami Tiklandi", "d2:Admob Banner Goster", "d1:Admob Banner OnAdImpressionRecorded", "d1:Admob Banner Goster", "d1:Foreground"], seen);
        Assert.Equal(3, pages);

        using JsonDocument device = JsonDocument.Parse(await run.Console.GetStringAsync("/stats/rows?device=d1&limit=200"));
        Assert.Equal(["Admob Banner OnAdImpressionRecorded", "Admob Banner Goster", "Foreground"],
            device.RootElement.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("olay").GetString()));
        Assert.Equal(["1", "0", "0"], device.RootElement.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("oturum").GetString()));

        // Splits on CR LF only. The sample has a lone line feed inside a quoted field, and
        // splitting there as well would cut a row in two.
        string[] csv = (await run.Console.GetStringAsync("/stats/rows?device=d2&format=csv")).Split("\r\n");
        Assert.StartsWith("id,received_utc,ulke,tarih,", csv[0]);
        Assert.Equal(4, csv.Length); // header, two rows, and the empty text after the last line break
        Assert.Contains(",2026-05-04T05:40:00.0000000Z,DE,", csv[1]);
        // A field with a quote, a line break or a comma is quoted with its quotes doubled.
        Assert.Contains("\"Linux 6.1 \"\"Debian\"\"\\x64\"", csv[1]);
        Assert.Contains("\"Şişli\nçığ 🦁\"", string.Join("\r\n", csv));
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Old_rows_are_deleted_oldest_first_in_bounded_batches(string store)
    {
        await using ServicesRun run = await StartWithFiveReportsAsync(store);

        // Received at the cut-off itself: not older than it, so kept.
        Assert.Equal(0, await run.Host.Store.DeleteOlderThanAsync(Hour3, 10, CancellationToken.None));
        // The cut-off of 04:12 is past both reports of 03:12, but a limit of one takes them a call
        // at a time: 1, 1, then 0 when nothing old is left.
        Assert.Equal(1, await run.Host.Store.DeleteOlderThanAsync(Hour3.AddHours(1), 1, CancellationToken.None));
        Assert.Equal(1, await run.Host.Store.DeleteOlderThanAsync(Hour3.AddHours(1), 1, CancellationToken.None));
        Assert.Equal(0, await run.Host.Store.DeleteOlderThanAsync(Hour3.AddHours(1), 1, CancellationToken.None));
        Assert.Equal(["Admob Banner OnAdImpressionRecorded", "Admob Banner Goster", "Ostrel Banner Reklami Tiklandi"], run.ReadRows().Select(r => r["olay"]));
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task With_retention_days_set_the_background_sweep_deletes_reports_older_than_that(string store)
    {
        var clock = new FakeTimeProvider(Hour3);
        await using ServicesRun run = await ServicesRun.StartAsync(store, configure: o => new ServicesOptions
        {
            DataDirectory = o.DataDirectory, CipherKey = o.CipherKey, HomeLocation = o.HomeLocation, Database = o.Database,
            Clock = clock, RetentionDays = 2, RetentionInterval = TimeSpan.FromMilliseconds(100),
        });
        for (int i = 0; i < 3; i++)
            await PostAsync(run, Values($"old{i}", "Foreground"));
        clock.SetUtcNow(Hour3.AddDays(1));
        await PostAsync(run, Values("day-old", "Foreground"));
        // Gives a sweep time to do harm. With the clock a day after Hour3 the two-day cut-off lies
        // a day before Hour3, so all four reports are newer and must stay.
        await Task.Delay(400);
        Assert.Equal(4, run.CountRows());

        // Moves the cut-off to one minute past Hour3, which takes the three old reports and spares
        // the one received a day later.
        clock.SetUtcNow(Hour3.AddDays(2).AddMinutes(1));
        await PostAsync(run, Values("new", "Foreground"));

        // The deadline needs the real clock, as the fake one stands still here. If it passes, the
        // assertion below shows which rows were left.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (run.CountRows() != 2 && DateTime.UtcNow < deadline)
            await Task.Delay(50);
        Assert.Equal(["day-old", "new"], run.ReadRows().Select(r => r["cihaz_kimligi"]));
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task One_sweep_deletes_every_old_report_in_as_many_batches_as_it_takes(string store)
    {
        var clock = new FakeTimeProvider(Hour3);
        // RetentionDays is not set on this host, because the sweeper under test is made by hand
        // below with its own batch size.
        await using ServicesRun run = await ServicesRun.StartAsync(store, configure: o => new ServicesOptions
        {
            DataDirectory = o.DataDirectory, CipherKey = o.CipherKey, HomeLocation = o.HomeLocation, Database = o.Database, Clock = clock,
        });
        for (int i = 0; i < 7; i++)
            await PostAsync(run, Values($"old{i}", "Foreground"));
        // With two days kept, the cut-off is now one day after Hour3: the seven reports are older
        // than that, the new one is not.
        clock.SetUtcNow(Hour3.AddDays(3));
        await PostAsync(run, Values("new", "Foreground"));

        using var capture = new LogCapture();
        // Batches of two and no second run within the test: seven old rows take four batches of the one sweep at start.
        await using (var sweeper = new RetentionSweeper(run.Host.Store, 2, TimeSpan.FromHours(1), clock, capture.CreateLogger("sweep"), batchSize: 2))
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // Stops at the first entry that begins with Deleted. The sweep has to log its total
            // once, at the end: an entry for each batch would say 2, and the check for 7 would
            // fail.
            while (!capture.Entries.Any(e => e.Message.StartsWith("Deleted", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
                await Task.Delay(20);
        }
        Assert.Contains(capture.Entries, e => e.Message.StartsWith("Deleted 7 usage reports", StringComparison.Ordinal));
        Assert.Equal(["new"], run.ReadRows().Select(r => r["cihaz_kimligi"]));
    }

    [Fact]
    public async Task A_report_that_arrives_while_another_connection_holds_the_write_lock_is_answered_once_its_commit_follows_the_lock()
    {
        await using ServicesRun run = await ServicesRun.StartAsync();
        await PostAsync(run, Values("first", "Foreground"));
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={run.DatabasePath}"))
        {
            other.Open();
            using var command = other.CreateCommand();
            // BEGIN IMMEDIATE takes SQLite's write lock at once, without waiting for a first
            // write, so the lock is certain to be held before the report is posted.
            command.CommandText = "BEGIN IMMEDIATE";
            command.ExecuteNonQuery();
            // The writer waits for the lock (well within the store's wait) instead of failing the report.
            Task posting = PostAsync(run, Values("waited", "Foreground"));
            await Task.Delay(1500);
            // IsCompleted is true for a failed task as well, so an early error answer fails here
            // just as an early success does.
            Assert.False(posting.IsCompleted, "a report was answered before its commit");
            command.CommandText = "COMMIT";
            command.ExecuteNonQuery();
            // Awaiting the task also runs the status check in PostAsync. The time limit keeps a
            // writer that never resumes from hanging the test.
            await posting.WaitAsync(TimeSpan.FromSeconds(10));
        }
        Assert.Equal(2, (await run.Host.Store.SummarizeAsync(10, CancellationToken.None)).Total);
        Assert.Equal(["first", "waited"], run.ReadRows().Select(r => r["cihaz_kimligi"]));
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task A_restart_keeps_the_rows_and_a_database_of_a_newer_schema_is_refused(string store)
    {
        string folder = ServicesRun.NewDataDirectory();
        string database = store == Store.Postgres ? await TestPostgres.CreateDatabaseAsync() : "";
        // Names the same database for direct SQL that the host opens: the connection string for
        // PostgreSQL, or the stats.db file in the folder for SQLite, where the host is given an
        // empty database string.
        string target = store == Store.Postgres ? database : Path.Combine(folder, "stats.db");
        try
        {
            await using (ServicesHost first = await ServicesHost.StartAsync(ServicesRun.Options(folder, database)))
            {
                using var client = new HttpClient { BaseAddress = first.BaseUrl };
                string body = ReportWire.Encode(ReportWire.Json(Values("kept", "Foreground")));
                Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("/stat.php", ReportWire.Body(body))).StatusCode);
            }

            // The first host is disposed by now, so the row can only come from what it left in the
            // database.
            await using (ServicesHost second = await ServicesHost.StartAsync(ServicesRun.Options(folder, database)))
            {
                var rows = new List<string>();
                // The null is the cursor, meaning from the newest row on. Position 3 of the values
                // holds the device id.
                await foreach (StoredReport row in second.Store.RowsAsync(ReportFilter.All, null, 10, CancellationToken.None))
                    rows.Add(row.Values[3]);
                Assert.Equal(["kept"], rows);
            }
            // SQLite's version 3 kept a journal of its own beside the table, version 4 none; PostgreSQL never had one.
            // SQLite's 5 and PostgreSQL's 3 keep the hourly rollups.
            long version = store == Store.Postgres ? 3 : 5;
            Assert.Equal(version, await Scalar(target, "SELECT version FROM schema_version"));

            // An UPDATE returns no value, so the result is dropped. The version becomes 6 on
            // SQLite or 4 on PostgreSQL, and the refusal has to name that number.
            await Scalar(target, $"UPDATE schema_version SET version = {version + 1}");
            var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ServicesHost.StartAsync(ServicesRun.Options(folder, database)));
            Assert.Contains($"schema version {version + 1}", error.Message);
        }
        finally
        {
            // Pooled connections keep the SQLite file open, and on Windows an open file would stop
            // the folder from being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
            if (store == Store.Postgres)
                await TestPostgres.DropDatabaseAsync(database);
        }
    }

    [Fact]
    public async Task An_SQLite_file_of_the_first_schema_is_migrated_with_its_rows_kept()
    {
        // The table exactly as the first version created it, with no version table.
        string columns = string.Join(", ", ReportWire.Keys.Select(k => $"\"{k}\" TEXT NOT NULL"));
        // The values are set into the SQL text as literals, so quotes in them are doubled. They
        // stand in the same key order as the column list of the INSERT.
        string values = string.Join(", ", ReportWire.SampleValues(device: "from-v1").Select(v => "'" + v.Replace("'", "''", StringComparison.Ordinal) + "'"));
        string dbFolder = ServicesRun.NewDataDirectory();
        Directory.CreateDirectory(dbFolder);
        await Scalar(Path.Combine(dbFolder, "stats.db"),
            $"CREATE TABLE reports (id INTEGER PRIMARY KEY AUTOINCREMENT, received_utc TEXT NOT NULL, {columns});" +
            "CREATE INDEX reports_olay ON reports(olay);" +
            $"INSERT INTO reports (received_utc, {string.Join(", ", ReportWire.Keys.Select(k => $"\"{k}\""))}) VALUES ('2026-01-01T00:00:00.0000000Z', {values});");

        // The callback receives the new run's data folder and puts the old database there, so the
        // host finds it at its start and migrates it.
        await using ServicesRun migrated = await ServicesRun.StartAsync(folder => CopyDatabase(dbFolder, folder));

        Assert.Equal(["from-v1"], migrated.ReadRows().Select(r => r["cihaz_kimligi"]));
        using var connection = migrated.OpenDatabase();
        using var command = connection.CreateCommand();
        // Sorting in the inner query hands the names to group_concat in order. The expected list
        // lacks reports_olay: the old index must be gone and the three others present.
        command.CommandText = "SELECT group_concat(name, ',') FROM (SELECT name FROM sqlite_master WHERE type = 'index' AND tbl_name = 'reports' ORDER BY name)";
        Assert.Equal("reports_device,reports_event_received,reports_received", command.ExecuteScalar());
        Directory.Delete(dbFolder, recursive: true);
    }

    /// <summary>
    /// Clears the pools first so that no idle connection holds the files during the copy. The
    /// pattern also takes files SQLite may keep beside the database, such as stats.db-wal, without
    /// which recent commits could be missing.
    /// </summary>
    private static void CopyDatabase(string from, string to)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "stats.db*"))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    /// <summary>Runs SQL on a PostgreSQL connection string or an SQLite file path; the first value of the answer as a number, if any.</summary>
    private static async Task<long?> Scalar(string database, string sql)
    {
        // The text alone decides: a PostgreSQL connection string must contain Host= in exactly
        // this spelling, or it is taken for a file path. With pooling off, the SQLite file is
        // closed on dispose.
        System.Data.Common.DbConnection connection = database.Contains("Host=", StringComparison.Ordinal)
            ? new Npgsql.NpgsqlConnection(database)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Pooling=False");
        await using (connection)
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            object? value = await command.ExecuteScalarAsync();
            // No row gives null and an SQL NULL gives DBNull; both become null. Convert evens out
            // the integer types, since a provider may return int or long.
            return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Puts the totals in one tuple, so that a test compares them in a single line: reports,
    /// launches, first launches, devices, countries. A property missing from the answer throws.
    /// </summary>
    private static (long, long, long, long, long) Totals(JsonDocument overview)
    {
        JsonElement o = overview.RootElement;
        return (o.GetProperty("reports").GetInt64(), o.GetProperty("launches").GetInt64(), o.GetProperty("firstLaunches").GetInt64(),
            o.GetProperty("devices").GetInt64(), o.GetProperty("countries").GetInt64());
    }

    /// <summary>
    /// Each hour arrives as a two-element array, its start in Unix seconds and then its count; the
    /// order of the answer is kept.
    /// </summary>
    private static List<(long, long)> Hours(JsonDocument overview) =>
        [.. overview.RootElement.GetProperty("hours").EnumerateArray().Select(h => (h[0].GetInt64(), h[1].GetInt64()))];

    private static long Unix(int year, int month, int day, int hour) => new DateTimeOffset(year, month, day, hour, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();

    /// <summary>
    /// The query brings its own question mark, or is empty for no filter. An error status throws,
    /// so this suits only requests that are meant to succeed.
    /// </summary>
    private static async Task<List<(string?, long)>> EventsAsync(ServicesRun run, string query)
    {
        using JsonDocument events = JsonDocument.Parse(await run.Console.GetStringAsync("/stats/events" + query));
        return [.. events.RootElement.EnumerateArray().Select(e => (e.GetProperty("olay").GetString(), e.GetProperty("reports").GetInt64()))];
    }
}
