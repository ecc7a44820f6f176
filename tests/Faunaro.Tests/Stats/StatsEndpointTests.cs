using System.Net;
using System.Net.Sockets;
using System.Text;
using Faunaro.Core;
using Faunaro.Platform;
using Faunaro.Services;
using Faunaro.Stats;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Faunaro.Tests.Stats;

/// <summary>The app's usage reports over real loopback HTTP: against the maker's services, and against endpoints that fail.</summary>
public class StatsEndpointTests
{
    private static TestApp AppPointingAt(string statsUrl, float timeoutSeconds = 5f) =>
        TestApp.Start(settings: BuildSettings.Defaults(("statsUrl", statsUrl), ("cipherKey", TestApp.Key),
            ("requestTimeoutSeconds", timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture))), realWeb: true);

    private static void StepUntil(TestApp app, Func<bool> done, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            app.Step(1);
            Thread.Sleep(5);
        }
        Assert.True(done(), "timed out waiting; log:\n" + string.Join("\n", app.Log.Lines));
    }

    [Fact]
    public async Task Reports_reach_the_services_and_decode_to_the_same_record()
    {
        var dir = Directory.CreateTempSubdirectory("faunaro-stats").FullName;
        await using (var services = await ServicesHost.StartAsync(new ServicesOptions { DataDirectory = dir, CipherKey = TestApp.Key }))
        {
            using var app = AppPointingAt(new Uri(services.BaseUrl, "stat.php").ToString());
            app.Step(2);
            var manager = app.Get<AppManager>("AppObject");
            var sent = new List<string[]>();
            foreach (var olay in new[] { "Admob Ödüllü reklam istegi", "Ostrel Banner Gizle", "MainPanel>Play" })
            {
                manager.SunucuyaVeriGonder(olay);
                var snapshot = manager.kullaniciVeri.Values();
                snapshot[19] = olay; // the sender cleared these two after the snapshot went out
                snapshot[6] = sent.Count == 0 ? "1" : "";
                sent.Add(snapshot);
            }
            StepUntil(app, () => app.Log.Lines.Count(l => l.Line.StartsWith("Sunucu cevabı: ")) == 3);

            SqliteConnection.ClearAllPools();
            var rows = ReadRows(Path.Combine(dir, "stats.db"));
            Assert.Equal(3, rows.Count);
            foreach (var expected in sent) Assert.Contains(rows, r => r.SequenceEqual(expected));
        }
        SqliteConnection.ClearAllPools();
    }

    private static List<string[]> ReadRows(string db)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT " + string.Join(",", KullaniciVeri.Keys) + " FROM reports";
        using var r = cmd.ExecuteReader();
        var rows = new List<string[]>();
        while (r.Read())
        {
            var row = new string[KullaniciVeri.Keys.Length];
            for (var i = 0; i < row.Length; i++) row[i] = r.GetString(i);
            rows.Add(row);
        }
        return rows;
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "down", "Veri gönderme hatası: Cannot connect to destination host" },
        { "slow", "Veri gönderme hatası: Request timeout" },
        { "500", "Veri gönderme hatası: HTTP/1.1 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_endpoint_costs_a_log_line_and_nothing_else(string kind, string line)
    {
        using var server = new MisbehavingServer(kind);
        // Only the slow case needs a short time-out; the others get room for a loaded machine.
        using var app = AppPointingAt(server.Url, timeoutSeconds: kind == "slow" ? 0.5f : 10f);
        app.Step(2);
        var manager = app.Get<AppManager>("AppObject");
        manager.SunucuyaVeriGonder("Background");
        Assert.Equal("", manager.kullaniciVeri.olay);
        StepUntil(app, () => app.Log.Contains(line));
        var before = manager.uygulamasaniyesi;
        app.Step(10);
        Assert.True(manager.uygulamasaniyesi > before); // the frame loop went on
        Assert.Single(app.Log.Lines, l => l.Line.StartsWith("Veri gönderme hatası: "));
    }

    /// <summary>A loopback endpoint that is closed, never answers, or answers 500.</summary>
    private sealed class MisbehavingServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public string Url { get; }

        public MisbehavingServer(string kind)
        {
            _listener.Start();
            var port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            Url = $"http://127.0.0.1:{port}/stat.php";
            if (kind == "down")
            {
                _listener.Stop();
                return;
            }
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    TcpClient client;
                    try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                    catch (Exception) { return; }
                    _ = Task.Run(async () =>
                    {
                        using (client)
                        {
                            var stream = client.GetStream();
                            var buffer = new byte[8192];
                            try
                            {
                                _ = await stream.ReadAsync(buffer, _stop.Token); // the request head; its content does not matter here
                                if (kind == "slow") await Task.Delay(Timeout.Infinite, _stop.Token);
                                var answer = Encoding.ASCII.GetBytes("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 4\r\nConnection: close\r\n\r\nboom");
                                await stream.WriteAsync(answer, _stop.Token);
                            }
                            catch (Exception) { }
                        }
                    });
                }
            });
        }

        public void Dispose()
        {
            _stop.Cancel();
            try { _listener.Stop(); } catch (SocketException) { }
        }
    }
}
