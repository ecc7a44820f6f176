/*
 * Fills a throwaway database with synthetic reports, then times the store's read methods on it.
 * RunAsync chooses the databases and cleans up after them; for each it hands MeasureAsync one
 * delegate that fills the table and one that counts it, so the measuring code is the same for both
 * engines. MeasureAsync opens the store, fills, rebuilds the rollups and only then queries, and
 * that order matters because the fill needs the store's tables. Both fills derive each column from
 * the row number alone, so the engines hold matching data and runs can be repeated.
 */
using System.Diagnostics;
using Faunaro.Services;
using Faunaro.Services.Stats;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Faunaro.Bench.Services;

/// <summary>
/// The console's queries on 1,000,000 stored reports, or as many as given (10,000,000 for a fleet's database);
/// 30 days, 20,000 devices, launches of 25 reports each, 12 events, 10 countries; in the SQLite store and, with FAUNARO_BENCH_POSTGRES set, in PostgreSQL: `-- console-queries [rows] [postgres-only]`. Each query's
/// median of 5 runs is given against the anchor measured on the same database in the same run: one full
/// COUNT(*) of the table.
/// </summary>
public static class ConsoleQueries
{
    /// <summary>
    /// The position in this array is the number EventCase matches, and both fills pick it with (i *
    /// 7) % 12: row 1 gets index 7, row 2 index 2. As 7 and 12 share no factor, twelve consecutive
    /// rows use each event once. A change in length needs the same change of the 12 in both fills.
    /// The first two entries are not ad events, and the funnel query skips them by position.
    /// </summary>
    private static readonly string[] Events =
    [
        "Foreground", "Background", "Admob Banner Goster", "Admob Banner OnAdImpressionRecorded", "Admob Banner tiklandi",
        "Ostrel Banner Istegi", "Ostrel Banner Gosterildi", "Admob Gecis reklam istegi", "Admob gecis reklami OnAdImpressionRecorded",
        "Admob Ödüllü reklam istegi", "Admob Odullu Reklam OnAdImpressionRecorded", "Ostrel Banner Reklami Tiklandi",
    ];

