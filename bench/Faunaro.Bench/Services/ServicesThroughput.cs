using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Faunaro.Services;
using Faunaro.Stats;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Faunaro.Bench.Services;

/// <summary>
/// POST /stat.php throughput at 50 concurrent senders against a bare ASP.NET Core endpoint that reads the body and
/// answers OK, measured in the same run and interleaved: `dotnet run -c Release --project bench/Faunaro.Bench -- services-throughput`.
/// With FAUNARO_BENCH_POSTGRES (a connection string of a role that may create databases) it also measures the
/// PostgreSQL store with one instance and with two instances sharing the database, the senders spread over both.
/// Every round checks that the stored rows equal the answers of 200: nothing lost, nothing twice.
/// The traffic: each of the 50 senders is a phone sending its reports one after another (50 device identifiers);
/// "new device each" gives every report a device of its own, the worst case for the device index.
/// </summary>
public static class ServicesThroughput
{
    internal const string Key = "ab777f239834ed3085b92580567fb358";
    private const int Senders = 50;
    private const int PerRound = 20_000;
    private const int Rounds = 5;

    /// <summary>One round of one side: reports per second, and the processor time the process used over it, in cores.</summary>
    private readonly record struct Round(double PerSecond, double Cores);

    public static async Task<int> RunAsync(string[] args)
    {
        int perRound = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : PerRound;
        string? postgres = Environment.GetEnvironmentVariable("FAUNARO_BENCH_POSTGRES");
        Console.WriteLine($"POST /stat.php, {Senders} concurrent senders, {perRound} reports a round, {Rounds} rounds interleaved; {Environment.ProcessorCount} cores");

        var results = new Dictionary<string, List<Round>>();
        void Add(string name, Round round)
        {
            if (!results.TryGetValue(name, out var list))
                results[name] = list = [];
            list.Add(round);
            Console.WriteLine($"  {name,-34} {round.PerSecond,10:N0} reports/s, {round.Cores:0.0} cores busy");
        }

        // Warm-up of both sides, not counted: JIT tiers, the thread pool's size and the connections settle over several
        // rounds (a short warm-up left the anchor 2.4 times faster in the fifth round than in the first).
        for (int i = 0; i < 3; i++)
        {
            await BareAsync(perRound);
            await ServicesAsync(perRound, instances: 1, postgres: null);
        }

        var runs = new List<(string Name, Func<Task<Round>> Run)>
        {
            ("bare endpoint (anchor)", () => BareAsync(perRound)),
            ("services, SQLite", () => ServicesAsync(perRound, 1, null)),
            ("services, SQLite, new device each", () => ServicesAsync(perRound, 1, null, devices: 0)),
        };
        if (postgres is not null)
        {
            runs.Add(("services, PostgreSQL, one instance", () => ServicesAsync(perRound, 1, postgres)));
            runs.Add(("services, PostgreSQL, two instances", () => ServicesAsync(perRound, 2, postgres)));
        }
        for (int round = 0; round < Rounds; round++)
        {
            // Each round starts one further along the list, so no side always runs first or right after another.
            Console.WriteLine($"round {round + 1}");
            for (int i = 0; i < runs.Count; i++)
            {
                (string name, Func<Task<Round>> run) = runs[(i + round) % runs.Count];
                Add(name, await run());
            }
        }

        List<double> anchors = [.. results["bare endpoint (anchor)"].Select(r => r.PerSecond)];
        double anchor = Median(anchors);
        Console.WriteLine();
        // The anchor itself swings by a fifth between rounds on a shared machine: each round's own ratio shows the spread.
        // Cores busy: the whole process (senders and server) over the round; the thread pool's idle workers spin, so a
        // side that waits (for the disk) shows as many busy cores as one that computes.
        Console.WriteLine($"{"what",-34} {"median reports/s",16} {"× anchor",9} {"cores busy",10}  {"each round × its anchor",-24}");
        foreach ((string name, _) in runs)
        {
            List<double> perSecond = [.. results[name].Select(r => r.PerSecond)];
            string rounds = string.Join(" ", perSecond.Select((v, i) => (v / anchors[i]).ToString("0.00", CultureInfo.InvariantCulture)));
            Console.WriteLine($"{name,-34} {Median(perSecond),16:N0} {Median(perSecond) / anchor,9:0.00} {Median([.. results[name].Select(r => r.Cores)]),10:0.0}  {rounds}");
        }
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <param name="devices">How many phones the reports come from (report i from phone i mod devices); 0: a new device for every report.</param>
    internal static string[] Bodies(int count, int devices = Senders)
    {
        var record = new KullaniciVeri
        {
            ulke = "TR", zaman_dilimi = "Europe/Istanbul", uygulama_versiyonu = "1.0.0", paket_adi = "com.faunaro.app",
            isletim_sistemi = "Debian GNU/Linux 12", reklam_yuzdesi = "2", reklam_suresi = "20", uygulama_saniyesi = "125",
            unity_editor = "0", dil = "Turkish", ip = "193.140.12.7", oturum = "14", olay = "Admob Ödüllü reklam istegi",
            sehir = "İstanbul", bolge = "Kadıköy", screen_width = "1080", screen_height = "1920",
            reklam_firmalari = "Banner=(admob,ost),Gecis=(admob,ost),Odullu=(admob,ost)", uygulama_adi = "Faunaro",
            toplam_oynama_suresi = "3600", ilk_versiyon = "1.0.0",
        };
        string run = Guid.NewGuid().ToString("N")[..8];
        var bodies = new string[count];
        for (int i = 0; i < count; i++)
        {
            record.cihaz_kimligi = devices == 0 ? $"{run}-{i}" : $"{run}-phone-{i % devices}";
            record.uygulama_saniyesi = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            bodies[i] = VeriGonderme.Encrypt(record.ToJson(), Key);
        }
        return bodies;
    }

    /// <summary>Sends every body once, spread over the addresses; reports per second and how many got 200.</summary>
    private static async Task<(Round Round, int Ok)> SendAsync(IReadOnlyList<Uri> targets, string[] bodies)
    {
        var clients = targets.Select(t => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Senders }) { BaseAddress = t }).ToArray();
        int next = -1, ok = 0;
        var clock = Stopwatch.StartNew();
        TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime;
        await Task.WhenAll(Enumerable.Range(0, Senders).Select(sender => Task.Run(async () =>
        {
            HttpClient client = clients[sender % clients.Length];
            int i;
            while ((i = Interlocked.Increment(ref next)) < bodies.Length)
            {
                using var content = new StringContent(bodies[i], Encoding.ASCII, "application/json");
                using HttpResponseMessage response = await client.PostAsync("/stat.php", content);
                if (response.StatusCode == HttpStatusCode.OK)
                    Interlocked.Increment(ref ok);
            }
        })));
        clock.Stop();
        double cores = (Process.GetCurrentProcess().TotalProcessorTime - cpu) / clock.Elapsed;
        foreach (HttpClient client in clients)
            client.Dispose();
        return (new Round(bodies.Length / clock.Elapsed.TotalSeconds, cores), ok);
    }

    private static async Task<Round> BareAsync(int count)
    {
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Services.AddRoutingCore();
        await using WebApplication app = builder.Build();
        app.MapPost("/stat.php", async (HttpRequest request) =>
        {
            using var body = new MemoryStream();
            await request.Body.CopyToAsync(body);
            return Results.Text("OK", "text/plain; charset=utf-8");
        });
        await app.StartAsync();
        (Round result, int ok) = await SendAsync([new Uri(app.Urls.First())], Bodies(count));
        if (ok != count)
            throw new InvalidOperationException($"The bare endpoint answered {ok} of {count}.");
        await app.StopAsync();
        return result;
    }

    private static async Task<Round> ServicesAsync(int count, int instances, string? postgres, int devices = Senders)
    {
        string database = "";
        string? admin = postgres;
        if (admin is not null)
            database = await CreateDatabaseAsync(admin);
        var folders = new List<string>();
        var hosts = new List<ServicesHost>();
        try
        {
            for (int i = 0; i < instances; i++)
            {
                string folder = Path.Combine(Path.GetTempPath(), "faunaro-bench-services", Guid.NewGuid().ToString("N"));
                folders.Add(folder);
                hosts.Add(await ServicesHost.StartAsync(new ServicesOptions { DataDirectory = folder, CipherKey = Key, Database = database }));
            }
            (Round result, int ok) = await SendAsync([.. hosts.Select(h => h.BaseUrl)], Bodies(count, devices));
            ReportSummaryCheck(await hosts[0].Store.SummarizeAsync(10, CancellationToken.None), ok, count);
            return result;
        }
        finally
        {
            foreach (ServicesHost host in hosts)
                await host.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (string folder in folders)
                Directory.Delete(folder, recursive: true);
            if (admin is not null)
                await DropDatabaseAsync(admin, database);
        }
    }

    private static void ReportSummaryCheck(Faunaro.Services.Stats.ReportSummary summary, int ok, int count)
    {
        if (ok != count || summary.Total != count)
            throw new InvalidOperationException($"Sent {count}, answered 200 for {ok}, stored {summary.Total}: reports were lost or doubled.");
    }

    public static async Task<string> CreateDatabaseAsync(string admin)
    {
        string name = "faunaro_bench_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    public static async Task DropDatabaseAsync(string admin, string database)
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {new NpgsqlConnectionStringBuilder(database).Database} WITH (FORCE)", connection);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await command.ExecuteNonQueryAsync();
                return;
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.InsufficientPrivilege && attempt < 60)
            {
                // The server's own autovacuum worker, which this role may not end, is still at work in the database after a large fill.
                await Task.Delay(1000);
            }
        }
    }
}
