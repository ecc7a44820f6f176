// Web requests for app code: GET as text, GET as picture, POST with a body and headers, over one
// shared HttpClient with a time-out.
// It owns the transport and the hand-back of finished requests to the frame thread; it does not
// retry, queue for later or parse answers (callers do).
// NOTE: the HTTP work runs on the thread pool, but a request's results only change inside Poll(),
// on the frame thread. App code therefore never sees a half-finished request and needs no locks.
using System.Collections.Concurrent;
using Faunaro.Engine.Logging;

namespace Faunaro.Engine.Web;

/// <summary>
/// Creates and runs web requests. <see cref="Poll"/> is called once per frame by the frame loop.
/// Pass an <see cref="InMemoryWebHandler"/> (or any handler) to replace the network in tests; a
/// handler passed in is not disposed with the client.
/// </summary>
public sealed class WebClient : IDisposable
{
    private readonly ConcurrentQueue<WebRequest> _completed = new();
    private readonly CancellationTokenSource _shutdown = new();
    private readonly object _settleGate = new();
    private int _inFlight;
    private int _running;
    private volatile bool _disposed;

    public WebClient(TimeSpan timeout, EngineLog log, HttpMessageHandler? handler = null)
    {
        if (timeout <= TimeSpan.Zero && timeout != System.Threading.Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "the request time-out must be positive");
        }
        Timeout = timeout;
        Log = log ?? throw new ArgumentNullException(nameof(log));
        var transport = handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            // Pooled connections are renewed now and then so a changed DNS answer is picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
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

    internal CancellationToken ShutdownToken => _shutdown.Token;

    internal bool IsDisposed => _disposed;

    public WebRequest Get(string url) => new(this, url, "GET", body: null, wantsTexture: false);

    /// <summary>A GET whose answer is decoded as a picture (PNG, JPEG, BMP) off the frame thread.</summary>
    public WebRequest GetTexture(string url) => new(this, url, "GET", body: null, wantsTexture: true);

    /// <summary>A POST whose body is the UTF-8 bytes of <paramref name="body"/>, taken now.</summary>
    public WebRequest Post(string url, string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new(this, url, "POST", System.Text.Encoding.UTF8.GetBytes(body), wantsTexture: false);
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
            while (_running > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_settleGate, left);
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

    private long _sequence;

    internal void Begin(WebRequest request)
    {
        request.Sequence = Interlocked.Increment(ref _sequence);
        Interlocked.Increment(ref _inFlight);
        lock (_settleGate) _running++;
        // Task.Run, so that even DNS and connection set-up happen off the caller's thread.
        _ = Task.Run(request.Run);
    }

    internal void End(WebRequest request)
    {
        _completed.Enqueue(request);
        lock (_settleGate)
        {
            _running--;
            Monitor.PulseAll(_settleGate);
        }
    }
}
