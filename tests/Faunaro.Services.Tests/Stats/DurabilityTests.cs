/*
 * Checks that a report answered with 200 ends up in the store once, through a kill, through two
 * instances sharing a database, and through a start that finds reports in an old journal file. The
 * first two tests run the services as separate processes and load them from concurrent senders;
 * the third starts a host inside the test process on a copied data folder. The rows are then read
 * straight from the database, so the checks do not rest on what the service says about itself.
 * Each test works on its own folder or database and removes it in a finally block, after the
 * processes or hosts using it have been disposed.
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
    /// Both the number of sending tasks and the connection limit per server, so that no sender has
    /// to wait for another's connection and up to 50 reports are in flight at once.
    /// </summary>
    private const int Senders = 50;

    /// <summary>
    /// Sends reports until the 2,000th answer, kills the process from the sender that received it,
    /// then compares the devices that were answered with the devices in the table. A stored report
    /// whose answer was lost in the kill is allowed; an answered one that is missing is not.
    /// </summary>
    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task A_process_killed_right_after_an_answer_has_stored_every_answered_report(string store)
    {
        string folder = ServicesRun.NewDataDirectory();
        string database = store == Store.Postgres ? await TestPostgres.CreateDatabaseAsync() : "";
        try
        {
            // Holds only devices whose 200 reached the client, so it is the least the table must
            // contain after the kill.
            var answered = new ConcurrentBag<string>();
            using (ServicesProcess services = await ServicesProcess.StartAsync(folder, database))
            using (var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Senders }) { BaseAddress = services.BaseUrl })
            {
                // The counter starts at -1 so that the first increment gives 0. The limit of 4,000
                // ends the loops if 2,000 answers are never reached, and the check on the kill
                // flag then fails instead of the test hanging.
                int sent = -1, killed = 0, answers = 0;
                await Task.WhenAll(Enumerable.Range(0, Senders).Select(sender => Task.Run(async () =>
                {
                    int i, mine = 0;
                    while ((i = Interlocked.Increment(ref sent)) < 4000 && Volatile.Read(ref killed) == 0)
                    {
                        // The number is used up even when the request fails, so a sender's numbers
                        // can have gaps in the table but must still rise.
                        string device = $"kill-{sender}-{mine++}";
                        try
                        {
                            using HttpResponseMessage response = await client.PostAsync("/stat.php", ReportWire.Body(ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues(device: device)))));
                            if (response.StatusCode != HttpStatusCode.OK)
                                continue;
                        }
                        catch (HttpRequestException)
                        {
                            // The flag is set before the process is killed, so a sender whose
                            // request breaks because of the kill sees it at the loop condition and
                            // stops.
                            continue;
                        }
                        // Added before the answer is counted, so the bag already holds at least
                        // 2,000 devices when the count reaches 2,000.
                        answered.Add(device);
                        // The kill comes right after the 2,000th answer, with the other senders' reports still in flight.
                        if (Interlocked.Increment(ref answers) == 2000 && Interlocked.Exchange(ref killed, 1) == 0)
                            services.KillHard();
                    }
                })));
                Assert.Equal(1, killed);
            }

            List<string> devices = await ReopenAndReadDevicesAsync(folder, database);
            HashSet<string> stored = [.. devices];
            Assert.True(answered.Count >= 2000);
            // Lists at most ten missing devices, which keeps a failure message readable.
            Assert.Equal([], answered.Where(d => !stored.Contains(d)).Order().Take(10));
            // Once each, and each sender's reports in the order it sent them.
            Assert.Equal(devices.Count, stored.Count);
            // The last dash splits sender from number: "kill-7-12" belongs to group "kill-7" with
            // number 12.
            foreach (IGrouping<string, string> sender in devices.GroupBy(d => d[..d.LastIndexOf('-')]))
            {
                int[] order = [.. sender.Select(d => int.Parse(d[(d.LastIndexOf('-') + 1)..], CultureInfo.InvariantCulture))];
                // Comparing the numbers with their sorted copy checks the order and lets gaps
                // pass: 0, 1, 3 is accepted, 0, 3, 1 is not.
                Assert.Equal(order.Order(), order);
            }
        }
        finally
        {
            // Pooled connections in this process can keep the database file open, which would make
            // deleting the folder fail on Windows.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
            if (store == Store.Postgres)
                await TestPostgres.DropDatabaseAsync(database);
        }
    }

    /// <summary>
    /// Shares 20,000 numbered reports among the senders, spread over both instances, and expects
    /// each number in the common table once and the same total from either instance.
    /// </summary>
    [Theory]
    [PostgresStore]
    public async Task Two_instances_on_one_database_store_20000_reports_from_50_senders_once_each(string store)
    {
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

            // Each increment hands a number to one sender alone, so the tasks write different
            // elements of the status array and need no lock.
            int next = -1;
            HttpStatusCode[] statuses = new HttpStatusCode[total];
            await Task.WhenAll(Enumerable.Range(0, Senders).Select(sender => Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < total)
                {
                    // Each sender alternates between the two instances.
                    using HttpResponseMessage response = await clients[(sender + i) % 2].PostAsync("/stat.php",
                        ReportWire.Body(ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues(device: $"two-{i}")))));
                    statuses[i] = response.StatusCode;
                }
            })));

            // An element that was never written holds 0, not 200, so a skipped report fails here
            // too.
            Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
            List<string> devices = ReadDevices("", database);
            Assert.Equal(total, devices.Count);
            // Both counts are needed: one lost report and one stored twice would still add up to
            // 20,000 rows, but leave only 19,999 distinct devices.
            Assert.Equal(total, devices.Distinct().Count());
            foreach (HttpClient client in clients)
            {
                client.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ServicesRun.ConsoleToken);
                using JsonDocument summary = JsonDocument.Parse(await client.GetStringAsync("/stats/summary"));
                // Each instance received only part of the reports, so the full total shows that
                // its summary covers what the other one stored.
                Assert.Equal(total, summary.RootElement.GetProperty("total").GetInt64());
                client.Dispose();
            }
        }
        finally
        {
            foreach (string folder in folders)
            {
                // A start that failed early may have left a folder uncreated, and deleting a
                // missing folder would throw and hide the first failure.
                if (Directory.Exists(folder))
                    Directory.Delete(folder, recursive: true);
            }
            // Both processes were declared inside the try block, so they are already disposed when
            // their database is dropped.
            await TestPostgres.DropDatabaseAsync(database);
        }
    }

    /// <summary>
    /// What is done to the journal's last record before the start: nothing, the file ending halfway
    /// through it, or one bit changed in it with the file length kept. Either kind of damage costs
    /// that one record, hence 39 reports instead of 40.
    /// </summary>
    public enum Damage { None, CutInsideTheLastRecord, LastRecordChecksumBroken }

    /// <summary>
    /// Fixtures/killed-journal: a data folder as an earlier version left it when killed, 40 reports answered (device
    /// "replay-i", event "Olay i ğüşiöç", field 14 "i") while another connection held the table's lock, so they were
    /// in its report journal only; schema version 3, journal_applied 0, the table empty.
    /// </summary>
    private static readonly string KilledJournal = Path.Combine(AppContext.BaseDirectory, "Stats", "Fixtures", "killed-journal");

    /// <summary>
    /// "applied" is how many reports are put into the table beforehand; "from" and "to" bound the
    /// reports the start itself has to move, "to" excluded. In the last case 0 to 24 are already
    /// there, so 25 to 39 are moved, which is 15 reports.
    /// </summary>
    [Theory]
    [InlineData(Damage.None, 0, 0, 40)]
    [InlineData(Damage.CutInsideTheLastRecord, 0, 0, 39)]
    [InlineData(Damage.LastRecordChecksumBroken, 0, 0, 39)]
    // A start that died after its replay had committed the first 25 (and marked them applied) but before it emptied the journal.
    [InlineData(Damage.None, 25, 25, 40)]
    public async Task Reports_left_in_the_old_journal_by_a_kill_go_into_the_table_once_and_the_journal_is_deleted(Damage damage, int applied, int from, int to)
    {
        string folder = ServicesRun.NewDataDirectory();
        Directory.CreateDirectory(folder);
        string database = Path.Combine(folder, "stats.db");
        try
        {
            // Works on copies, because the start changes the database and deletes the journal, and
            // the other cases need the fixture intact.
            foreach (string file in Directory.GetFiles(KilledJournal))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            string journal = Path.Combine(folder, "stats.journal.0");
            DamageLastRecord(journal, damage);
            if (applied > 0)
            {
                // As that start left it: the rows it moved, and the point it reached, in one transaction.
                using SqliteConnection connection = OpenSqlite(database);
                using SqliteCommand command = connection.CreateCommand();
                string columns = string.Join(", ", ReportWire.Keys.Select(k => $"\"{k}\""));
                string parameters = string.Join(", ", ReportWire.Keys.Select((_, i) => $"@v{i}"));
                // The transaction stays open on this connection over the commands that follow,
                // until COMMIT, so the sequence and the rows become visible together.
                command.CommandText = $"BEGIN; UPDATE journal_applied SET sequence = {applied};";
                command.ExecuteNonQuery();
                for (int i = 0; i < applied; i++)
                {
                    command.CommandText = $"INSERT INTO reports (received_utc, {columns}) VALUES ('2027-01-03T21:48:06.0000000Z', {parameters})";
                    command.Parameters.Clear();
                    string[] values = FixtureValues(i);
                    for (int v = 0; v < values.Length; v++)
                        command.Parameters.AddWithValue($"@v{v}", values[v]);
                    command.ExecuteNonQuery();
                }
                command.Parameters.Clear();
                command.CommandText = "COMMIT";
                command.ExecuteNonQuery();
            }

            var log = new LogCapture();
            // The host is disposed at the end of this block, before the log and the folder are
            // examined.
            await using (ServicesHost reopened = await ServicesHost.StartAsync(ServicesRun.Options(folder, log: log)))
            {
                using var client = new HttpClient { BaseAddress = reopened.BaseUrl };
                // It keeps running: a new report after the moved ones.
                using HttpResponseMessage response = await client.PostAsync("/stat.php", ReportWire.Body(ReportWire.Encode(ReportWire.Json(FixtureValues(99)))));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }
            string[] lines = [.. log.Entries.Where(e => e.Level >= LogLevel.Information && e.Message.Contains("journal", StringComparison.Ordinal)).Select(e => e.Message)];
            Assert.Contains($"Moved {to - from} usage reports from the old report journal into the database", lines);
            Assert.Equal(damage == Damage.None ? 0 : 1, lines.Count(l => l.Contains("damaged record", StringComparison.Ordinal)));
            Assert.False(File.Exists(journal), "the old journal is deleted once its reports are in the table");
            Assert.False(File.Exists(Path.Combine(folder, "stats.journal.1")));

            // A second start finds nothing to move, and the rows are there once each.
            var again = new LogCapture();
            // Starts and stops the host with no request between, so whatever is logged comes from
            // the start alone.
            await (await ServicesHost.StartAsync(ServicesRun.Options(folder, log: again))).DisposeAsync();
            Assert.DoesNotContain(again.Entries, e => e.Message.StartsWith("Moved", StringComparison.Ordinal));

            List<Dictionary<string, string>> rows = ServicesRun.ReadRows(OpenSqlite(database));
            // Moved reports come first and the newly posted one, 99, last. With a damaged record
            // that is 0 to 38 and then 99.
            int[] expected = [.. Enumerable.Range(0, to), 99];
            Assert.Equal(expected.Select(i => FixtureValues(i)[3]), rows.Select(r => r["cihaz_kimligi"]));
            // The second in which the fixture's reports were received. The moved rows must keep
            // that time and not get the time of the move.
            var made = new DateTimeOffset(2027, 1, 3, 21, 48, 6, TimeSpan.Zero);
            // Begins at "from" because the rows before it were inserted by this test, not moved by
            // the start.
            for (int i = from; i < to; i++)
            {
                Assert.Equal(FixtureValues(i), ReportWire.Keys.Select(k => rows[i][k]));
                DateTimeOffset received = DateTimeOffset.Parse(rows[i]["received_utc"], CultureInfo.InvariantCulture);
                Assert.InRange(received, made, made.AddSeconds(1));
                // Timestamps written with the same width sort as text in time order, so an ordinal
                // comparison is enough; equal times are allowed.
                Assert.True(i == from || string.CompareOrdinal(rows[i - 1]["received_utc"], rows[i]["received_utc"]) <= 0, "received in order");
            }
            // Version 4 took the journal's reports into the table; 5 builds the rollups, with them, in the same start.
            Assert.Equal(5L, ScalarOf(database, "SELECT version FROM schema_version"));
            // The hourly counts add up to the number of rows only if moved, previously applied and
            // newly posted reports were each counted once.
            Assert.Equal(ScalarOf(database, "SELECT COUNT(*) FROM reports"), ScalarOf(database, "SELECT SUM(reports) FROM report_hours"));
            Assert.Equal(0L, ScalarOf(database, "SELECT COUNT(*) FROM sqlite_master WHERE name = 'journal_applied'"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The values of the fixture's report i, as they were sent.</summary>
    private static string[] FixtureValues(int i)
    {
        // Three fields vary with i, so a row mixed up with another, or fields taken from two
        // reports, would show in the comparison.
        string[] values = ReportWire.SampleValues(olay: $"Olay {i} ğüşiöç", device: $"replay-{i}");
        values[14] = i.ToString(CultureInfo.InvariantCulture);
        return values;
    }

    /// <summary>
    /// Runs a query with a single whole-number result. SQLite returns integers as long; a text or
    /// NULL result would fail the cast.
    /// </summary>
    private static long ScalarOf(string database, string sql)
    {
        using SqliteConnection connection = OpenSqlite(database);
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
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
        int at = 0, last = -1;
        // Stops at the zero length, with "last" at the start of the final record and "at" just
        // past its end. A payload of 100 bytes makes a record of 4 + 8 + 100 + 4 = 116 bytes, so a
        // record at 0 is followed by one at 116.
        while (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)) is uint payload and > 0)
        {
            last = at;
            at += 4 + 8 + (int)payload + 4;
        }
        Assert.True(last >= 0, "the journal holds records");
        // For a record from 1000 to 1116 this is 1058: past the 12 bytes of length and sequence
        // and before the checksum.
        int middle = last + (at - last) / 2;
        if (damage == Damage.CutInsideTheLastRecord)
        {
            using var file = new FileStream(journal, FileMode.Open, FileAccess.Write);
            // The length field survives and promises more bytes than the file still has.
            file.SetLength(middle);
        }
        else
        {
            // Flips one bit and leaves the length field alone, so the record still reads whole but
            // no longer matches its checksum.
            bytes[middle] ^= 0x20;
            File.WriteAllBytes(journal, bytes);
        }
    }

    /// <summary>
    /// Opens the folder's store once, as the next start does, and reads the table after it closed.
    /// </summary>
    private static async Task<List<string>> ReopenAndReadDevicesAsync(string folder, string database)
    {
        // Only the SQLite store is opened by a host first; an empty database string stands for it.
        // PostgreSQL runs apart from the killed process and can be read directly.
        if (database.Length == 0)
            await (await ServicesHost.StartAsync(ServicesRun.Options(folder))).DisposeAsync();
        return ReadDevices(folder, database);
    }

    /// <summary>
    /// Picks the store by the database string: when it is not empty the folder is not used, so
    /// callers may pass an empty one.
    /// </summary>
    private static List<string> ReadDevices(string folder, string database)
    {
        System.Data.Common.DbConnection connection = database.Length > 0
            ? ServicesRun.OpenPostgres(database)
            : OpenSqlite(Path.Combine(folder, "stats.db"));
        return [.. ServicesRun.ReadRows(connection).Select(r => r["cihaz_kimligi"])];
    }

    /// <summary>
    /// Returns an open connection that the caller has to dispose. Without pooling, disposing it
    /// really closes the file.
    /// </summary>
    private static SqliteConnection OpenSqlite(string path)
    {
        // Read-write: the first opener after a kill replays the WAL.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }
}
