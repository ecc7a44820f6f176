/*
 * Compares how fast the report store takes single reports from concurrent callers with how fast
 * one plain SQLite connection commits the same rows in fixed batches. RunAsync decodes the reports
 * once, hands the same array to both sides and alternates which goes first. StoreAsync appends
 * through IReportStore and checks the stored total; AnchorAsync has the store create the schema,
 * closes it, then inserts with one prepared command. Both run for a set time, return rows a
 * second, and delete the database folder they made.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Faunaro.Services;
using Faunaro.Services.Stats;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Faunaro.Bench.Services;

/// <summary>
/// The SQLite report store at 50 concurrent senders (each appends a report, waits for its answer, sends the next)
/// against SQLite's own transactions of 20 rows of the same reports, on one connection in WAL mode with
/// synchronous=FULL, in a database of the same schema in the same temp folder (the same disk), rounds interleaved:
/// `dotnet bench/Faunaro.Bench/bin/Release/net10.0/Faunaro.Bench.dll sqlite-store [seconds] [rounds]`. A report
/// counts once the store has answered it; the table then holds it (checked after each round).
/// </summary>
public static class SqliteStoreRate
{
    /// <summary>
    /// RunAsync gets only the arguments after this word: args[0] is already the seconds.
    /// </summary>
    public const string Mode = "sqlite-store";
    private const int Senders = 50;
    private const int AnchorBatch = 20;
    /// <summary>
    /// Only printed beside the result; the exit code is 0 whatever the ratio.
    /// </summary>
    private const string Goal = "0.9";

    public static async Task<int> RunAsync(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        UsageReport[] reports = Reports();
        string work = Path.Combine(Path.GetTempPath(), "faunaro-bench-sqlite", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        Console.WriteLine($"SQLite: the store at {Senders} concurrent senders against {AnchorBatch}-row transactions (WAL, synchronous=FULL) of the same rows; " +
            $"{seconds:0.#} s a round, {rounds} rounds interleaved, in {work}");
        try
        {
            var store = new List<double>();
            var anchor = new List<double>();
            // One round of each first, not counted: the JIT and the file system's caches settle.
            await StoreAsync(work, reports, TimeSpan.FromSeconds(1));
            await AnchorAsync(work, reports, TimeSpan.FromSeconds(1));
            for (int round = 0; round < rounds; round++)
            {
                // The anchor leads in rounds 1, 3 and 5 and the store in rounds 2 and 4, so
                // neither always gains or loses by its place.
                bool anchorFirst = round % 2 == 0;
                if (anchorFirst)
                    anchor.Add(await AnchorAsync(work, reports, TimeSpan.FromSeconds(seconds)));
                store.Add(await StoreAsync(work, reports, TimeSpan.FromSeconds(seconds)));
                if (!anchorFirst)
                    anchor.Add(await AnchorAsync(work, reports, TimeSpan.FromSeconds(seconds)));
                Console.WriteLine($"  round {round + 1}: store {store[^1],9:N0} rows/s, {AnchorBatch}-row transactions {anchor[^1],9:N0} rows/s, {store[^1] / anchor[^1]:0.00}×");
            }
            // The final figure is the ratio of the two medians, which can differ from the median
            // of the ratios printed each round.
            double s = Median(store), a = Median(anchor);
            Console.WriteLine($"median: store {s:N0} rows/s against {a:N0} rows/s of {AnchorBatch}-row transactions: {s / a:0.00}× (goal ≥ {Goal}×)");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(work, recursive: true);
        }
        return 0;
    }

    /// <summary>
    /// Needs at least one round: with none the list is empty and ElementAt throws.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>The bench's reports as the services decode them, one phone per sender.</summary>
    internal static UsageReport[] Reports()
    {
        var decoder = new ReportDecoder(ServicesThroughput.Key);
        // A report that fails to decode throws instead of being skipped, so the array keeps one
        // entry for each sender index used in StoreAsync.
        return [.. ServicesThroughput.Bodies(Senders).Select(body => decoder.TryDecode(Encoding.ASCII.GetBytes(body), out UsageReport? report, out string error)
            ? report : throw new InvalidOperationException($"The bench's own report does not decode: {error}"))];
    }

    private static async Task<double> StoreAsync(string work, UsageReport[] reports, TimeSpan duration)
    {
        string folder = Path.Combine(work, "store-" + Guid.NewGuid().ToString("N"));
        var options = new ServicesOptions { DataDirectory = folder, CipherKey = ServicesThroughput.Key };
        IReportStore store = await ReportStore.OpenAsync(options, DataFolder.Create(folder), NullLogger.Instance, default);
        long answered = 0;
        double elapsed;
        try
        {
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, Senders).Select(sender => Task.Run(async () =>
            {
                // The time is checked only between appends, so one begun before the deadline still
                // finishes and counts. The elapsed time is read after all senders end and so
                // includes that overrun.
                while (clock.Elapsed < duration)
                {
                    // Waiting for the answer keeps at most one report in flight per sender, 50 in
                    // all.
                    await store.AppendAsync(reports[sender]);
                    Interlocked.Increment(ref answered);
                }
            })));
            elapsed = clock.Elapsed.TotalSeconds;
            // Runs after the elapsed time is taken, so the check does not lower the rate.
            long stored = (await store.SummarizeAsync(1, default)).Total;
            if (stored != answered)
                throw new InvalidOperationException($"The store answered {answered} reports and holds {stored}.");
        }
        finally
        {
            // The store must be closed and the pools emptied before its folder can go.
            await store.DisposeAsync();
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
        return answered / elapsed;
    }

    internal static async Task<double> AnchorAsync(string work, UsageReport[] reports, TimeSpan duration)
    {
        string folder = Path.Combine(work, "anchor-" + Guid.NewGuid().ToString("N"));
        // The store makes the schema (the same table and indexes); then it is closed and SQLite alone writes.
        var options = new ServicesOptions { DataDirectory = folder, CipherKey = ServicesThroughput.Key };
        DataFolder data = DataFolder.Create(folder);
        // Opened and disposed at once: only the database file and its schema are wanted here.
        await (await ReportStore.OpenAsync(options, data, NullLogger.Instance, default)).DisposeAsync();
        long rows = 0;
        double elapsed;
        try
        {
            // Without pooling, disposing the connection really closes the file, which happens
            // before the finally block deletes the folder.
            await using var connection = new SqliteConnection($"Data Source={data.DatabasePath};Pooling=False");
            connection.Open();
            using (SqliteCommand pragma = connection.CreateCommand())
            {
                // The journal mode is kept in the database file, but synchronous belongs to the
                // connection, so it has to be set on this one.
                pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;";
                pragma.ExecuteNonQuery();
            }
            using SqliteCommand insert = connection.CreateCommand();
            // ?1 is the time of receipt and the fields follow from ?2, so three fields would give
            // ?1 to ?4.
            insert.CommandText = $"INSERT INTO reports (received_utc, {string.Join(", ", UsageReport.FieldNames.Select(n => $"\"{n}\""))}) " +
                $"VALUES ({string.Join(", ", Enumerable.Range(1, UsageReport.FieldNames.Count + 1).Select(i => $"?{i}"))})";
            SqliteParameter[] parameters = [.. Enumerable.Range(1, UsageReport.FieldNames.Count + 1).Select(i => insert.Parameters.Add($"?{i}", SqliteType.Text))];
            insert.Prepare();
            var clock = Stopwatch.StartNew();
            // Runs on across transactions: with 50 reports the third batch takes 40 to 49, then 0
            // to 9.
            int next = 0;
            while (clock.Elapsed < duration)
            {
                using SqliteTransaction transaction = connection.BeginTransaction();
                // The command is reused, and the library refuses to execute it unless it carries
                // the connection's current transaction.
                insert.Transaction = transaction;
                for (int i = 0; i < AnchorBatch; i++)
                {
                    UsageReport report = reports[next++ % reports.Length];
                    parameters[0].Value = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
                    // Values must be in the order of FieldNames; the shift by one skips the time
                    // in slot 0.
                    for (int f = 0; f < report.Values.Count; f++)
                        parameters[f + 1].Value = report.Values[f];
                    insert.ExecuteNonQuery();
                }
                // With synchronous=FULL each commit waits for the disk, a cost shared here by 20
                // rows. Rows are counted only after it.
                transaction.Commit();
                rows += AnchorBatch;
            }
            elapsed = clock.Elapsed.TotalSeconds;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
        return rows / elapsed;
    }
}
