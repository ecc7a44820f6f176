// Web requests for app code: GET as text, GET as picture, POST with a body and headers, over one
// shared HttpClient with a time-out.
// It owns the transport, the order in which requests leave and the hand-back of finished requests
// to the frame thread; it does not retry, queue for later or parse answers (callers do).
// NOTE: the HTTP work runs on the thread pool, but a request's results only change inside Poll(),
// on the frame thread. App code therefore never sees a half-finished request and needs no locks.
// NOTE: requests to one endpoint (a URL without its query) leave one after another in the order
// they were sent, and never wait for an answer to finish: each leaves once the one before it has
// been handed to the network and its answer has begun, or OrderGrace after that hand-off, and in
// any case HoldBackLimit after its own Send. A prompt server therefore reads them in order even over
// several connections, and a slow or stalled one still gets every request within half a second.
// Up to 256 requests (DefaultMaxInFlightPerServer) run at once to one server; past that a request
// waits for a place (one warning line says so) and its time-out runs from when it leaves. Otherwise
// a request's time-out runs from its Send.
// NOTE: when the program ends, Close gives the requests still running a grace time to be answered
// and says in one line how many never were.
using System.Collections.Concurrent;
using System.Diagnostics;
using Faunaro.Engine.Logging;

namespace Faunaro.Engine.Web;

/// <summary>
/// Creates and runs web requests. <see cref="Poll"/> is called once per frame by the frame loop.
/// Pass an <see cref="InMemoryWebHandler"/> (or any handler) to replace the network in tests; a
/// handler passed in is not disposed with the client.
/// </summary>
public sealed class WebClient : IDisposable
{
    /// <summary>The answer limit of a request that sets none.</summary>
    public const int DefaultMaxResponseBytes = 1 << 20;

    /// <summary>The largest width or height a picture request accepts unless it sets its own.</summary>
    public const int DefaultMaxPictureSide = 4096;

    /// <summary>Requests running at once to one server by default (each may hold a connection).</summary>
    public const int DefaultMaxInFlightPerServer = 256;

    /// <summary>
    /// How long the next request to an endpoint waits for the answer to the one before it to begin,
    /// once that one has been handed to the network.
    /// </summary>
    public static readonly TimeSpan OrderGrace = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// The longest a request waits, from its Send, for the ones before it to its endpoint: a burst
    /// to a slow endpoint still leaves within half a second, out of step with the answers.
    /// </summary>
    public static readonly TimeSpan HoldBackLimit = TimeSpan.FromMilliseconds(400);

    private readonly ConcurrentQueue<WebRequest> _completed = new();
    private readonly CancellationTokenSource _shutdown = new();
    private readonly object _settleGate = new();
    // Frame thread only: the sender of each URL sent so far (by URL text) and of each endpoint.
    private readonly Dictionary<string, Sender> _sendersByUrl = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sender> _sendersByEndpoint = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ServerPlaces> _servers = new(StringComparer.OrdinalIgnoreCase);
    private readonly int _maxInFlightPerServer;
    private int _inFlight;
    private int _running;
    private long _sequence;
    private volatile bool _disposed;

    public WebClient(TimeSpan timeout, EngineLog log, HttpMessageHandler? handler = null, int maxInFlightPerServer = DefaultMaxInFlightPerServer)
    {
        if (timeout <= TimeSpan.Zero && timeout != System.Threading.Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "the request time-out must be positive");
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(maxInFlightPerServer, 1);
        Timeout = timeout;
        _maxInFlightPerServer = maxInFlightPerServer;
        Log = log ?? throw new ArgumentNullException(nameof(log));
        OwnsNetwork = handler is null;
        var transport = handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            // Pooled connections are renewed now and then so a changed DNS answer is picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            // No connection limit of its own: ServerPlaces bounds the requests running at once, and a
            // limit here would queue a request behind the connections of timed-out ones still closing.
            // Every connection goes through OnceOnlyConnection, which keeps the transport from
            // sending a request a second time after its connection closed without an answer.
            ConnectCallback = OnceOnlyConnection.ConnectAsync,
        };
        // The client's own time-out stays off: each request has its own, which tells a time-out
        // apart from an abort.
        Http = new HttpClient(transport, disposeHandler: handler is null)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>How long a request may take from its start to the end of its answer.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>Requests sent and not yet handed back by <see cref="Poll"/>.</summary>
    public int InFlightCount => Volatile.Read(ref _inFlight);

    internal HttpClient Http { get; }

    internal EngineLog Log { get; }

    /// <summary>True when the client talks to the network itself (no handler was passed in).</summary>
    internal bool OwnsNetwork { get; }

    internal CancellationToken ShutdownToken => _shutdown.Token;

    internal bool IsDisposed => _disposed;

    public WebRequest Get(string url) => new(this, url, "GET", body: null, wantsTexture: false);

    /// <summary>A GET whose answer is decoded as a picture (PNG, JPEG, BMP) off the frame thread.</summary>
    public WebRequest GetTexture(string url) => new(this, url, "GET", body: null, wantsTexture: true);

