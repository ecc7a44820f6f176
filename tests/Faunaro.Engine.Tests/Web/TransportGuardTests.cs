/*
 * Checks how WebClient behaves when a server drops connections, sends too much, declares huge
 * pictures or answers slowly. FixtureServer supplies the misbehaviour by path and counts
 * connections, requests and bytes written, so tests can judge the traffic as well as the result.
 * The last test swaps the sockets for an in-memory handler to control how long the handover takes.
 * Requests finish only while PollUntilDone keeps polling, and limits are set on a request before
 * it is sent.
 */
using System.Diagnostics;
using System.Text;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Web;
using WebClient = Faunaro.Engine.Web.WebClient;
using WebRequest = Faunaro.Engine.Web.WebRequest;
using Xunit;

namespace Faunaro.Engine.Tests.Web;

// The real transport against servers on 127.0.0.1 that misbehave: no second send of a failed
// request, answers read no further than their limit, pictures refused by their header, and
// requests to one server leaving in the order sent.
public sealed class TransportGuardTests : IDisposable
{
    private readonly EngineLog _log = new();
    private readonly MemoryLogSink _lines = new();
    private readonly List<IDisposable> _owned = [];

    public TransportGuardTests() => _log.Attach(_lines);

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
    }

    private WebClient Client(double timeoutSeconds = 20)
    {
        var client = new WebClient(TimeSpan.FromSeconds(timeoutSeconds), _log);
        _owned.Add(client);
        return client;
    }

    private FixtureServer Server()
    {
        var server = new FixtureServer();
        _owned.Add(server);
        return server;
    }

    private static void PollUntilDone(WebClient client, params WebRequest[] requests)
    {
        var deadline = DateTime.UtcNow + WebTestKit.Patience;
        // Waits for the whole group, polling about once a millisecond; the deadline covers all of
        // them together.
        while (requests.Any(r => !r.IsDone))
        {
            Assert.True(DateTime.UtcNow < deadline, "the requests did not finish");
            Thread.Sleep(1);
            client.Poll();
        }
    }

    /// <summary>
    /// Any method other than GET becomes a post with a small fixed body.
    /// </summary>
    private static WebRequest Make(WebClient client, string method, string url) =>
        method == "GET" ? client.Get(url) : client.Post(url, "eyJvbGF5IjoiIn0=");

    [Theory]
    [InlineData("GET", false)]
    [InlineData("GET", true)]
    [InlineData("POST", false)]
    [InlineData("POST", true)]
    public void A_request_whose_connection_closes_without_an_answer_is_sent_once(string method, bool overAPooledConnection)
    {
        var server = Server().On("/closes", FixtureServer.CloseWithoutAnswer);
        var client = Client();
        if (overAPooledConnection)
        {
            // A first exchange leaves a kept-alive connection in the pool for the failing one.
            PollUntilDone(client, client.Get(server.BaseUrl + "/fine").Send());
        }
        // Read after the optional first exchange, so the difference below belongs to the failing
        // request alone: 0 when it reuses the pooled connection, 1 when it opens its own.
        int connectionsBefore = server.Connections;

        var request = Make(client, method, server.BaseUrl + "/closes").Send();
        PollUntilDone(client, request);
        Thread.Sleep(200);   // a second send, if any, would have arrived by now

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(1, server.RequestsTo("/closes"));
        Assert.True(server.Connections - connectionsBefore <= 1, $"{server.Connections - connectionsBefore} connections for one request");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_over_the_limit_is_read_no_further_and_fails_the_request(bool declareLength)
    {
        // 268,435,456 bytes, far more than the 4096 allowed, so reading on would show clearly in
        // the server's byte count.
        const long total = 256L * 1024 * 1024;
        var server = Server();
        server.On("/big", server.TooMuch(total, declareLength));
        var client = Client();
        var request = client.Get(server.BaseUrl + "/big");
        request.MaxResponseBytes = 4096;

        var clock = Stopwatch.StartNew();
        PollUntilDone(client, request.Send());

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Answer longer than 4096 bytes", request.Error);
        // The part that had already arrived is not handed out: a failed answer leaves both Bytes
        // and Text empty.
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Text);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed}");
        // Gives the server time to go on writing if the client were still reading. The bound of a
        // quarter, 67,108,864 bytes, leaves ample room for data that only filled socket buffers.
        Thread.Sleep(300);
        Assert.True(server.BytesWritten < total / 4, $"the server wrote {server.BytesWritten} bytes: the answer was read on");
    }

    /// <summary>
    /// The limit is inclusive: 4096 bytes pass and 4097 fail. The body is all ASCII letters, so its
    /// character count equals its byte count.
    /// </summary>
    [Theory]
    [InlineData(4096, WebResult.Success)]
    [InlineData(4097, WebResult.ConnectionError)]
    public void An_answer_of_exactly_the_limit_is_accepted(int length, WebResult expected)
    {
        var server = Server().On("/sized", FixtureServer.Answer(200, new string('a', length)));
        var client = Client();
        var request = client.Get(server.BaseUrl + "/sized");
        request.MaxResponseBytes = 4096;
        PollUntilDone(client, request.Send());

        Assert.Equal(expected, request.Result);
        if (expected == WebResult.Success) Assert.Equal(length, request.Text.Length);
    }

    /// <summary>
    /// The rows exceed the limit of 4096 in both sides, in width only and in height only. 4097 x 16
    /// is just 65,552 pixels, so a check on area alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384)]
    [InlineData(4097, 16)]
    [InlineData(16, 4097)]
    public void A_picture_declaring_more_than_the_side_limit_is_refused_by_its_header(int width, int height)
    {
        var png = HugePng.Declaring(width, height);
        // The file comes to 268 bytes: 8 for the signature, 25 for IHDR, 223 for IDAT and 12 for
        // IEND. Its length therefore cannot be what gets it refused.
        Assert.InRange(png.Length, 100, 1000);
        var server = Server().On("/huge.png", FixtureServer.Answer(200, png, "image/png"));
        var client = Client();
        // Counts allocations of the whole process, because decoding may run on another thread. At
        // four bytes a pixel, 16384 x 16384 would need 1 GiB, well over the 64 MiB allowed below;
        // the two narrow pictures need only about 256 KiB, so for them the result and error text
        // are the real check.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        var request = client.GetTexture(server.BaseUrl + "/huge.png");
        request.MaxPictureSide = 4096;
        PollUntilDone(client, request.Send());

        Assert.Equal(WebResult.DataProcessingError, request.Result);
        Assert.Null(request.Texture);
        Assert.Contains($"{width} x {height}", request.Error);
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 64L * 1024 * 1024, "the picture was decoded");
    }

    [Fact]
    public void A_picture_within_the_limits_still_decodes()
    {
        var picture = new Texture2D(5, 3);
        // The corner farthest from the origin in a 5 x 3 picture, so a mix-up of width, height or
        // row order would show.
        picture.SetPixel(4, 2, new Color32(1, 2, 3, 255));
        var server = Server().On("/small.png", FixtureServer.Answer(200, picture.EncodePng(), "image/png"));
        var client = Client();
        var request = client.GetTexture(server.BaseUrl + "/small.png");
        // Equal to the picture's width, which shows that this limit is inclusive too.
        request.MaxPictureSide = 5;
        PollUntilDone(client, request.Send());

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(new Color32(1, 2, 3, 255), request.Texture!.GetPixel(4, 2));
    }

    [Fact]
    public void A_thousand_posts_sent_in_one_go_arrive_in_the_order_sent()
    {
        var server = Server();
        var client = Client();
        var requests = new WebRequest[1000];
        // All are sent without a Poll in between, so the order has to come from the sending side
        // and not from the pace of the test.
        for (int i = 0; i < requests.Length; i++)
        {
            requests[i] = client.Post(server.BaseUrl + "/stat.php", "report " + i);
            requests[i].Send();
        }
        PollUntilDone(client, requests);

        Assert.All(requests, r => Assert.Equal(WebResult.Success, r.Result));
        var arrived = server.Requests.Select(r => r.BodyText).ToArray();
        // Compared as a sequence, unsorted: one report overtaking another fails the test.
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => "report " + i), arrived);
    }

    /// <summary>
    /// The server tells the two posts apart by body. For "first" it waits until it is stopped, and
    /// ContinueWith turns the cancelled delay into an ordinary false result; any other body gets an
    /// immediate OK.
    /// </summary>
    [Fact]
    public void A_slow_answer_does_not_hold_back_the_next_request()
    {
        // One endpoint whose first request is never answered.
        var server = Server().On("/stat.php", (request, stream, stop) => request.BodyText == "first"
            ? Task.Delay(Timeout.Infinite, stop).ContinueWith(_ => false)
            : FixtureServer.Answer(200, "OK")(request, stream, stop));
        // The time-out must stay above the 4 seconds checked below. If the second request had to
        // wait for the first, it could not finish until about 8 seconds had passed, and the clock
        // check would fail.
        var client = Client(timeoutSeconds: 8);
        var slow = client.Post(server.BaseUrl + "/stat.php", "first").Send();
        var next = client.Post(server.BaseUrl + "/stat.php", "second").Send();

        var clock = Stopwatch.StartNew();
        PollUntilDone(client, next);

        Assert.Equal(WebResult.Success, next.Result);
        // The first request is still open, so the second really did overtake a pending one.
        Assert.False(slow.IsDone);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"the second request waited {clock.Elapsed}");
        Assert.Equal(["first", "second"], server.Requests.Select(r => r.BodyText));
    }

    [Fact]
    public void A_request_still_queued_when_its_time_runs_out_fails_as_a_time_out_without_leaving()
    {
        // A transport that takes 1.5 s to accept the first request: the second waits its turn
        // behind it and runs out of time (0.5 s) before it is handed over.
        var handler = new InMemoryWebHandler();
        handler.Respond("GET", "http://slow.test/q?n=1", (InMemoryWebHandler.Responder)((_, _) =>
        {
            // Blocks the call itself. An awaited delay would return a task at once, and the second
            // request could then be handed over without waiting.
            Thread.Sleep(1500);
            return Task.FromResult(InMemoryWebResponse.Text(200, "late"));
        }));
        var client = new WebClient(TimeSpan.FromSeconds(0.5), _log, handler);
        _owned.Add(client);
        var first = client.Get("http://slow.test/q?n=1").Send();
        var waiting = client.Get("http://slow.test/q?n=2").Send();
        PollUntilDone(client, first, waiting);

        Assert.Equal(WebResult.ConnectionError, waiting.Result);
        Assert.Equal("Request timeout", waiting.Error);
        // The handler has no record of the second request, so it expired in the queue and not
        // while waiting for an answer.
        Assert.DoesNotContain(handler.Requests, r => r.Url == "http://slow.test/q?n=2");
    }
}
