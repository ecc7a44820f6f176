using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Faunaro.Services.Tests.Stats;

public class DurabilityTests
{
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
            var answered = new ConcurrentBag<string>();
            using (ServicesProcess services = await ServicesProcess.StartAsync(folder, database))
            using (var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Senders }) { BaseAddress = services.BaseUrl })
            {
                int sent = -1, killed = 0, answers = 0;
                await Task.WhenAll(Enumerable.Range(0, Senders).Select(_ => Task.Run(async () =>
                {
                    int i;
                    while ((i = Interlocked.Increment(ref sent)) < 4000 && Volatile.Read(ref killed) == 0)
                    {
                        string device = $"kill-{i}";
                        try
                        {
                            using HttpResponseMessage response = await client.PostAsync("/stat.php", ReportWire.Body(ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues(device: device)))));
                            if (response.StatusCode != HttpStatusCode.OK)
                                continue;
                        }
                        catch (HttpRequestException)
                        {
                            continue;
                        }
                        answered.Add(device);
                        // The kill comes right after the 2,000th answer, with the other senders' reports still in flight.
                        if (Interlocked.Increment(ref answers) == 2000 && Interlocked.Exchange(ref killed, 1) == 0)
                            services.KillHard();
                    }
                })));
                Assert.Equal(1, killed);
            }

            HashSet<string> stored = [.. ReadDevices(folder, database)];
            Assert.True(answered.Count >= 2000);
            Assert.Equal([], answered.Where(d => !stored.Contains(d)).Order().Take(10));
        }
        finally
        {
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

            Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
            List<string> devices = ReadDevices("", database);
            Assert.Equal(total, devices.Count);
            Assert.Equal(total, devices.Distinct().Count());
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
                if (Directory.Exists(folder))
                    Directory.Delete(folder, recursive: true);
            }
            await TestPostgres.DropDatabaseAsync(database);
        }
    }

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
