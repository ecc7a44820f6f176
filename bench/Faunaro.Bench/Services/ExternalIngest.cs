/*
 * Measures how many reports a second the services take over HTTP from a separate load generator,
 * and sets that beside a plain database insert rate on the same machine. Two entry points, one for
 * PostgreSQL and one for SQLite, write the wrk script and the request bodies into a temporary
 * folder, pass them to a Bench and print medians and ratios. A Bench method runs one round:
 * prepare an empty store, warm up, take the starting readings, run the timed load, take the
 * readings again and clean up. The order matters, because rows and processor time are reported as
 * differences across the timed run. External tools run as child processes, and their printed text
 * is parsed for the figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Faunaro.Services;
using Faunaro.Services.Stats;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Faunaro.Bench.Services;

/// <summary>
/// POST /stat.php driven from outside the services' process, against PostgreSQL's own ingest on the same cluster:
/// `FAUNARO_BENCH_POSTGRES=… dotnet bench/Faunaro.Bench/bin/Release/net10.0/Faunaro.Bench.dll services-wrk [seconds] [rounds] [senders…]`.
/// The services run as their own processes (Faunaro.Services, the standalone program, on a fresh database each
/// round); wrk posts valid reports (each connection a phone of its own, the bodies made by the app's own encoder);
/// the anchor is pgbench on a fresh database of the same schema with the same number of clients, each transaction
/// one INSERT of the same row. For each number of senders (50 and 200 unless given): one instance, two instances on
/// one database (two wrk, half the senders each), and pgbench, in interleaved rounds; the medians are compared.
/// Every round checks that the table holds at least the reports answered 200.
/// Needs wrk (Debian's package) and pgbench (PGBIN, by default /usr/lib/postgresql/15/bin).
/// </summary>
public static class ExternalIngest
{
    public const string Mode = "services-wrk";
    private const string OneInstance = "services, one instance";
    private const string TwoInstances = "services, two instances";
    private const string Anchor = "pgbench (anchor)";
    /// <summary>
    /// Passed to pgbench and wrk cast to whole seconds, so a fraction would be cut off.
    /// </summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);
    /// <summary>
    /// Upper limit on the wait for the services' ready line; when it passes, StartAsync kills the
    /// process and throws with its log.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The result of one round on one side. Stored counts only the rows added after the warm-up in
    /// PostgreSQL rounds, but the whole table, warm-up included, in SQLite rounds. ServiceCores is
    /// processor time divided by wall time, and is 0 for pgbench, where no services run.
    /// </summary>
    private readonly record struct Round(double PerSecond, long Ok, long Stored, double ServiceCores, double IdleCores);

    public const string SqliteMode = "services-wrk-sqlite";

    /// <summary>
    /// The services on SQLite, driven by wrk from outside at 50 senders, against SQLite's own 20-row transactions of the
    /// same rows on the same disk (<see cref="SqliteStoreRate"/>'s anchor), rounds interleaved:
    /// `-- services-wrk-sqlite [seconds] [rounds]`.
    /// </summary>
    public static async Task<int> RunSqliteAsync(string[] args)
    {
        // Arguments are positional, and numbers are parsed culture-free. At least one round is
        // needed, since the medians below are taken from lists with one entry a round.
        int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        const int senders = 50;
        // The random name gives each run a folder of its own, so the recursive delete at the end
        // can't touch another run's files.
        string work = Path.Combine(Path.GetTempPath(), "faunaro-bench-wrk", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            string script = Path.Combine(work, "post.lua");
            await File.WriteAllTextAsync(script, LuaScript);
            string bodies = Path.Combine(work, "bodies.txt");
            await File.WriteAllLinesAsync(bodies, ServicesThroughput.Bodies(senders, devices: senders));
            UsageReport[] reports = SqliteStoreRate.Reports();
            // The administrator connection, the pgbench folder and the insert script stay empty,
            // because ServicesOnSqliteAsync and the WrkAsync it calls use none of them.
            var bench = new Bench("", "", work, script, bodies, "", TimeSpan.FromSeconds(seconds));
            Console.WriteLine($"POST /stat.php from wrk, {senders} senders, services on SQLite against 20-row transactions (WAL, synchronous=FULL) of the same rows in {work}; " +
                $"{seconds} s a round after {WarmUp.TotalSeconds:0} s of warm-up, {rounds} rounds interleaved");
            var services = new List<double>();
            var anchor = new List<double>();
            for (int round = 0; round < rounds; round++)
            {
                // The order alternates, anchor first in rounds 1 and 3 and services first in round
                // 2, so a slow drift of the machine or disk weighs on both sides.
                bool anchorFirst = round % 2 == 0;
                if (anchorFirst)
                    anchor.Add(await SqliteStoreRate.AnchorAsync(work, reports, TimeSpan.FromSeconds(seconds)));
                Round r = await bench.ServicesOnSqliteAsync(senders);
                services.Add(r.PerSecond);
                if (!anchorFirst)
                    anchor.Add(await SqliteStoreRate.AnchorAsync(work, reports, TimeSpan.FromSeconds(seconds)));
                Console.WriteLine($"  round {round + 1}: services {r.PerSecond,9:N0}/s (answered 200: {r.Ok:N0}, rows stored: {r.Stored:N0}; {r.ServiceCores:0.0} cores, machine idle {r.IdleCores:0.0}), " +
                    $"20-row transactions {anchor[^1],9:N0} rows/s: {r.PerSecond / anchor[^1]:0.00}×");
            }
            // Both lists hold one entry a round, so index rounds / 2 is the middle of the sorted
            // values: the 2nd of 3. With an even number it is the upper of the two middle ones,
            // the 3rd of 4.
            double median = services.Order().ElementAt(rounds / 2), a = anchor.Order().ElementAt(rounds / 2);
            Console.WriteLine($"median: services {median:N0}/s against {a:N0} rows/s: {median / a:0.00}× (goal ≥ 0.9×)");
        }
        finally
        {
            // Pooled connections keep their database files open after being disposed, so the pools
            // are emptied before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(work, recursive: true);
        }
        return 0;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        // The pattern rejects an unset variable and an empty one alike, and returns before any
        // folder or database has been created.
        if (Environment.GetEnvironmentVariable("FAUNARO_BENCH_POSTGRES") is not { Length: > 0 } admin)
        {
            Console.Error.WriteLine("Set FAUNARO_BENCH_POSTGRES to the connection string of a role that may create databases (.ci/postgres.sh start prints one).");
            return 2;
        }
        int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        // Everything from the third argument on is a sender count, so `10 3 100` runs only 100
        // senders, with 10 seconds a round and 3 rounds.
        int[] senderCounts = args.Length > 2 ? [.. args[2..].Select(a => int.Parse(a, CultureInfo.InvariantCulture))] : [50, 200];
        string pgbin = Environment.GetEnvironmentVariable("PGBIN") ?? "/usr/lib/postgresql/15/bin";

        string work = Path.Combine(Path.GetTempPath(), "faunaro-bench-wrk", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            string[] values = RowValues();
            string script = Path.Combine(work, "post.lua");
            await File.WriteAllTextAsync(script, LuaScript);
            string bodies = Path.Combine(work, "bodies.txt");
            // One file of 400 bodies from 400 devices serves every sender count, so the mix of
            // reports stays the same between 50 and 200 senders.
            await File.WriteAllLinesAsync(bodies, ServicesThroughput.Bodies(400, devices: 400));
            string insert = Path.Combine(work, "insert.sql");
            await File.WriteAllTextAsync(insert, InsertSql(values));
            var bench = new Bench(admin, pgbin, work, script, bodies, insert, TimeSpan.FromSeconds(seconds));

            // Checked before the first round, so that a server with too few connections is
            // reported at once and not as a failure halfway through. With the default counts the
            // need is 200 + 50 = 250; a server with 100 connections, 3 of them reserved, offers 97
            // and is turned down.
            int slots = await MaxConnectionsAsync(admin);
            if (slots < senderCounts.Max() + 50)
            {
                Console.Error.WriteLine($"The server takes {slots} connections; {senderCounts.Max()} pgbench clients and the services' pools need {senderCounts.Max() + 50} (start it with -c max_connections=400).");
                return 2;
            }
            Console.WriteLine($"POST /stat.php from wrk against pgbench (one-row INSERT a transaction), {seconds} s a round after {WarmUp.TotalSeconds:0} s of warm-up, " +
                $"{rounds} rounds interleaved; {Environment.ProcessorCount} cores; PostgreSQL {await ServerSettingsAsync(admin)}");
            foreach (int senders in senderCounts)
            {
                // Each side gains exactly one entry a round, so equal positions in the three lists
                // belong to the same round. The round-by-round ratios below pair the lists by
                // position and depend on this.
                var results = new Dictionary<string, List<Round>> { [OneInstance] = [], [TwoInstances] = [], [Anchor] = [] };
                string[] sides = [.. results.Keys];
                Console.WriteLine($"\n{senders} senders");
                for (int round = 0; round < rounds; round++)
                {
                    // Round 1 runs one instance, two instances, pgbench; round 2 runs two
                    // instances, pgbench, one instance; round 3 starts with pgbench.
                    for (int i = 0; i < sides.Length; i++)
                    {
                        // Each round starts one further along, so no side always runs first or right after another.
                        string side = sides[(i + round) % sides.Length];
                        Round r = side switch
                        {
                            Anchor => await bench.PgbenchAsync(senders),
                            OneInstance => await bench.ServicesAsync(senders, instances: 1),
                            _ => await bench.ServicesAsync(senders, instances: 2),
                        };
                        results[side].Add(r);
                        Console.WriteLine($"  round {round + 1}: {side,-26} {r.PerSecond,9:N0}/s  (answered 200: {r.Ok:N0}, rows stored: {r.Stored:N0}; " +
                            $"services {r.ServiceCores:0.0} cores, machine idle {r.IdleCores:0.0} cores)");
                    }
                }
                // Each median is taken on its own, so the three may come from different rounds;
                // the second line printed below compares sides within the same round instead.
                double anchor = Median(results[Anchor]);
                double one = Median(results[OneInstance]);
                double two = Median(results[TwoInstances]);
                // The goal is 1.5 times pgbench from 200 senders up and 1.0 times below that. It
                // is only printed: missing it does not change the exit code.
                Console.WriteLine($"  {senders} senders, medians: one instance {one:N0}/s = {one / anchor:0.00}× pgbench {anchor:N0}/s (goal ≥ {(senders >= 200 ? "1.5" : "1.0")}×); " +
                    $"two instances {two:N0}/s = {two / one:0.00}× one instance, {two / anchor:0.00}× pgbench");
                Console.WriteLine($"  each round, one instance × that round's pgbench: {string.Join(" ", results[OneInstance].Zip(results[Anchor], (s, p) => (s.PerSecond / p.PerSecond).ToString("0.00", CultureInfo.InvariantCulture)))}; " +
                    $"two × one: {string.Join(" ", results[TwoInstances].Zip(results[OneInstance], (t, o) => (t.PerSecond / o.PerSecond).ToString("0.00", CultureInfo.InvariantCulture)))}");
            }
        }
        finally
        {
            // Closes the idle connections this process still holds to the server, left over from
            // the counting and settings queries.
            NpgsqlConnection.ClearAllPools();
            Directory.Delete(work, recursive: true);
        }
        return 0;
    }

    /// <summary>
    /// Sorts by rate and takes the middle entry, or the upper of the two middle ones when the count
    /// is even. The list must not be empty.
    /// </summary>
    private static double Median(List<Round> rounds)
    {
        var sorted = rounds.Select(r => r.PerSecond).Order().ToList();
        return sorted[sorted.Count / 2];
    }

    // Each wrk thread sends the bodies of the file in turn, starting at its own place: every connection is one phone
    // after another, and no two threads send the same report at the same moment.
    private const string LuaScript = """
        local bodies = {}
        for line in io.lines(os.getenv("FAUNARO_BODIES")) do bodies[#bodies + 1] = line end
        local threads = 0
        function setup(thread)
          threads = threads + 1
          thread:set("start", threads * 37)
        end
        local requests = {}
        local next = 0
        function init(args)
          for i = 1, #bodies do
            requests[i] = wrk.format("POST", "/stat.php", { ["Content-Type"] = "application/json" }, bodies[i])
          end
          next = start or 0
        end
        function request()
          next = next % #requests + 1
          return requests[next]
        end
        """;

    /// <summary>The stored row of the bench's report, in column order: the anchor inserts exactly what the services store.</summary>
    private static string[] RowValues()
    {
        // The row comes from encoding a report and decoding it again with the same key through the
        // services' own decoder, so the anchor's values have been through the same conversion as a
        // posted report's. A report that fails to decode stops the bench before any round.
        byte[] body = Encoding.ASCII.GetBytes(ServicesThroughput.Bodies(1)[0]);
        if (!new ReportDecoder(ServicesThroughput.Key).TryDecode(body, out UsageReport? report, out string error))
            throw new InvalidOperationException($"The bench's own report does not decode: {error}");
        return [.. report.Values];
    }

    /// <summary>
    /// Pairs the field names with the values by position, so both must keep the same order. Values
    /// become quoted literals with single quotes doubled, `it's` turning into `'it''s'`, and
    /// PostgreSQL converts each to its column's type. Only received_utc differs between
    /// transactions, as now() is evaluated in each.
    /// </summary>
    private static string InsertSql(string[] values) =>
        $"INSERT INTO reports (received_utc, {string.Join(", ", UsageReport.FieldNames.Select(n => $"\"{n}\""))}) " +
        $"VALUES (now(), {string.Join(", ", values.Select(v => "'" + v.Replace("'", "''", StringComparison.Ordinal) + "'"))});\n";

    /// <summary>
    /// Subtracts the slots kept for superusers, which an ordinary role can't use. The settings
    /// arrive as text, and the casts to int in the query make the result match the unboxing cast
    /// below.
    /// </summary>
    private static async Task<int> MaxConnectionsAsync(string admin)
    {
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT current_setting('max_connections')::int - current_setting('superuser_reserved_connections')::int", connection);
        return (int)(await command.ExecuteScalarAsync())!;
    }

    private static async Task<string> ServerSettingsAsync(string admin)
    {
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT current_setting('server_version') || ', fsync ' || current_setting('fsync') || ', synchronous_commit ' || current_setting('synchronous_commit')", connection);
        return (string)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Holds the inputs that stay the same for the whole run. Each round method makes its own
    /// database or data folder and removes it, so rows from one round never slow down or inflate
    /// the next.
    /// </summary>
    private sealed class Bench(string admin, string pgbin, string work, string script, string bodies, string insert, TimeSpan duration)
    {
        /// <summary>
        /// Runs pgbench twice on one fresh database, first for the warm-up and then for the
        /// figures. The two runs are separate processes, so the second opens its connections anew
        /// and only the server stays warm.
        /// </summary>
        public async Task<Round> PgbenchAsync(int clients)
        {
            string database = await FreshDatabaseAsync();
            try
            {
                // pgbench takes the host, port, user and database as separate options, so the
                // connection string is split into its parts.
                var builder = new NpgsqlConnectionStringBuilder(database);
                // `-n` skips the vacuum of pgbench's own tables, which don't exist in this
                // database. `-j` equals `-c`, giving each client a thread of its own so that
                // clients don't wait for one another inside pgbench.
                string[] arguments = ["-n", "-f", insert, "-c", $"{clients}", "-j", $"{clients}", "-h", builder.Host!, "-p", $"{builder.Port}", "-U", builder.Username!, builder.Database!];
                // The password goes through the variable that PostgreSQL's client library reads,
                // which keeps it off the command line.
                var environment = new Dictionary<string, string> { ["PGPASSWORD"] = builder.Password! };
                await RunAsync(Path.Combine(pgbin, "pgbench"), ["-T", $"{(int)WarmUp.TotalSeconds}", .. arguments], environment);
                // Counted between the two runs, so that the warm-up's rows are left out of the
                // stored figure.
                long before = await CountAsync(database);
                Idle idle = Idle.Now();
                string output = await RunAsync(Path.Combine(pgbin, "pgbench"), ["-T", $"{(int)duration.TotalSeconds}", .. arguments], environment);
                // Read straight after the run, before the parsing and the second count, so that
                // their work doesn't lower the idle figure.
                double idleCores = idle.CoresSince();
                // Takes the rate that leaves out the time spent opening connections, which would
                // weigh more on a short run with many clients. If the line is missing, the group
                // is empty and the parse throws, so the round fails and doesn't report zero.
                double tps = double.Parse(Regex.Match(output, @"tps = ([0-9.]+) \(without initial connection time\)").Groups[1].Value, CultureInfo.InvariantCulture);
                long transactions = long.Parse(Regex.Match(output, @"number of transactions actually processed: (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
                return new Round(tps, transactions, await CountAsync(database) - before, 0, idleCores);
            }
            finally
            {
                await ServicesThroughput.DropDatabaseAsync(admin, database);
            }
        }

        /// <summary>
        /// Starts the instances on one shared database, gives each a wrk of its own with its share
        /// of the senders, and adds up the results. Throws if any answer was bad or if fewer rows
        /// were stored than reports answered 200.
        /// </summary>
        public async Task<Round> ServicesAsync(int senders, int instances)
        {
            string database = await FreshDatabaseAsync();
            // Filled as each instance starts, so that if a later one fails to start, the cleanup
            // below still stops the earlier ones.
            var running = new List<ServicesProcess>();
            try
            {
                // The instances share the database but get separate data folders, which are
                // deleted when each is disposed.
                for (int i = 0; i < instances; i++)
                    running.Add(await ServicesProcess.StartAsync(Path.Combine(work, $"data-{Guid.NewGuid():N}"), database));
                await Task.WhenAll(running.Select((s, i) => WrkAsync(s.BaseUrl, Share(senders, instances, i), WarmUp)));
                // Rows are counted first, and the processor, idle and clock readings follow just
                // before the load, so the cost of the count stays outside the measured span.
                long before = await CountAsync(database);
                TimeSpan[] cpuBefore = [.. running.Select(s => s.ProcessorTime())];
                Idle idle = Idle.Now();
                var clock = Stopwatch.StartNew();
                (long Requests, long Bad, double Seconds)[] runs = await Task.WhenAll(running.Select((s, i) => WrkAsync(s.BaseUrl, Share(senders, instances, i), duration)));
                // Wall time around all the wrk processes, used only to turn processor time into
                // cores: 20 processor seconds over 10 seconds is 2.0 cores. The request rate uses
                // the time wrk itself reports.
                double elapsed = clock.Elapsed.TotalSeconds;
                double idleCores = idle.CoresSince();
                double cores = running.Select((s, i) => (s.ProcessorTime() - cpuBefore[i]).TotalSeconds).Sum() / elapsed;
                // Counted while the services are still running, so the check below also requires a
                // row to be visible soon after its report was answered. More rows than answers are
                // accepted, since wrk may stop before it has read an answer to a stored report.
                long stored = await CountAsync(database) - before;
                long ok = runs.Sum(r => r.Requests - r.Bad);
                if (runs.Any(r => r.Bad > 0) || stored < ok)
                    throw new InvalidOperationException($"{runs.Sum(r => r.Bad)} answers were not 200, and {stored} rows were stored for {ok} answered 200.");
                // Each instance's rate is worked out over its own wrk's time and then summed:
                // 4,000/s and 4,100/s make 8,100/s.
                return new Round(runs.Sum(r => (r.Requests - r.Bad) / r.Seconds), ok, stored, cores, idleCores);
            }
            finally
            {
                // The instances hold connections to the database, so they are all stopped before
                // it is dropped.
                foreach (ServicesProcess s in running)
                    await s.DisposeAsync();
                await ServicesThroughput.DropDatabaseAsync(admin, database);
            }
        }

        /// <summary>
        /// Runs one instance on a new data folder, then counts the rows in the database file itself
        /// once the process has ended.
        /// </summary>
        public async Task<Round> ServicesOnSqliteAsync(int senders)
        {
            string folder = Path.Combine(work, $"data-{Guid.NewGuid():N}");
            long ok;
            double perSecond, cores, idleCores;
            // Leaving this block stops the services, and keepFolder makes the folder outlive them
            // for the count. If the block throws, the folder stays behind until the caller deletes
            // the whole work folder.
            await using (ServicesProcess running = await ServicesProcess.StartAsync(folder, database: "", keepFolder: true))
            {
                await WrkAsync(running.BaseUrl, senders, WarmUp);
                TimeSpan cpu = running.ProcessorTime();
                Idle idle = Idle.Now();
                var clock = Stopwatch.StartNew();
                (long requests, long bad, double seconds) = await WrkAsync(running.BaseUrl, senders, duration);
                idleCores = idle.CoresSince();
                cores = (running.ProcessorTime() - cpu).TotalSeconds / clock.Elapsed.TotalSeconds;
                if (bad > 0)
                    throw new InvalidOperationException($"{bad} answers were not 200.");
                // No answer was bad at this point, so every request counts as answered 200.
                ok = requests;
                perSecond = requests / seconds;
            }
            // The count opens the file without pooling, so disposing the connection really closes
            // the file before the folder is deleted.
            try
            {
                // Once the services have stopped, every report they answered is in the table (warm-up ones too).
                await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "stats.db")};Pooling=False");
                await connection.OpenAsync();
                await using var command = connection.CreateCommand();
                command.CommandText = "SELECT count(*) FROM reports";
                long stored = (long)(await command.ExecuteScalarAsync())!;
                if (stored < ok)
                    throw new InvalidOperationException($"{stored} rows were stored for {ok} answered 200.");
                return new Round(perSecond, ok, stored, cores, idleCores);
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        /// <summary>
        /// Splits the senders so that the shares add up exactly, the first instances taking the
        /// remainder: 50 over 2 gives 25 and 25, 51 gives 26 and 25.
        /// </summary>
        private static int Share(int senders, int instances, int index) => senders / instances + (index < senders % instances ? 1 : 0);

        /// <summary>
        /// Runs wrk once against /stat.php and reads its summary. Bad adds socket errors and
        /// timeouts to the answers outside 2xx and 3xx, so callers can fail a round on either.
        /// </summary>
        private async Task<(long Requests, long Bad, double Seconds)> WrkAsync(Uri target, int connections, TimeSpan time)
        {
            // About a third of the cores, which leaves the rest to the services and the database,
            // but at least 2, and no more than the connections, because wrk refuses fewer
            // connections than threads. With 16 cores and 50 connections that is 5 threads.
            int threads = Math.Min(connections, Math.Max(2, Environment.ProcessorCount / 3));
            string output = await RunAsync("wrk", ["-t", $"{threads}", "-c", $"{connections}", "-d", $"{(int)time.TotalSeconds}s", "--timeout", "10s", "-s", script, new Uri(target, "/stat.php").ToString()],
                new Dictionary<string, string> { ["FAUNARO_BODIES"] = bodies });
            // `50050 requests in 10.01s` yields 50050 and 10.01; a time printed in ms is divided
            // by 1000.
            Match total = Regex.Match(output, @"(\d+) requests in ([0-9.]+)(m?s)");
            long requests = long.Parse(total.Groups[1].Value, CultureInfo.InvariantCulture);
            double seconds = double.Parse(total.Groups[2].Value, CultureInfo.InvariantCulture) / (total.Groups[3].Value == "ms" ? 1000 : 1);
            // wrk prints this line and the socket error line only when there is something to
            // report, so a missing match counts as zero.
            Match bad = Regex.Match(output, @"Non-2xx or 3xx responses: (\d+)");
            Match errors = Regex.Match(output, @"Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)");
            long failed = (bad.Success ? long.Parse(bad.Groups[1].Value, CultureInfo.InvariantCulture) : 0)
                + (errors.Success ? Enumerable.Range(1, 4).Sum(g => long.Parse(errors.Groups[g].Value, CultureInfo.InvariantCulture)) : 0);
            return (requests, failed, seconds);
        }

        /// <summary>
        /// Returns the connection string of a new database that already has the reports table. The
        /// caller must drop the database when its round is over.
        /// </summary>
        private async Task<string> FreshDatabaseAsync()
        {
            string database = await ServicesThroughput.CreateDatabaseAsync(admin);
            // The services' own schema, made by the store, so both sides insert into the same table with the same indexes.
            var options = new ServicesOptions { DataDirectory = Path.Combine(work, "schema"), CipherKey = ServicesThroughput.Key, Database = database };
            IReportStore store = await ReportStore.OpenAsync(options, DataFolder.Create(options.DataDirectory), NullLogger.Instance, default);
            await store.DisposeAsync();
            return database;
        }

        /// <summary>
        /// Uses a plain count of the table, which PostgreSQL answers by scanning, so it is called
        /// only outside the timed runs. count(*) is a bigint, hence the cast to long.
        /// </summary>
        private static async Task<long> CountAsync(string database)
        {
            await using var connection = new NpgsqlConnection(database);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand("SELECT count(*) FROM reports", connection);
            return (long)(await command.ExecuteScalarAsync())!;
        }
    }

    /// <summary>
    /// Runs a program to its end and returns its standard output followed by its standard error.
    /// The given variables are added to the inherited environment, and an exit code other than 0
    /// throws with the error text.
    /// </summary>
    internal static async Task<string> RunAsync(string program, string[] arguments, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        foreach ((string name, string value) in environment)
            start.Environment[name] = value;
        using Process process = Process.Start(start)!;
        // Both streams are read from before the wait: a child that fills an unread pipe would
        // block and never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {await error}");
        return await output + await error;
    }

    /// <summary>The machine's idle processor time from /proc/stat, to say whether the database had cores to spare.</summary>
    private readonly record struct Idle(long Ticks, long Stamp)
    {
        /// <summary>
        /// Reads the first line of /proc/stat, the total over all cores, and adds its idle and
        /// iowait columns, since a core waiting for the disk is also free for work. A gain of 6,000
        /// ticks over 10 seconds is 60 seconds of idle time, or 6.0 cores.
        /// </summary>
        public static Idle Now()
        {
            // The label `cpu` is followed by two spaces; dropping empty entries keeps idle at
            // index 4 and iowait at index 5.
            string[] cpu = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return new Idle(long.Parse(cpu[4], CultureInfo.InvariantCulture) + long.Parse(cpu[5], CultureInfo.InvariantCulture), Stopwatch.GetTimestamp());
        }

        // /proc/stat counts in USER_HZ, 100 a second on Linux.
        public double CoresSince() => (Now().Ticks - Ticks) / 100.0 / Stopwatch.GetElapsedTime(Stamp).TotalSeconds;
    }

    /// <summary>The standalone services in a process of their own, on a free port of 127.0.0.1.</summary>
    private sealed class ServicesProcess : IAsyncDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// The folder to delete on disposal, or null when the caller asked to keep it.
        /// </summary>
        private readonly string? _folder;

        private ServicesProcess(Process process, string? folder, Uri baseUrl)
        {
            _process = process;
            _folder = folder;
            BaseUrl = baseUrl;
        }

        public Uri BaseUrl { get; }

        public TimeSpan ProcessorTime()
        {
            // Process keeps the values it has read, so without a refresh a second reading could
            // repeat the first and the difference would be zero.
            _process.Refresh();
            return _process.TotalProcessorTime;
        }

        /// <summary>
        /// Returns only once the program has printed its ready line, so callers can send requests
        /// straight away. If it exits early or takes too long, it is killed if still running and
        /// its collected output goes into the exception.
        /// </summary>
        public static async Task<ServicesProcess> StartAsync(string folder, string database, bool keepFolder = false)
        {
            int port = FreePort();
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string argument in (string[])[Path.Combine(AppContext.BaseDirectory, "Faunaro.Services.dll"), "--urls", $"http://127.0.0.1:{port}", "--data-dir", folder])
                start.ArgumentList.Add(argument);
            // Secrets through the environment, out of the process list.
            start.Environment[ServicesCommandLine.CipherKeyVariable] = ServicesThroughput.Key;
            // Set only when a database is given; the SQLite round passes an empty string and the
            // program is left to its data folder.
            if (database.Length > 0)
                start.Environment[ServicesCommandLine.DatabaseVariable] = database;
            Process process = Process.Start(start)!;
            // Continuations run asynchronously so that the rest of StartAsync doesn't run inside
            // the output callback that sets the result and hold up reading.
            var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var log = new StringBuilder();
            process.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream.
                if (e.Data is null)
                    return;
                // The output and error callbacks can run at the same time on different threads,
                // and StringBuilder doesn't allow concurrent writes.
                lock (log)
                    log.AppendLine(e.Data);
                // This must match the start of the line the services print when listening; if that
                // text changes, every start runs into the timeout.
                if (e.Data.StartsWith("Faunaro services on", StringComparison.Ordinal))
                    ready.TrySetResult();
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                    lock (log)
                        log.AppendLine(e.Data);
            };
            // The handlers go on reading for as long as the process lives, not just until it is
            // ready, so a full pipe never blocks the services during a run.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Whichever comes first decides: the ready line, an early exit, or the timeout.
            Task done = await Task.WhenAny(ready.Task, process.WaitForExitAsync(), Task.Delay(StartTimeout));
            if (done != ready.Task)
            {
                if (!process.HasExited)
                    process.Kill();
                lock (log)
                    throw new InvalidOperationException($"The services did not start:\n{log}");
            }
            return new ServicesProcess(process, keepFolder ? null : folder, new Uri($"http://127.0.0.1:{port}/"));
        }

        /// <summary>
        /// Binding to port 0 makes the system pick a free port. The socket is closed on return, so
        /// that the services can bind the port themselves.
        /// </summary>
        private static int FreePort()
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return ((IPEndPoint)socket.LocalEndPoint!).Port;
        }

        /// <summary>
        /// Asks the process to stop, waits up to 30 seconds, and kills it if it is still there. The
        /// data folder is deleted last, when nothing writes to it any more.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            // A process that has already ended must not be signalled, as the system may have given
            // its id to another one.
            if (!_process.HasExited)
            {
                // SIGTERM: the services stop as they do in service, closing the store after the requests in progress.
                _ = Kill(_process.Id);
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                try
                {
                    await _process.WaitForExitAsync(timeout.Token);
                }
                catch (OperationCanceledException)
                {
                    // The second wait makes sure the process is gone before its folder is deleted.
                    _process.Kill();
                    await _process.WaitForExitAsync();
                }
            }
            _process.Dispose();
            if (_folder is not null && Directory.Exists(_folder))
                Directory.Delete(_folder, recursive: true);
        }

        /// <summary>
        /// Called directly because Process.Kill sends SIGKILL on Linux, which would end the
        /// services without letting them close the store.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int KillNative(int pid, int signal);

        /// <summary>
        /// Signal 15 is SIGTERM. The caller drops the result, since the timed wait shows whether
        /// the process stopped.
        /// </summary>
        private static int Kill(int pid) => KillNative(pid, 15);
    }
}
