/*
 * Checks that a report answered with 200 survives a hard kill of the services and is stored
 * exactly once. Reports go over HTTP to real child processes, because only a separate process can
 * be killed without its shutdown code; the rows are then read straight from the database. Each
 * report carries a unique device name, kept in the cihaz_kimligi column, which ties an answer to
 * its row. Data folders and databases have to outlive the processes, so each test removes them
 * itself at the end, after the processes are gone.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Faunaro.Services.Tests.Stats;

public class DurabilityTests
{
    /// <summary>
    /// Serves as the connection limit of the clients too, so no sender waits for another's
    /// connection.
    /// </summary>
    private const int Senders = 50;

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task A_process_killed_right_after_an_answer_has_stored_every_answered_report(string store)
    {
        string folder = ServicesRun.NewDataDirectory();
        string database = store == Store.Postgres ? await TestPostgres.CreateDatabaseAsync() : "";
        try
        {
            // Holds only the names answered with 200. A report in flight at the kill may be stored
            // without its answer arriving, so the test asks that all answered names are stored,
            // not that both sets are equal.
            var answered = new ConcurrentBag<string>();
            using (ServicesProcess services = await ServicesProcess.StartAsync(folder, database))
            using (var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Senders }) { BaseAddress = services.BaseUrl })
            {
                // All senders draw from sent, which starts at -1 so that the first increment gives
                // 0. At most 4,000 reports go out, and a set killed flag stops the senders
                // earlier.
                int sent = -1, killed = 0, answers = 0;
                await Task.WhenAll(Enumerable.Range(0, Senders).Select(sender => Task.Run(async () =>
                {
                    int i, mine = 0;
                    while ((i = Interlocked.Increment(ref sent)) < 4000 && Volatile.Read(ref killed) == 0)
                    {
                        // mine grows with every attempt, answered or not, so a sender's numbers
                        // may have gaps in the table but must still ascend.
                        string device = $"kill-{sender}-{mine++}";
                        try
                        {
                            using HttpResponseMessage response = await client.PostAsync("/stat.php", ReportWire.Body(ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues(device: device)))));
                            if (response.StatusCode != HttpStatusCode.OK)
                                continue;
                        }
                        catch (HttpRequestException)
                        {
                            // Requests cut off by the kill end here and promise nothing; the loop
                            // condition then sees the flag and stops.
                            continue;
                        }
                        // Added before the counter rises, so the bag already holds 2,000 names
                        // when the kill is made.
                        answered.Add(device);
                        // The kill comes right after the 2,000th answer, with the other senders' reports still in flight.
                        if (Interlocked.Increment(ref answers) == 2000 && Interlocked.Exchange(ref killed, 1) == 0)
                            services.KillHard();
                    }
                })));
                // Without this the test could pass with no kill at all, had fewer than 2,000
                // reports been answered.
                Assert.Equal(1, killed);
            }

            List<string> devices = await ReopenAndReadDevicesAsync(folder, database);
            HashSet<string> stored = [.. devices];
            Assert.True(answered.Count >= 2000);
            // Lists the missing names themselves, ten at most, to keep a failure readable.
            Assert.Equal([], answered.Where(d => !stored.Contains(d)).Order().Take(10));
            // Once each, and each sender's reports in the order it sent them.
            Assert.Equal(devices.Count, stored.Count);
            // "kill-7-12" splits at its last hyphen into sender "kill-7" and number 12. A sender
            // waits for each answer before its next report, so in id order its numbers must
            // already be sorted.
            foreach (IGrouping<string, string> sender in devices.GroupBy(d => d[..d.LastIndexOf('-')]))
            {
                int[] order = [.. sender.Select(d => int.Parse(d[(d.LastIndexOf('-') + 1)..], CultureInfo.InvariantCulture))];
                Assert.Equal(order.Order(), order);
            }
        }
        finally
        {
            // Pooled connections can keep the database file open; they are closed before the
            // folder is deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
            if (store == Store.Postgres)
                await TestPostgres.DropDatabaseAsync(database);
        }
    }

    [Theory]
    [PostgresStore]
    public async Task Two_instances_on_one_database_store_20000_reports_from_50_senders_once_each(string store)
    {
        // Processes can share a PostgreSQL database through its connection string, while a SQLite
        // one lies in each process's own data folder.
        Assert.Equal(Store.Postgres, store);
        const int total = 20_000;
        string database = await TestPostgres.CreateDatabaseAsync();
        string[] folders = [ServicesRun.NewDataDirectory(), ServicesRun.NewDataDirectory()];
        try
        {
            using ServicesProcess first = await ServicesProcess.StartAsync(folders[0], database, "--console-token", ServicesRun.ConsoleToken);
            using ServicesProcess second = await ServicesProcess.StartAsync(folders[1], database, "--console-token", ServicesRun.ConsoleToken);
            Assert.NotEqual(first.BaseUrl.Port, second.BaseUrl.Port);
            HttpClient[] clients = [.. new[] { first, second }.Select(s => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Senders }) { BaseAddress = s.BaseUrl })];

            // Hands each number from 0 to 19,999 to exactly one sender, so every status slot has a
            // single writer and needs no lock.
            int next = -1;
            HttpStatusCode[] statuses = new HttpStatusCode[total];
            await Task.WhenAll(Enumerable.Range(0, Senders).Select(sender => Task.Run(async () =>
            {
                int i;
                // The instance follows from sender and number together: sender 3 with report 8
                // gives 11 % 2 = 1, the second instance.
                while ((i = Interlocked.Increment(ref next)) < total)
                {
                    // Each sender alternates between the two instances.
                    using HttpResponseMessage response = await clients[(sender + i) % 2].PostAsync("/stat.php",
                        ReportWire.Body(ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues(device: $"two-{i}")))));
                    statuses[i] = response.StatusCode;
                }
            })));

            Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
            // Read without any wait while both instances still run, so a report has to be in the
            // table by the time it is answered.
            List<string> devices = ReadDevices("", database);
            Assert.Equal(total, devices.Count);
            Assert.Equal(total, devices.Distinct().Count());
            // Each instance has to report all 20,000, including those the other one took in.
            foreach (HttpClient client in clients)
            {
                client.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ServicesRun.ConsoleToken);
                using JsonDocument summary = JsonDocument.Parse(await client.GetStringAsync("/stats/summary"));
                Assert.Equal(total, summary.RootElement.GetProperty("total").GetInt64());
                client.Dispose();
            }
        }
        finally
        {
            foreach (string folder in folders)
            {
                // A folder may be missing if its process never started.
                if (Directory.Exists(folder))
                    Directory.Delete(folder, recursive: true);
            }
            await TestPostgres.DropDatabaseAsync(database);
        }
    }

    /// <summary>
    /// What happens to the journal's last record between kill and restart. Either damage may cost
    /// that record only, so kept drops from 40 to 39.
    /// </summary>
    public enum Damage { None, CutInsideTheLastRecord, LastRecordChecksumBroken }

    [Theory]
    [InlineData(Damage.None, 40)]
    [InlineData(Damage.CutInsideTheLastRecord, 39)]
    [InlineData(Damage.LastRecordChecksumBroken, 39)]
    public async Task Reports_answered_but_not_yet_in_the_table_when_the_process_is_killed_are_replayed_once_at_the_next_start(Damage damage, int kept)
    {
        const int answered = 40;
        string folder = ServicesRun.NewDataDirectory();
        string database = Path.Combine(folder, "stats.db");
        string journal = Path.Combine(folder, "stats.journal.0");
        // The values in the order the table should show them; position 3 is the device name.
        var sent = new List<string[]>();
        DateTimeOffset started = DateTimeOffset.UtcNow;
        try
        {
            using (ServicesProcess services = await ServicesProcess.StartAsync(folder))
            using (var client = new HttpClient { BaseAddress = services.BaseUrl })
            using (var holder = new SqliteConnection($"Data Source={database};Pooling=False"))
            {
                // Another connection holds the table's write lock, so every answered report is in the journal only.
                holder.Open();
                using SqliteCommand hold = holder.CreateCommand();
                // IMMEDIATE takes the write lock at once, where a plain BEGIN would wait for the
                // first write.
                hold.CommandText = "BEGIN IMMEDIATE";
                hold.ExecuteNonQuery();
                for (int i = 0; i < answered; i++)
                {
                    string[] values = ReportWire.SampleValues(olay: $"Olay {i} ğüşiöç", device: $"replay-{i}");
                    // Gives one more field a different value per report, so rows mixed up in the
                    // replay would show there as well.
                    values[14] = i.ToString(CultureInfo.InvariantCulture);
                    using HttpResponseMessage response = await client.PostAsync("/stat.php", ReportWire.Body(ReportWire.Encode(ReportWire.Json(values))));
                    Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                    sent.Add(values);
                }
                // The kill must come before the rollback: with the lock released first, the
                // services could still move the reports into the table and leave nothing to
                // replay.
                services.KillHard();
                hold.CommandText = "ROLLBACK";
                hold.ExecuteNonQuery();
            }
            SqliteConnection.ClearAllPools();
            // Proves that the rows seen later came from the journal.
            Assert.Equal(0, CountRows(database));
            DamageLastRecord(journal, damage);
            // What the journal holds before the first start: put back later, as if that start had died right after
            // its replay committed and before it cleared the journal.
            byte[] before = File.ReadAllBytes(journal);

            var log = new LogCapture();
            await using (ServicesHost reopened = await ServicesHost.StartAsync(ServicesRun.Options(folder, log: log)))
            {
                using var client = new HttpClient { BaseAddress = reopened.BaseUrl };
                // It keeps running: a new report after the replayed ones.
                string[] later = ReportWire.SampleValues(device: "after-the-restart");
                using HttpResponseMessage response = await client.PostAsync("/stat.php", ReportWire.Body(ReportWire.Encode(ReportWire.Json(later))));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                // The new report follows the replayed ones. With 39 kept it goes to index 39,
                // ahead of the lost report, so the first kept + 1 entries are exactly the expected
                // table.
                sent.Insert(kept, later);
            }
            string[] lines = [.. log.Entries.Where(e => e.Level >= LogLevel.Information && e.Message.Contains("journal", StringComparison.Ordinal)).Select(e => e.Message)];
            Assert.Contains($"Replayed {kept} usage reports from the report journal into the database", lines);
            Assert.Equal(damage == Damage.None ? 0 : 1, lines.Count(l => l.Contains("damaged record", StringComparison.Ordinal)));

            File.WriteAllBytes(journal, before);
            var again = new LogCapture();
            await (await ServicesHost.StartAsync(ServicesRun.Options(folder, log: again))).DisposeAsync();
            // This start finds the same records again and may not replay them; a second copy would
            // also break the row comparison below.
            Assert.DoesNotContain(again.Entries, e => e.Message.StartsWith("Replayed", StringComparison.Ordinal));

            List<Dictionary<string, string>> rows = ServicesRun.ReadRows(OpenSqlite(database));
            Assert.Equal([.. sent.Take(kept + 1).Select(v => v[3])], rows.Select(r => r["cihaz_kimligi"]));
            // Stops at kept, which leaves out the report sent after the restart.
            for (int i = 0; i < kept; i++)
            {
                Assert.Equal(sent[i], ReportWire.Keys.Select(k => rows[i][k]));
                // The restarted hosts use a clock built from ServicesRun.ReceivedAt, so this range
                // holds only if the replay keeps the time at which the killed process received the
                // report.
                DateTimeOffset received = DateTimeOffset.Parse(rows[i]["received_utc"], CultureInfo.InvariantCulture);
                Assert.InRange(received, started.AddSeconds(-1), DateTimeOffset.UtcNow);
                // ISO 8601 UTC texts of one width sort by time when compared as plain text.
                Assert.True(i == 0 || string.CompareOrdinal(rows[i - 1]["received_utc"], rows[i]["received_utc"]) <= 0, "received in order");
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Damages the last record of a journal file, found by reading the records as they are framed: a 4-byte
    /// payload length, an 8-byte sequence, the payload and a 4-byte checksum, until a zero length.
    /// </summary>
    private static void DamageLastRecord(string journal, Damage damage)
    {
        if (damage == Damage.None)
            return;
        byte[] bytes = File.ReadAllBytes(journal);
        // A record takes 16 bytes more than its payload: with a payload of 100, one at offset 0
        // ends at 116, where the next length is read. When the loop meets the zero length, last is
        // the start of the final record and at is its end.
        int at = 0, last = -1;
        while (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)) is uint payload and > 0)
        {
            last = at;
            at += 4 + 8 + (int)payload + 4;
        }
        Assert.True(last >= 0, "the journal holds records");
        // Halfway through the record: for 116 bytes from offset 0 that is 58, inside the payload
        // at 12 to 111.
        int middle = last + (at - last) / 2;
        if (damage == Damage.CutInsideTheLastRecord)
        {
            // Leaves a record whose length field promises more bytes than the file has.
            using var file = new FileStream(journal, FileMode.Open, FileAccess.Write);
            file.SetLength(middle);
        }
        else
        {
            // Flips a single bit and keeps the length, so only the checksum can tell that the
            // record is damaged.
            bytes[middle] ^= 0x20;
            File.WriteAllBytes(journal, bytes);
        }
    }

    private static long CountRows(string database)
    {
        // Without pooling the file is really closed on return, before the journal is changed and
        // the services start again.
        using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM reports";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Opens the folder's store once, as the next start does (the SQLite store replays its journal then), and
    /// reads the table after it closed.
    /// </summary>
    private static async Task<List<string>> ReopenAndReadDevicesAsync(string folder, string database)
    {
        // Starting is enough for the replay, and disposing closes the store before the read.
        // PostgreSQL rows are read just as the killed process left them.
        if (database.Length == 0)
            await (await ServicesHost.StartAsync(ServicesRun.Options(folder))).DisposeAsync();
        return ReadDevices(folder, database);
    }

    /// <summary>
    /// Returns the device names in id order. The folder matters only for SQLite, and ReadRows
    /// disposes the connection it is given.
    /// </summary>
    private static List<string> ReadDevices(string folder, string database)
    {
        System.Data.Common.DbConnection connection = database.Length > 0
            ? ServicesRun.OpenPostgres(database)
            : OpenSqlite(Path.Combine(folder, "stats.db"));
        return [.. ServicesRun.ReadRows(connection).Select(r => r["cihaz_kimligi"])];
    }

    private static SqliteConnection OpenSqlite(string path)
    {
        // Read-write: the first opener after a kill replays the WAL.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }
}