    private const long FirstSecond = 1_777_000_000; // 2026-04-24
    private const double Days = 30;                 // however many rows, they span 30 days
    /// <summary>
    /// For 1,000,000 rows this is 2,592,000 s / 1,000,000 = 2.592 s between reports; for 10,000,000
    /// it is 0.2592 s.
    /// </summary>
    private static double SecondsPerRow(int rows) => Days * 86400 / rows;
    /// <summary>
    /// The text is pasted into SQL, so it must have a decimal point whatever the machine's culture:
    /// a comma would split the expression into two arguments.
    /// </summary>
    private static string Step(int rows) => SecondsPerRow(rows).ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    public static async Task<int> RunAsync(string[] args)
    {
        // The row count is read by position, so it has to be given, and first, whenever
        // postgres-only is.
        int rows = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000;
        string folder = Path.Combine(Path.GetTempPath(), "faunaro-bench-console", Guid.NewGuid().ToString("N"));
        try
        {
            Console.WriteLine($"The console's queries on {rows:N0} reports; median of 5 runs, against one COUNT(*) of the same table");
            if (!args.Contains("postgres-only"))
                await MeasureAsync("SQLite", new ServicesOptions { DataDirectory = folder, CipherKey = "ab777f239834ed3085b92580567fb358" }, rows,
                    async () => await SqliteFillAsync(Path.Combine(folder, "stats.db"), rows),
                    async () => await CountAsync(new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "stats.db")}")));
            if (Environment.GetEnvironmentVariable("FAUNARO_BENCH_POSTGRES") is { Length: > 0 } admin)
            {
                // The measurement gets a database of its own, dropped in the finally below even
                // when the fill or a query throws.
                string database = await ServicesThroughput.CreateDatabaseAsync(admin);
                try
                {
                    await MeasureAsync("PostgreSQL", new ServicesOptions { DataDirectory = folder, CipherKey = "ab777f239834ed3085b92580567fb358", Database = database }, rows,
                        async () => await PostgresFillAsync(database, rows),
                        async () => await CountAsync(new NpgsqlConnection(database)));
                }
                finally
                {
                    await ServicesThroughput.DropDatabaseAsync(admin, database);
                }
            }
        }
        finally
        {
            // Pooled connections keep stats.db open after they are disposed; the pools are emptied
            // first so that the folder can be deleted on systems that refuse to delete open files.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    private static async Task MeasureAsync(string kind, ServicesOptions options, int rows, Func<Task> fill, Func<Task> count)
    {
        // The store creates the schema and its indexes; the rows then go in with one SQL statement.
        IReportStore store = await ReportStore.OpenAsync(options, DataFolder.Create(options.DataDirectory), NullLogger.Instance, default);
        var clock = Stopwatch.StartNew();
        await fill();
        Console.WriteLine($"\n{kind}: {rows:N0} rows written in {clock.Elapsed.TotalSeconds:0.0} s");
        // The rows went in with SQL of our own: build the console's hourly rollups from them, as the migration does.
        clock.Restart();
        await ((ReportStore)store).RebuildRollupsAsync(default);
        Console.WriteLine($"{kind}: rollups built from them in {clock.Elapsed.TotalSeconds:0.0} s");

        // The span is 30 days for any row count, so this lies 23 days after FirstSecond and the
        // filter keeps roughly 7/30 of the rows.
        DateTimeOffset lastWeek = DateTimeOffset.FromUnixTimeSeconds(FirstSecond + (long)(SecondsPerRow(rows) * rows) - 7 * 86400);
        // Half of this id serves as the cursor for the page at the middle. FirstAsync throws on an
        // empty table, so at least one row must have been written.
        long newest = (await store.RowsAsync(ReportFilter.All, null, 1, default).FirstAsync()).Id;
        (string Name, Func<Task> Query)[] queries =
        [
            ("anchor: SELECT COUNT(*)", count),
            ("overview, all time", async () => await store.OverviewAsync(ReportFilter.All, default)),
            ("overview, last 7 days", async () => await store.OverviewAsync(new ReportFilter(From: lastWeek), default)),
            ("overview, one country, all time", async () => await store.OverviewAsync(new ReportFilter(Country: "DE"), default)),
            ("countries, all time", async () => await store.CountryCountsAsync(ReportFilter.All, 1000, default)),
            ("events, all time", async () => await store.EventCountsAsync(ReportFilter.All, 1000, default)),
            ("events, one country, 7 days", async () => await store.EventCountsAsync(new ReportFilter(From: lastWeek, Country: "DE"), 1000, default)),
            ("ad funnel, all time", async () => await store.CountEventsAsync(ReportFilter.All, [.. Events.Skip(2)], default)),
            ("recent rows, first page of 50", async () => await store.RowsAsync(ReportFilter.All, null, 50, default).CountAsync()),
            ("recent rows, page at the middle", async () => await store.RowsAsync(ReportFilter.All, newest / 2, 50, default).CountAsync()),
            ("recent rows of one country", async () => await store.RowsAsync(new ReportFilter(Country: "JP"), null, 50, default).CountAsync()),
            ("one device's timeline (200)", async () => await store.RowsAsync(new ReportFilter(Device: "dev-4242"), null, 200, default).CountAsync()),
        ];
        // Zero means not measured yet: the first query to finish sets the anchor, which is why the
        // COUNT(*) has to stay first in the array.
        double anchor = 0;
        (string Name, double Ratio) slowest = ("", 0);
        foreach ((string name, Func<Task> query) in queries)
        {
            var times = new List<double>();
            try
            {
                // An untimed run first, so that compilation and cold caches don't count in the
                // five timed ones.
                await query();
                for (int i = 0; i < 5; i++)
                {
                    var watch = Stopwatch.StartNew();
                    await query();
                    times.Add(watch.Elapsed.TotalMilliseconds);
                }
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
            {
                // A read that fails (a command's time-out, say) is a result too: the others still run.
                Console.WriteLine($"  {name,-34} failed: {e.GetType().Name}: {e.Message.Split('\n')[0]}{(e.InnerException is { } inner ? $" ({inner.Message})" : "")}");
                // Infinity marks the failure for the closing line, and the check below keeps
                // later, successful queries from replacing it.
                slowest = (name, double.PositiveInfinity);
                continue;
            }
            // The third of five sorted times: 12, 9, 30, 10 and 11 ms give 11, so one slow run
            // doesn't shift the result.
            double median = times.Order().ElementAt(2);
            if (anchor == 0)
                anchor = median;
            else if (median / anchor > slowest.Ratio && !double.IsPositiveInfinity(slowest.Ratio))
                slowest = (name, median / anchor);
            Console.WriteLine($"  {name,-34} {median,9:0.0} ms {median / anchor,8:0.00}×");
        }
        Console.WriteLine(double.IsPositiveInfinity(slowest.Ratio)
            ? $"  {kind}: a read failed: {slowest.Name} (goal: every read ≤ 1.00× one COUNT(*))"
            : $"  {kind}: the slowest read, {slowest.Name}, takes {slowest.Ratio:0.00}× one COUNT(*) (goal ≤ 1.00×)");
        await store.DisposeAsync();
    }

    /// <summary>
    /// Takes ownership of the connection and disposes it, so callers pass a new one for each run;
    /// opening it is part of the measured time.
    /// </summary>
    private static async Task CountAsync(System.Data.Common.DbConnection connection)
    {
        await using (connection)
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM reports";
            await command.ExecuteScalarAsync();
        }
    }

    /// <summary>
    /// Builds a CASE that turns the SQL expression into an event name, with single quotes doubled
    /// for the literal. There is no ELSE, so a number outside the array gives NULL.
    /// </summary>
    private static string EventCase(string value) =>
        "CASE (" + value + ") " + string.Join(" ", Events.Select((e, i) => $"WHEN {i} THEN '{e.Replace("'", "''", StringComparison.Ordinal)}'")) + " END";

    private static async Task SqliteFillAsync(string path, int rows)
    {
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path}");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // Zero lifts the time limit; a fill of millions of rows can outlast the default.
        command.CommandTimeout = 0;
        // Values match Columns by position. Row 25 is in launch 25 / 25 = 1, hence dev-7919, as
        // are rows 26 to 49. 7919 shares no factor with 20000, so all devices occur once there are
        // about 500,000 rows. Times are stored as text with seven decimals, three from %f and four
        // zeros. ANALYZE gives the query planner its statistics.
        command.CommandText = $"""
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {rows})
            INSERT INTO reports (received_utc, {Columns})
            SELECT strftime('%Y-%m-%dT%H:%M:%f0000Z', {FirstSecond} + i * {Step(rows)}, 'unixepoch'),
              substr('TRDEUSGBFRNLESITJPBR', (i % 10) * 2 + 1, 2), '', 'Europe/Istanbul', 'dev-' || (((i / 25) * 7919) % 20000),
              '1.' || (i % 5) || '.0', 'com.faunaro.app', CASE WHEN i % 500 = 0 THEN '1' ELSE '' END, '', '', '0', 'Linux', '', '2', '20',
              '' || (i % 3600), '0', 'Turkish', '10.0.0.1', '' || (i / 500000), {EventCase("(i * 7) % 12")}, 'Istanbul', 'Kadikoy',
              '1080', '1920', 'Banner=(admob,ost)', 'Faunaro', '0', '1.0.0'
            FROM n;
            ANALYZE;
            """;
        await command.ExecuteNonQueryAsync();
    }

    private static async Task PostgresFillAsync(string database, int rows)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandTimeout = 0;
        // The same formulas as in the SQLite fill; change both together or the engines no longer
        // hold the same data. The bigint cast is needed for large fills: at 10,000,000 rows,
        // 400,000 * 7919 is about 3.17 billion, beyond a 32-bit integer.
        command.CommandText = $"""
            INSERT INTO reports (received_utc, {Columns})
            SELECT to_timestamp({FirstSecond} + i * {Step(rows)}),
              substr('TRDEUSGBFRNLESITJPBR', (i % 10) * 2 + 1, 2), '', 'Europe/Istanbul', 'dev-' || (((i / 25)::bigint * 7919) % 20000),
              '1.' || (i % 5) || '.0', 'com.faunaro.app', CASE WHEN i % 500 = 0 THEN '1' ELSE '' END, '', '', '0', 'Linux', '', '2', '20',
              '' || (i % 3600), '0', 'Turkish', '10.0.0.1', '' || (i / 500000), {EventCase("(i * 7) % 12")}, 'Istanbul', 'Kadikoy',
              '1080', '1920', 'Banner=(admob,ost)', 'Faunaro', '0', '1.0.0'
            FROM generate_series(1, {rows}) AS i;
            ANALYZE reports;
            """;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The order of FieldNames decides which value of the two SELECT lists lands in which column,
    /// so a field added or moved there needs the same change in both. The quotes keep PostgreSQL
    /// from folding the names to lower case.
    /// </summary>
    private static string Columns => string.Join(", ", Faunaro.Services.Stats.UsageReport.FieldNames.Select(n => $"\"{n}\""));
}
