/*
 * Tests WebClient and WebRequest without sockets, through a WebTestKit whose in-memory handler
 * gives scripted answers and records what was sent. A test registers an answer, sends a request,
 * lets the kit settle or poll, and then checks the request's result, code, text and error. Some
 * handlers wait on a task or a cancel token, which lets the test decide when an answer comes or
 * see that it was cancelled. The cases cover delivery by Poll, failures, pictures, abort,
 * allocation and refused misuse.
 */
using System.Text;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Web;
using Xunit;

namespace Faunaro.Engine.Tests.Web;

public class WebClientTests
{
    private const string Url = "http://ads.test/adManager.txt";

    [Fact]
    public void Results_appear_only_in_poll_and_then_stay()
    {
        using var kit = new WebTestKit();
        kit.Handler.Respond("GET", Url, 200, "{\"banner\":\"ost\"} ğüş");
        var request = kit.Client.Get(Url).Send();

        // The answer is in by now, yet everything below still reads as unfinished: results change
        // on the thread that calls Poll, at the moment it calls it.
        Assert.True(kit.Client.WaitUntilSettled(WebTestKit.Patience));
        Assert.False(request.IsDone);
        Assert.True(request.KeepWaiting);
        Assert.Equal(WebResult.InProgress, request.Result);
        Assert.Equal("", request.Text);
        Assert.Equal(0, request.ResponseCode);
        // A request counts as in flight until Poll has delivered it, even when its answer has
        // already arrived.
        Assert.Equal(1, kit.Client.InFlightCount);

        kit.Client.Poll();

        Assert.True(request.IsDone);
        Assert.False(request.KeepWaiting);
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"banner\":\"ost\"} ğüş", request.Text);
        Assert.Equal("", request.Error);
        Assert.Equal(0, kit.Client.InFlightCount);
        Assert.Equal("GET", Assert.Single(kit.Handler.Requests).Method);
    }

    [Fact]
    public void A_post_carries_its_body_bytes_and_headers_exactly_as_set()
    {
        using var kit = new WebTestKit();
        const string stat = "http://stats.test/stat.php";
        kit.Handler.Respond("POST", stat, 200, "kaydedildi");
        string body = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"olay\":\"Ödüllü\"}"));

        var request = kit.Client.Post(stat, body);
        request.Method = "POST";
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("X-Faunaro", "one");
        // Header names ignore case and the last value wins, so the handler must see "two" alone.
        request.SetRequestHeader("x-faunaro", "two");
        request.Send();
        kit.Settle();

        var sent = Assert.Single(kit.Handler.Requests);
        Assert.Equal("POST", sent.Method);
        Assert.Equal(stat, sent.Url);
        Assert.Equal(Encoding.ASCII.GetBytes(body), sent.Body);
        Assert.Equal(["application/json"], sent.Headers.Where(h => h.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)).Select(h => h.Value));
        Assert.Equal("two", sent.Header("X-Faunaro"));
        Assert.Equal("kaydedildi", request.Text);
    }

    /// <summary>
    /// The handler is given only the number, so the reason phrase in the error text has to be
    /// supplied from the status code.
    /// </summary>
    [Theory]
    [InlineData(400, "HTTP/1.1 400 Bad Request")]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(503, "HTTP/1.1 503 Service Unavailable")]
    public void An_error_status_is_a_protocol_error_with_its_code_and_body(int status, string error)
    {
        using var kit = new WebTestKit();
        kit.Handler.Respond("GET", Url, status, "sunucu hatası");
        var request = kit.Client.Get(Url).Send();
        kit.Settle();

        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal("sunucu hatası", request.Text);
    }

    /// <summary>
    /// A null answer means nothing is registered, since a malformed URL has to fail without needing
    /// the handler. The ftp address is well formed as such, but its scheme is not accepted, so it
    /// is reported in the same way.
    /// </summary>
    public static TheoryData<string, InMemoryWebResponse?, string> Unreachable => new()
    {
        { Url, InMemoryWebResponse.Refused(), "Cannot connect to destination host" },
        { Url, InMemoryWebResponse.Refused(TimeSpan.FromMilliseconds(20)), "Cannot connect to destination host" },
        { "not a url", null, "Malformed URL: not a url" },
        { "ftp://ads.test/x", null, "Malformed URL: ftp://ads.test/x" },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void No_answer_is_a_connection_error_without_a_code(string url, InMemoryWebResponse? answer, string error)
    {
        using var kit = new WebTestKit();
        if (answer is not null) kit.Handler.Respond("GET", url, answer);
        var request = kit.Client.Get(url).Send();
        // Even a malformed URL does not fail inside Send; the error waits for a poll like any
        // other result.
        Assert.Equal(WebResult.InProgress, request.Result);
        kit.Settle();

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(error, request.Error);
        // The failure is reported through the request alone, and nothing is written to the
        // captured log lines.
        Assert.Empty(kit.Lines.Lines);
    }

    [Fact]
    public void A_slow_answer_times_out_and_the_transport_sees_the_cancel()
    {
        // A second: time enough for the handler to be reached on a busy machine before the request gives up.
        using var kit = new WebTestKit(timeout: TimeSpan.FromSeconds(1));
        var cancelled = new TaskCompletionSource();
        kit.Handler.Respond("GET", Url, async (_, cancel) =>
        {
            // Fires when the client cancels the token it passed in, which is how the test learns
            // that the time-out reached the transport.
            cancel.Register(() => cancelled.TrySetResult());
            // Only the cancel can end this wait, by throwing; the return after it just gives the
            // lambda its result type.
            await Task.Delay(Timeout.Infinite, cancel);
            return InMemoryWebResponse.Text(200, "too late");
        });

        var request = kit.Client.Get(Url).Send();
        kit.PollUntilDone(request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // Checked without waiting: the cancel has to have reached the handler by the time the
        // request reports its time-out.
        Assert.True(cancelled.Task.IsCompleted);
        Assert.Equal(0, kit.Client.InFlightCount);
    }

    [Fact]
    public void A_picture_is_decoded_and_a_bad_one_is_a_data_error()
    {
        using var kit = new WebTestKit();
        var picture = new Texture2D(3, 2);
        picture.SetPixel(2, 1, new Color32(10, 20, 30, 255));
        kit.Handler.Respond("GET", "http://ads.test/good.png", 200, picture.EncodePng());
        kit.Handler.Respond("GET", "http://ads.test/bad.png", 200, Encoding.ASCII.GetBytes("<html>not a picture</html>"));
        kit.Handler.Respond("GET", "http://ads.test/gone.png", 404, "yok");

        var good = kit.Client.GetTexture("http://ads.test/good.png").Send();
        var bad = kit.Client.GetTexture("http://ads.test/bad.png").Send();
        var gone = kit.Client.GetTexture("http://ads.test/gone.png").Send();
        kit.Settle();

        Assert.Equal(WebResult.Success, good.Result);
        Assert.NotNull(good.Texture);
        Assert.Equal((3, 2), (good.Texture!.Width, good.Texture.Height));
        Assert.Equal(new Color32(10, 20, 30, 255), good.Texture.GetPixel(2, 1));

        Assert.Equal(WebResult.DataProcessingError, bad.Result);
        Assert.Null(bad.Texture);
        // The transfer itself worked, so the code stays 200 and the body stays readable as text;
        // only the decoding failed.
        Assert.Equal(200, bad.ResponseCode);
        Assert.Contains("could not be decoded", bad.Error);
        Assert.Equal("<html>not a picture</html>", bad.Text);

        // The status is judged before the picture: "yok" is no PNG either, yet the result is a
        // protocol error and not a data error.
        Assert.Equal(WebResult.ProtocolError, gone.Result);
        Assert.Null(gone.Texture);
        Assert.Equal("HTTP/1.1 404 Not Found", gone.Error);
    }

    [Fact]
    public void Many_requests_in_flight_finish_in_the_order_their_answers_come()
    {
        using var kit = new WebTestKit();
        const int n = 12;
        var answers = new TaskCompletionSource<InMemoryWebResponse>[n];
        var requests = new WebRequest[n];
        for (int i = 0; i < n; i++)
        {
            // The local variable gives each handler its own source; a lambda using answers[i]
            // would read i after the loop, when it is 12 and out of range. Asynchronous
            // continuations keep SetResult from running the client's follow-up work on the test's
            // thread.
            var answer = answers[i] = new TaskCompletionSource<InMemoryWebResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
            string url = $"http://stats.test/stat.php?n={i}";
            kit.Handler.Respond("POST", url, (_, _) => answer.Task);
            requests[i] = kit.Client.Post(url, $"report {i}").Send();
        }
        // All twelve must have reached the handler before the first answer, or the count below and
        // the order of answers would prove nothing.
        kit.WaitForRequests(n);
        Assert.Equal(n, kit.Client.InFlightCount);

        // Each number from 0 to 11 appears once, out of sending order. In the first round request
        // 7 is answered and must finish, while the eleven others must still be open.
        int[] order = [7, 0, 11, 3, 5, 1, 10, 2, 9, 4, 8, 6];
        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            answers[i].SetResult(InMemoryWebResponse.Text(200, $"answer {i}"));
            kit.PollUntilDone(requests[i]);

            Assert.Equal($"answer {i}", requests[i].Text);
            for (int j = k + 1; j < n; j++) Assert.False(requests[order[j]].IsDone);
        }
        kit.Settle();
        Assert.Equal(0, kit.Client.InFlightCount);
        // Both sides are sorted, since this test is about the order of completion and not of
        // arrival. They are sorted as text, which does no harm because the same rule applies to
        // both.
        var bodies = kit.Handler.Requests.Select(r => r.BodyText).Order();
        Assert.Equal(Enumerable.Range(0, n).Select(i => $"report {i}").Order(), bodies);
    }

    [Fact]
    public async Task Dispose_cancels_a_running_request_and_it_stays_aborted()
    {
        using var kit = new WebTestKit();
        var cancelled = new TaskCompletionSource();
        kit.Handler.Respond("GET", Url, async (_, cancel) =>
        {
            cancel.Register(() => cancelled.TrySetResult());
            await Task.Delay(Timeout.Infinite, cancel);
            return InMemoryWebResponse.Text(200, "never");
        });
        var request = kit.Client.Get(Url).Send();
        // Makes sure the handler is already running, so that Dispose interrupts a live request and
        // not one still waiting to leave.
        kit.WaitForRequests(1);

        request.Dispose();

        // Unlike a normal result, an abort shows at once, without a Poll.
        Assert.True(request.IsDone);
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        // The cancel may reach the handler a little after Dispose returns, so it is awaited, with
        // a limit.
        await cancelled.Task.WaitAsync(WebTestKit.Patience);
        // Gives the cancelled work its chance to report back. The repeated checks show that this
        // late outcome does not replace the abort.
        kit.Settle();
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(0, kit.Client.InFlightCount);
    }

    [Fact]
    public void Polling_with_nothing_finished_allocates_nothing()
    {
        using var kit = new WebTestKit();
        var hold = new TaskCompletionSource<InMemoryWebResponse>();
        kit.Handler.Respond("GET", Url, (_, _) => hold.Task);
        var request = kit.Client.Get(Url).Send();
        kit.WaitForRequests(1);
        // A first poll before measuring, so that one-time costs are not counted against the loop.
        kit.Client.Poll();

        // Counts this thread only, so work on background threads cannot disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            kit.Client.Poll();
            _ = request.KeepWaiting;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Releases the held answer so the request ends normally before the kit is disposed.
        hold.SetResult(InMemoryWebResponse.Text(200, "ok"));
        kit.PollUntilDone(request);
    }

    /// <summary>
    /// A line break in a value would start a header of its own, and a NUL, a space in the name or
    /// an empty name would break the header line. Content-Length follows from the body: the test
    /// posts "x", one byte, so a stated 5 would be wrong.
    /// </summary>
    public static TheoryData<string, string> BadHeaders => new()
    {
        { "X-Injected", "a\r\nHost: evil.test" },
        { "X-Nul", "a\0b" },
        { "Bad Name", "x" },
        { "", "x" },
        { "Content-Length", "5" },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void Headers_that_would_corrupt_the_request_are_refused_at_once(string name, string value)
    {
        using var kit = new WebTestKit();
        // The request is never sent: the refusal has to come from SetRequestHeader itself, so no
        // answer is registered.
        var request = kit.Client.Post(Url, "x");
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void A_request_cannot_be_changed_or_sent_again_once_sent()
    {
        using var kit = new WebTestKit();
        kit.Handler.Respond("GET", Url, 200, "ok");
        var request = kit.Client.Get(Url).Send();

        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Assert.Throws<InvalidOperationException>(() => request.Method = "POST");
        kit.Settle();
        // The refused second Send must not have reached the handler, so just the first is counted.
        Assert.Equal(1, kit.Handler.RequestCount);
    }
}
