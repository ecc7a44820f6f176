/*
 * Checks the start in two steps: ServicesHost.Begin returns while the services are still coming
 * up, and Started completes with the running host. One test sends requests in that gap and expects
 * ordinary answers, while the other occupies the port first and expects Begin itself to throw.
 */
using System.Net;
using System.Net.Sockets;

namespace Faunaro.Services.Tests;

public class BackgroundStartTests
{
    [Fact]
    public async Task Requests_sent_before_the_services_are_up_are_answered_once_they_are()
    {
        string folder = ServicesRun.NewDataDirectory();
        Directory.CreateDirectory(folder);
        ServicesStart start = ServicesHost.Begin(ServicesRun.Options(folder));
        try
        {
            // Read before anything is sent, since it is the proof that the requests really had to
            // wait. It is asserted only after both are on their way.
            bool upBeforeTheRequests = start.Started.IsCompleted;
            using var client = new HttpClient { BaseAddress = start.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
            string report = ReportWire.Encode(ReportWire.Json(ReportWire.SampleValues(device: "early")));

            Task<HttpResponseMessage> document = client.GetAsync("/adManager.txt");
            Task<HttpResponseMessage> posted = client.PostAsync("/stat.php", ReportWire.Body(report));

            Assert.False(upBeforeTheRequests, "the services were up before the requests: nothing waited");
            Assert.Equal(HttpStatusCode.OK, (await document).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await posted).StatusCode);
            ServicesHost host = await start.Started;
            Assert.Equal(start.BaseUrl, host.BaseUrl);
        }
        finally
        {
            // The host is reachable only through Started, so it is awaited here even when an
            // assertion failed. Pooled SQLite connections can keep the database file open, so the
            // pools are cleared before the folder is deleted.
            await (await start.Started).DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_port_that_is_taken_is_refused_at_once_with_one_line()
    {
        // Port 0 lets the system pick a free port, which this listener then holds until the test
        // ends.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        string folder = ServicesRun.NewDataDirectory();
        ServicesOptions options = ServicesRun.Options(folder);

        var error = Assert.Throws<IOException>(() => ServicesHost.Begin(new ServicesOptions
        {
            DataDirectory = options.DataDirectory,
            CipherKey = options.CipherKey,
            Port = port,
        }));

        Assert.Contains($"127.0.0.1:{port}", error.Message);
        Assert.DoesNotContain('\n', error.Message);
        Assert.False(Directory.Exists(folder), "nothing was written for a start that could not listen");
    }
}
