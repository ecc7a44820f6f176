/*
 * Drives WebClient against endpoints that answer late, fail or stay silent, and checks arrival
 * times, outcomes and log lines. A test sends its requests, then either polls until they are done,
 * as a frame loop would, or calls Close. The server runs in the same process, so its ReadAt stamps
 * and the test's Stopwatch stamps share one clock and can be subtracted. The log writes into a
 * memory sink, where the tests look for the client's warnings and its closing line.
 */
using System.Diagnostics;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Web;
using WebClient = Faunaro.Engine.Web.WebClient;
using WebRequest = Faunaro.Engine.Web.WebRequest;
using Xunit;

namespace Faunaro.Engine.Tests.Web;

// Reports to an endpoint that answers late or never, over real sockets on 127.0.0.1: every request
// reaches it within half a second of its Send, past the bound of requests at once they wait and
// their time-out starts when they leave, and at the end the unanswered ones are counted in one line.
public sealed class SlowEndpointTests : IDisposable
{
    private const double LeaveWithinSeconds = 0.5;

    private readonly EngineLog _log = new();
    private readonly MemoryLogSink _lines = new();
    /// <summary>
    /// Disposed in the order made. Tests that use a server make it before the client, so its held
    /// connections are dropped first.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public SlowEndpointTests() => _log.Attach(_lines);

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
    }

    private WebClient Client(double timeoutSeconds, HttpMessageHandler? handler = null)
    {
        var client = new WebClient(TimeSpan.FromSeconds(timeoutSeconds), _log, handler);
        _owned.Add(client);
        return client;
    }

    private FixtureServer Server(FixtureServer.Behaviour behaviour)
    {
        var server = new FixtureServer(behaviour);
        _owned.Add(server);
        return server;
    }

    /// <summary>
    /// The cast keeps the fraction that a division of two longs would drop: at 10,000,000 ticks a
    /// second, 2,500,000 ticks give 0.25.
    /// </summary>
    private static double Seconds(long from, long to) => (to - from) / (double)Stopwatch.Frequency;

    /// <summary>
    /// Calls Poll about every 2 ms from the test's own thread. The deadline turns a request that
    /// never ends into a failure with a count instead of a hang.
    /// </summary>
    private static void PollUntilDone(WebClient client, IReadOnlyList<WebRequest> requests, double patienceSeconds = 20)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(patienceSeconds);
        while (requests.Any(r => !r.IsDone))
        {
            Assert.True(DateTime.UtcNow < deadline, $"{requests.Count(r => !r.IsDone)} requests did not finish");
            Thread.Sleep(2);
            client.Poll();
        }
    }

    /// <summary>
    /// Unlike PollUntilDone this never calls Poll, so a test that waits here for arrivals also
    /// shows that requests leave without the frame loop's help.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what, double seconds = 10)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what);
            Thread.Sleep(2);
        }
    }

    // How late the endpoint answers, and the client's time-out: the first as an answer after 12 s
    // against 10 s, scaled down; the second as answers held 2.5 s well within the time-out.
    public static TheoryData<double, double, WebResult> LateAnswers => new()
    {
        { 1.2, 1.0, WebResult.ConnectionError },
        { 2.5, 20, WebResult.Success },
    };

    [Theory]
    [MemberData(nameof(LateAnswers))]
    public void Every_report_reaches_a_late_endpoint_within_half_a_second_of_its_send(double answerAfter, double timeout, WebResult outcome)
    {
        var server = Server(FixtureServer.AnswerAfter(TimeSpan.FromSeconds(answerAfter)));
        var client = Client(timeout);
        var sentAt = new Dictionary<string, long>();
        var requests = new List<WebRequest>();
        void Send(string body)
        {
            // Stamped before the request is even built, so the measured delay covers all the
            // client does. The body is the key that pairs a send with its arrival, so each must be
            // unique.
            sentAt[body] = Stopwatch.GetTimestamp();
            requests.Add(client.Post(server.BaseUrl + "/stat.php", body).Send());
        }

        // Bursts made in one frame, single reports between them, as banner events come.
        for (int round = 0; round < 4; round++)
        {
            // Four rounds of 25 and one make 104 requests, below the 256 that the bound is
            // asserted to reach in a later test, so none has to wait for a place.
            for (int i = 0; i < 25; i++) Send($"burst {round}.{i}");
            Thread.Sleep(120);
            Send($"single {round}");
            Thread.Sleep(80);
        }
        PollUntilDone(client, requests);

        // ToDictionary throws on a repeated key, so a report delivered twice fails here; the
        // comparison of sorted keys below catches one that never arrived.
        var arrived = server.Requests.ToDictionary(r => r.BodyText, r => r.ReadAt);
        Assert.Equal(sentAt.Keys.Order(), arrived.Keys.Order());
        var late = sentAt.Where(s => Seconds(s.Value, arrived[s.Key]) >= LeaveWithinSeconds)
            .Select(s => $"{s.Key} after {Seconds(s.Value, arrived[s.Key]):0.000} s").ToList();
        Assert.True(late.Count == 0, "reached the endpoint late: " + string.Join(", ", late));
        // In the first row the answer comes at 1.2 s against a time-out of 1.0 s: every request
        // ends in an error, though its report did arrive.
        Assert.All(requests, r => Assert.Equal(outcome, r.Result));
        if (outcome == WebResult.ConnectionError) Assert.All(requests, r => Assert.Equal("Request timeout", r.Error));
    }

    [Fact]
    public void The_next_request_to_a_stalled_endpoint_leaves_an_order_grace_after_the_one_before()
    {
        var server = Server(FixtureServer.HoldOpen);
        var client = Client(timeoutSeconds: 5);
        var first = client.Post(server.BaseUrl + "/stat.php", "first").Send();
        var second = client.Post(server.BaseUrl + "/stat.php", "second").Send();
        WaitFor(() => server.Requests.Count == 2, "the two requests did not arrive");

        var requests = server.Requests;
        Assert.Equal(["first", "second"], requests.Select(r => r.BodyText));
        double gap = Seconds(requests[0].ReadAt, requests[1].ReadAt);
        // The gap is taken between two arrivals, not two departures, so it may come out slightly
        // under the grace; the wider slack above allows for a busy machine.
        Assert.InRange(gap, WebClient.OrderGrace.TotalSeconds - 0.02, WebClient.OrderGrace.TotalSeconds + 0.2);
        // Neither has ended, so it was the grace that let the second go, not an answer or a
        // time-out of the first.
        Assert.False(first.IsDone || second.IsDone);
    }

    [Fact]
    public void Past_the_bound_requests_wait_with_one_warning_and_their_time_out_runs_from_when_they_leave()
    {
        const int over = 4;
        const double timeout = 1.5;
        var server = Server(FixtureServer.HoldOpen);
        var client = Client(timeout);
        int bound = WebClient.DefaultMaxInFlightPerServer;
        Assert.True(bound >= 256);
        var requests = new List<WebRequest>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < bound + over; i++) requests.Add(client.Post(server.BaseUrl + "/stat.php", "report " + i).Send());

        WaitFor(() => server.Requests.Count >= bound, $"only {server.Requests.Count} of {bound} requests arrived", seconds: 5);
        // Must hold for the exact count below to mean anything: once the first requests time out,
        // their places pass to the waiting ones and more than the bound would arrive.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(timeout), $"the first {bound} took {clock.Elapsed} to arrive");
        // Gives the four extra requests time to show up, should the bound fail to hold them back.
        Thread.Sleep(300);
        Assert.Equal(bound, server.Requests.Count);
        Assert.Single(_lines.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("the most at once"));

        PollUntilDone(client, requests);
        // The ones that waited left once the first had timed out, reached the endpoint, and had a
        // whole time-out of their own.
        Assert.Equal(bound + over, server.Requests.Count);
        Assert.All(requests, r => Assert.Equal("Request timeout", r.Error));
        // The waiting ones leave at about 1.5 s and then have 1.5 s of their own, so the end comes
        // near 3 s; 2.9 leaves a little slack. Counted from Send, all would have ended near 1.5 s.
        Assert.True(clock.Elapsed > TimeSpan.FromSeconds(2 * timeout - 0.1), $"the waiting ones ended after {clock.Elapsed}");
        Assert.Single(_lines.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("the most at once"));
        Assert.Single(_lines.Lines, l => l.Level == LogLevel.Info && l.Line.Contains("have places again"));
    }

    /// <summary>
    /// The counterpart of the test above: waiting for a place does not use up the time-out, but
    /// waiting behind an earlier request does.
    /// </summary>
    [Fact]
    public void A_request_that_waited_its_turn_times_out_counted_from_its_send()
    {
        // A transport that takes 1.2 s to accept the first request; the second, never answered,
        // leaves after it and must still run out of time 1.5 s after it was sent, not after it left.
        var handler = new InMemoryWebHandler();
        handler.Respond("GET", "http://slow.test/q?n=1", (InMemoryWebHandler.Responder)((_, _) =>
        {
            // Blocks before a task is returned, so the call into the transport is itself held up,
            // which an awaited delay would not do.
            Thread.Sleep(1200);
            return Task.FromResult(InMemoryWebResponse.Text(200, "late"));
        }));
        handler.Respond("GET", "http://slow.test/q?n=2", async (_, cancel) =>
        {
            // Ends only by cancellation, which throws, so the return below is never reached.
            await Task.Delay(Timeout.Infinite, cancel);
            return InMemoryWebResponse.Text(200, "never");
        });
        var client = Client(timeoutSeconds: 1.5, handler);
        var first = client.Get("http://slow.test/q?n=1").Send();
        var clock = Stopwatch.StartNew();
        var second = client.Get("http://slow.test/q?n=2").Send();
        PollUntilDone(client, [first, second]);

        Assert.Equal("Request timeout", second.Error);
        // Shows that the second request did leave, and did not run out of time while still waiting
        // its turn.
        Assert.Contains(handler.Requests, r => r.Url == "http://slow.test/q?n=2");
        // The limit lies between the two possible ends: 1.5 s counted from the send, and 1.2 + 1.5
        // = 2.7 s counted from leaving.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2.1), $"the second request ended {clock.Elapsed} after its send");
    }

    [Fact]
    public void Close_waits_for_answers_then_says_in_one_line_how_many_were_never_confirmed()
    {
        var server = Server(FixtureServer.AnswerAfter(TimeSpan.FromSeconds(0.3)))
            .On("/never", FixtureServer.HoldOpen)
            .On("/fails", FixtureServer.AnswerAfter(TimeSpan.FromSeconds(0.1), 500, "no"));
        var client = Client(timeoutSeconds: 20);
        // Nothing polls before Close, so all six count as still running: three answered after 0.3
        // s, two never, one with status 500.
        for (int i = 0; i < 3; i++) client.Post(server.BaseUrl + "/stat.php", "answered " + i).Send();
        for (int i = 0; i < 2; i++) client.Post(server.BaseUrl + "/never", "never " + i).Send();
        client.Post(server.BaseUrl + "/fails", "fails").Send();

        var clock = Stopwatch.StartNew();
        client.Close(TimeSpan.FromSeconds(1));

        // The two silent requests make Close use its whole second; the client's time-out of 20 s
        // is too long to end them sooner.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 3);
        Assert.Equal(6, server.Requests.Count);
        var line = Assert.Single(_lines.Lines, l => l.Line.StartsWith("At the end"));
        Assert.Equal(LogLevel.Warning, line.Level);
        // The 3 is 2 unanswered plus 1 failed: an error status counts as not confirmed even though
        // the endpoint replied. The brackets list the unanswered addresses only.
        Assert.Equal($"At the end 3 of 6 requests still running were never confirmed: 2 had no answer after 1 s, 1 failed (unanswered: 2 to {server.BaseUrl}/never).", line.Line);
    }

    [Fact]
    public void Close_ends_as_soon_as_every_running_request_is_answered()
    {
        var server = Server(FixtureServer.AnswerAfter(TimeSpan.FromSeconds(0.2)));
        var client = Client(timeoutSeconds: 20);
        for (int i = 0; i < 5; i++) client.Post(server.BaseUrl + "/stat.php", "report " + i).Send();

        var clock = Stopwatch.StartNew();
        client.Close(TimeSpan.FromSeconds(2));

        // Answers come after 0.2 s, so a Close that slept through its full 2 s would fail here.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1.5), $"Close took {clock.Elapsed}");
        Assert.Equal(5, server.Requests.Count);
        var line = Assert.Single(_lines.Lines, l => l.Line.StartsWith("At the end"));
        // With every request confirmed the closing line is Info, where the test above expects a
        // Warning.
        Assert.Equal((LogLevel.Info, "At the end the 5 requests still running were all answered."), (line.Level, line.Line));
    }
}
