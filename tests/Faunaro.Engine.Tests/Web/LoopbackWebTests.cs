/*
 * Runs WebClient over real TCP connections and checks what goes over the wire and how answers,
 * refusals and silence are reported. Each test starts a FixtureServer or picks a dead port, sends
 * a request through a client and drives it with PollUntilDone, because results are delivered by
 * Poll. Clients and servers made by the helpers go into one list, which Dispose empties of its
 * resources after each test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Web;
using WebClient = Faunaro.Engine.Web.WebClient;
using WebRequest = Faunaro.Engine.Web.WebRequest;
using Xunit;

namespace Faunaro.Engine.Tests.Web;

// The real transport against real sockets on 127.0.0.1.
public sealed class LoopbackWebTests : IDisposable
{
    private readonly EngineLog _log = new();
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
    }

    private WebClient Client(TimeSpan timeout)
    {
        var client = new WebClient(timeout, _log);
        _owned.Add(client);
        return client;
    }

    /// <param name="response">The raw answer to every request; null holds every connection open without answering.</param>
    private FixtureServer Server(string? response)
    {
        var server = new FixtureServer(response is null ? FixtureServer.HoldOpen : FixtureServer.Raw(response));
        _owned.Add(server);
        return server;
    }

    private static void PollUntilDone(WebClient client, WebRequest request)
    {
        // The deadline turns a request that never finishes into a failed assertion instead of a
        // hung test run.
        var deadline = DateTime.UtcNow + WebTestKit.Patience;
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{request.Url} did not finish");
            Thread.Sleep(1);
            client.Poll();
        }
    }

    [Fact]
    public void A_post_arrives_with_the_exact_bytes_and_content_type()
    {
        var server = Server("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\ntamam");
        var client = Client(TimeSpan.FromSeconds(20));
        // Base64 is pure ASCII, so body.Length is also the number of bytes. The Content-Length and
        // body checks below rely on that, although the text inside has Turkish letters.
        string body = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"olay\":\"Ödüllü istek\"}"));

        var request = client.Post(server.BaseUrl + "/stat.php", body);
        request.Method = "POST";
        request.SetRequestHeader("Content-Type", "application/json");
        PollUntilDone(client, request.Send());

        var sent = Assert.Single(server.Requests);
        var lines = sent.Head.Split("\r\n");
        Assert.Equal("POST /stat.php HTTP/1.1", lines[0]);
        // Exactly one such line may appear: the type set by the test has to replace any default
        // for a post, not join it.
        Assert.Single(lines, l => l.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("Content-Type: application/json", lines);
        Assert.Contains($"Content-Length: {body.Length}", lines);
        Assert.Equal(Encoding.ASCII.GetBytes(body), sent.Body);
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("tamam", request.Text);
    }

    [Fact]
    public void A_real_error_status_keeps_the_servers_reason_and_body()
    {
        var server = Server("HTTP/1.1 404 Not Found\r\nContent-Length: 3\r\nConnection: close\r\n\r\nyok");
        var client = Client(TimeSpan.FromSeconds(20));

        var request = client.Get(server.BaseUrl + "/ostrelAd.txt").Send();
        PollUntilDone(client, request);

        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        // The error text is the status line as the server sent it, and the body stays readable
        // although the request failed.
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal("yok", request.Text);
    }

    [Fact]
    public void A_closed_port_is_a_connection_error()
    {
        // Binding to port 0 and stopping again yields a port number that was free a moment ago, so
        // nothing should be listening there when the request goes out.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var client = Client(TimeSpan.FromSeconds(20));

        var request = client.Get($"http://127.0.0.1:{port}/adManager.txt").Send();
        PollUntilDone(client, request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Cannot connect to destination host", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        var server = Server(response: null);
        // A short limit, since this test has to sit through the whole of it.
        var client = Client(TimeSpan.FromSeconds(1));

        var request = client.Get(server.BaseUrl + "/json").Send();
        PollUntilDone(client, request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // The server did receive the request, so the time ran out while waiting for the answer and
        // not while connecting.
        Assert.Single(server.Requests);
    }
}
