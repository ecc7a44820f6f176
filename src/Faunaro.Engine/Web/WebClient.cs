// Web requests for app code: GET as text, GET as picture, POST with a body and headers, over one
// shared HttpClient with a time-out.
// It owns the transport, the order in which requests leave and the hand-back of finished requests
// to the frame thread; it does not retry, queue for later or parse answers (callers do).
// NOTE: the HTTP work runs on the thread pool, but a request's results only change inside Poll(),
// on the frame thread. App code therefore never sees a half-finished request and needs no locks.
// NOTE: requests to one endpoint (a URL without its query) leave one after another in the order
// they were sent: each starts
// once the one before it has been handed to the network and its answer has begun, or OrderGrace
// after the hand-off, whichever comes first (or once it finished or ran out of time). A prompt
// server therefore reads them in order even over several connections, and a slow one holds the
// next request back by OrderGrace at most. A request's time-out runs from its Send, queueing included.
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

    /// <summary>Connections open at once to one server by default.</summary>
    public const int DefaultMaxConnectionsPerServer = 8;

    /// <summary>
    /// How long the next request to an endpoint waits for the answer to the one before it to begin,
    /// once that one has been handed to the network.
    /// </summary>
    public static readonly TimeSpan OrderGrace = TimeSpan.FromMilliseconds(100);

    private readonly ConcurrentQueue<WebRequest> _completed = new();
    private readonly CancellationTokenSource _shutdown = new();
    private readonly object _settleGate = new();
    // Frame thread only: the sender of each URL sent so far (by URL text) and of each endpoint.
    private readonly Dictionary<string, Sender> _sendersByUrl = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sender> _sendersByEndpoint = new(StringComparer.Ordinal);
    private int _inFlight;
    private int _running;
    private long _sequence;
    private volatile bool _disposed;

    public WebClient(TimeSpan timeout, EngineLog log, HttpMessageHandler? handler = null, int maxConnectionsPerServer = DefaultMaxConnectionsPerServer)
    {
        if (timeout <= TimeSpan.Zero && timeout != System.Threading.Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "the request time-out must be positive");
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConnectionsPerServer, 1);
        Timeout = timeout;
        Log = log ?? throw new ArgumentNullException(nameof(log));
        OwnsNetwork = handler is null;
        var transport = handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            // Pooled connections are renewed now and then so a changed DNS answer is picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxConnectionsPerServer = maxConnectionsPerServer,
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
        request.Deadline = Timeout == System.Threading.Timeout.InfiniteTimeSpan
            ? long.MaxValue
            : Stopwatch.GetTimestamp() + (long)(Timeout.TotalSeconds * Stopwatch.Frequency);
        Interlocked.Increment(ref _inFlight);
        Interlocked.Increment(ref _running);
        SenderFor(request.Url).Enqueue(request);
    }

    internal void End(WebRequest request)
    {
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
            sender = new Sender(Timeout < OrderGrace ? Timeout : OrderGrace);
            _sendersByEndpoint[endpoint] = sender;
        }
        if (_sendersByUrl.Count >= 256) _sendersByUrl.Clear();
        _sendersByUrl[url] = sender;
        return sender;
    }

    // The endpoint of a URL: the URL without its query and fragment.
    private static string EndpointOf(string url)
    {
        int end = url.AsSpan().IndexOfAny('?', '#');
        return end < 0 ? url : url[..end];
    }

    /// <summary>
    /// Starts the requests to one endpoint in the order they were sent, each once the one before it
    /// has been handed to the network (and its answer has begun, or the order grace has passed).
    /// </summary>
    private sealed class Sender
    {
        private readonly ConcurrentQueue<WebRequest> _queue = new();
        private readonly TimeSpan _orderGrace;
        private int _pumping;

        public Sender(TimeSpan orderGrace) => _orderGrace = orderGrace;

        public bool IsIdle => _queue.IsEmpty && Volatile.Read(ref _pumping) == 0;

        public void Enqueue(WebRequest request)
        {
            _queue.Enqueue(request);
            if (Interlocked.Exchange(ref _pumping, 1) == 0)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static s => _ = s.Pump(), this, preferLocal: false);
            }
        }

        private async Task Pump()
        {
            while (true)
            {
                while (_queue.TryDequeue(out var request))
                {
                    await request.Start(_orderGrace).ConfigureAwait(false);
                }
                Volatile.Write(ref _pumping, 0);
                // A request enqueued after the last TryDequeue and before the write above found the
                // pump running: take it over unless another pump has started meanwhile.
                if (_queue.IsEmpty || Interlocked.Exchange(ref _pumping, 1) == 1) return;
            }
        }
    }
}