    /// <summary>A POST whose body is the UTF-8 bytes of <paramref name="body"/>, taken now.</summary>
    public WebRequest Post(string url, string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new(this, url, "POST", new BytesBody(System.Text.Encoding.UTF8.GetBytes(body)), wantsTexture: false);
    }

    /// <summary>
    /// A POST whose body <paramref name="body"/> makes off the frame thread, just before the request
    /// leaves; whatever it needs must be captured when it is created.
    /// </summary>
    public WebRequest Post(string url, WebBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new(this, url, "POST", body, wantsTexture: false);
    }

    /// <summary>
    /// Hands finished requests back: their results become visible and their waits end. Called on the
    /// frame thread once per frame; allocates nothing when nothing finished.
    /// </summary>
    public void Poll()
    {
        while (_completed.TryDequeue(out var request))
        {
            Interlocked.Decrement(ref _inFlight);
            request.Publish();
        }
    }

    /// <summary>
    /// Blocks until no request is still running (every one is waiting for <see cref="Poll"/>) or the
    /// timeout passes. For tests and headless hosts that want web answers on a known frame; never
    /// call it from a frame.
    /// </summary>
    public bool WaitUntilSettled(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_settleGate)
        {
            while (Volatile.Read(ref _running) > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                // A bounded wait: End pulses without taking the lock when nobody waits.
                Monitor.Wait(_settleGate, left < TimeSpan.FromMilliseconds(20) ? left : TimeSpan.FromMilliseconds(20));
            }
            return true;
        }
    }

    /// <summary>
    /// Ends the client when the program ends: the requests sent and not yet handed back get up to
    /// <paramref name="grace"/> to be answered, then one line says how many were never confirmed
    /// (no answer, or a failure), and the client is disposed. Call it once, off any frame.
    /// </summary>
    public void Close(TimeSpan grace)
    {
        if (_disposed) return;
        int pending = InFlightCount;
        if (pending > 0)
        {
            WaitUntilSettled(grace);
            int unanswered = Volatile.Read(ref _running), failed = 0;
            foreach (var request in _completed)
                if (!request.StagedSuccess) failed++;
            if (unanswered + failed == 0)
            {
                Log.Info($"At the end the {pending} requests still running were all answered.");
            }
            else
            {
                var where = _sendersByEndpoint.Where(p => p.Value.Running > 0).OrderByDescending(p => p.Value.Running).ToArray();
                var list = string.Join(", ", where.Take(3).Select(p => $"{p.Value.Running} to {p.Key}")) + (where.Length > 3 ? $" and {where.Length - 3} more endpoints" : "");
                Log.Warning($"At the end {unanswered + failed} of {pending} requests still running were never confirmed: " +
                    $"{unanswered} had no answer after {grace.TotalSeconds:0.##} s, {failed} failed" + (unanswered > 0 ? $" (unanswered: {list})" : "") + ".");
            }
        }
        Dispose();
    }

    /// <summary>Aborts every running request and releases the transport.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _shutdown.Cancel();
        Http.Dispose();
    }

    // Frame thread, from WebRequest.Send.
    internal void Begin(WebRequest request)
    {
        request.Sequence = ++_sequence;
        request.SentAt = Stopwatch.GetTimestamp();
        request.Deadline = DeadlineFrom(request.SentAt);
        Interlocked.Increment(ref _inFlight);
        Interlocked.Increment(ref _running);
        var sender = SenderFor(request.Url);
        request.Sender = sender;
        sender.Enqueue(request);
    }

    internal long DeadlineFrom(long timestamp) => Timeout == System.Threading.Timeout.InfiniteTimeSpan
        ? long.MaxValue
        : timestamp + (long)(Timeout.TotalSeconds * Stopwatch.Frequency);

    internal void End(WebRequest request)
    {
        request.Sender?.Finished();
        _completed.Enqueue(request);
        if (Interlocked.Decrement(ref _running) == 0)
        {
            lock (_settleGate) Monitor.PulseAll(_settleGate);
        }
    }

    private Sender SenderFor(string url)
    {
        if (_sendersByUrl.TryGetValue(url, out var sender)) return sender;
        var endpoint = EndpointOf(url);
        if (!_sendersByEndpoint.TryGetValue(endpoint, out sender))
        {
            // Endpoints that change with the request (a path holding an address, a picture's name)
            // must not grow these for ever: idle senders are dropped (only this thread adds work).
            if (_sendersByEndpoint.Count >= 256)
            {
                foreach (var (key, _) in _sendersByEndpoint.Where(p => p.Value.IsIdle).ToArray()) _sendersByEndpoint.Remove(key);
                _sendersByUrl.Clear();
            }
            sender = new Sender(this, PlacesFor(endpoint));
            _sendersByEndpoint[endpoint] = sender;
        }
        if (_sendersByUrl.Count >= 256) _sendersByUrl.Clear();
        _sendersByUrl[url] = sender;
        return sender;
    }

    private ServerPlaces PlacesFor(string endpoint)
    {
        var server = Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) : "";
        if (!_servers.TryGetValue(server, out var places))
        {
            places = new ServerPlaces(server, _maxInFlightPerServer, Log);
            _servers[server] = places;
        }
        return places;
    }

    // The endpoint of a URL: the URL without its query and fragment.
    private static string EndpointOf(string url)
    {
        int end = url.AsSpan().IndexOfAny('?', '#');
        return end < 0 ? url : url[..end];
    }

    /// <summary>
    /// Starts the requests to one endpoint in the order they were sent: each once the one before it
    /// has been handed to the network and its answer has begun (or the order grace has passed), and
    /// never later than <see cref="HoldBackLimit"/> after its Send unless its server has no place.
    /// </summary>
    internal sealed class Sender(WebClient client, ServerPlaces places)
    {
        private static readonly long GraceTicks = (long)(OrderGrace.TotalSeconds * Stopwatch.Frequency);
        private static readonly long HoldBackTicks = (long)(HoldBackLimit.TotalSeconds * Stopwatch.Frequency);

        private readonly ConcurrentQueue<WebRequest> _queue = new();
        private SendAttempt? _previous;   // the pump's own, as is the next
        private long _placeFoundAt;       // when the pump last found a place after waiting for one
        private int _pumping;
        private int _running;

        public bool IsIdle => _queue.IsEmpty && Volatile.Read(ref _pumping) == 0 && Running == 0;

        /// <summary>Requests sent to this endpoint and not yet finished.</summary>
        public int Running => Volatile.Read(ref _running);

        public void Enqueue(WebRequest request)
        {
            Interlocked.Increment(ref _running);
            _queue.Enqueue(request);
            if (Interlocked.Exchange(ref _pumping, 1) == 0)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static s => _ = s.Pump(), this, preferLocal: false);
            }
        }

        public void Finished() => Interlocked.Decrement(ref _running);

        private async Task Pump()
        {
            while (true)
            {
                while (_queue.TryDequeue(out var request))
                {
                    await FollowPrevious(request).ConfigureAwait(false);
                    var waited = await places.Enter(client.ShutdownToken).ConfigureAwait(false);
                    // Past the bound a request's time runs from when it leaves: whether it waited for a
                    // place itself or was sent while the one before it waited.
                    long now = Stopwatch.GetTimestamp();
                    if (waited == true) _placeFoundAt = now;
                    if (waited == true || request.SentAt < _placeFoundAt) request.Deadline = client.DeadlineFrom(now);
                    _previous = request.Start(waited is null ? null : places);
                }
                Volatile.Write(ref _pumping, 0);
                // A request enqueued after the last TryDequeue and before the write above found the
                // pump running: take it over unless another pump has started meanwhile.
                if (_queue.IsEmpty || Interlocked.Exchange(ref _pumping, 1) == 1) return;
            }
        }

        // Waits until the request before this one has been handed to the network and its answer has
        // begun, for at most the order grace after that hand-off, and never past the hold-back limit.
        private async Task FollowPrevious(WebRequest request)
        {
            var previous = _previous;
            if (previous is null) return;
            long limit = request.SentAt + HoldBackTicks;
            await WaitUntil(previous.HandedOff.Task, limit).ConfigureAwait(false);
            if (!client.OwnsNetwork || previous.HandedOffAt == 0) return;
            await WaitUntil(previous.Answered.Task, Math.Min(previous.HandedOffAt + GraceTicks, limit)).ConfigureAwait(false);
        }

        private async Task WaitUntil(Task task, long timestamp)
        {
            if (task.IsCompleted) return;
            long left = timestamp - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(client.ShutdownToken);
            await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(left / (double)Stopwatch.Frequency), stop.Token)).ConfigureAwait(false);
            stop.Cancel();
        }
    }

    /// <summary>
    /// The places for requests running at once to one server. A request that finds none waits for
    /// one; the first to wait says so in one warning line, and the episode ends (with an info line)
    /// once half the places are free again.
    /// </summary>
    internal sealed class ServerPlaces(string server, int count, EngineLog log)
    {
        private readonly SemaphoreSlim _free = new(count, count);
        private int _episode;
        private int _waited;

        /// <summary>True when a place was taken (after waiting for it when the value is true), null when the client was disposed meanwhile.</summary>
        public async ValueTask<bool?> Enter(CancellationToken shutdown)
        {
            if (_free.Wait(0)) return false;
            Interlocked.Increment(ref _waited);
            if (Interlocked.Exchange(ref _episode, 1) == 0)
            {
                log.Warning($"Web: {count} requests to {server} are running, the most at once; the next ones wait for a place and their time-outs start when they leave.");
            }
            try
            {
                await _free.WaitAsync(shutdown).ConfigureAwait(false);
                return true;
            }
            catch (OperationCanceledException)
            {
                return null;
            }
        }

        public void Leave()
        {
            _free.Release();
            if (Volatile.Read(ref _episode) == 1 && _free.CurrentCount >= (count + 1) / 2 && Interlocked.Exchange(ref _episode, 0) == 1)
            {
                log.Info($"Web: requests to {server} have places again ({Interlocked.Exchange(ref _waited, 0)} found none free and waited).");
            }
        }
    }
}
