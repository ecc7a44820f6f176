using System.Buffers;
using System.Globalization;
using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Faunaro.Services.Stats;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Faunaro.Services.MakerConsole;

/// <summary>
/// Stored reports handed on to the console's Live page as they arrive. Each watching browser has a bounded queue of
/// its own: publishing never waits, and a browser that reads too slowly loses its oldest reports (it is told how
/// many) instead of holding up POST /stat.php. With nobody watching a report costs one array read.
/// </summary>
internal sealed class LiveFeed
{
    /// <summary>Reports queued for one browser before the oldest are dropped.</summary>
    public const int QueueLength = 2000;

    /// <summary>Browsers that may watch at once; one more is answered 503.</summary>
    public const int MaxWatchers = 32;

    private readonly TimeProvider _clock;
    private readonly Lock _lock = new();
    private Watcher[] _watchers = [];

    public LiveFeed(TimeProvider clock) => _clock = clock;

    public int WatcherCount => Volatile.Read(ref _watchers).Length;

    /// <summary>Hands a stored report to every browser watching; never blocks.</summary>
    public void Publish(UsageReport report)
    {
        Watcher[] watchers = Volatile.Read(ref _watchers);
        if (watchers.Length == 0)
            return;
        var item = new LiveReport(_clock.GetUtcNow(), report.Values);
        foreach (Watcher watcher in watchers)
        {
            if (watcher.Device is null || string.Equals(watcher.Device, report.Values[DeviceIndex], StringComparison.Ordinal))
                watcher.Queue.Writer.TryWrite(item);
        }
    }

    private static readonly int DeviceIndex = IndexOf("cihaz_kimligi");

    private static int IndexOf(string field)
    {
        for (int i = 0; i < UsageReport.FieldNames.Count; i++)
        {
            if (UsageReport.FieldNames[i] == field)
                return i;
        }
        throw new InvalidOperationException($"A report has no field {field}.");
    }

    /// <summary>A new queue for one browser, for the reports of one device (null: every device); null when too many watch already.</summary>
    public Watcher? Watch(string? device)
    {
        lock (_lock)
        {
            if (_watchers.Length >= MaxWatchers)
                return null;
            var watcher = new Watcher(this, device);
            _watchers = [.. _watchers, watcher];
            return watcher;
        }
    }

    private void Remove(Watcher watcher)
    {
        lock (_lock)
            _watchers = [.. _watchers.Where(w => w != watcher)];
    }

    public sealed record LiveReport(DateTimeOffset ReceivedUtc, IReadOnlyList<string> Values);

    public sealed class Watcher : IDisposable
    {
        private readonly LiveFeed _feed;
        private long _dropped;

        internal Watcher(LiveFeed feed, string? device)
        {
            _feed = feed;
            Device = device;
            Queue = Channel.CreateBounded<LiveReport>(
                new BoundedChannelOptions(QueueLength) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true },
                _ => Interlocked.Increment(ref _dropped));
        }

        public string? Device { get; }

        public Channel<LiveReport> Queue { get; }

        /// <summary>Reports dropped since the last call.</summary>
        public long TakeDropped() => Interlocked.Exchange(ref _dropped, 0);

        public void Dispose() => _feed.Remove(this);
    }
}

/// <summary>GET /stats/live: the live feed as Server-Sent Events, behind the console sign-in like the other reads.</summary>
internal static class LiveEndpoints
{
    /// <summary>A "ping" event after this long without reports, so a proxy or the browser sees the stream is alive.</summary>
    private static readonly TimeSpan PingEvery = TimeSpan.FromSeconds(20);

    public static void Map(IEndpointRouteBuilder routes, LiveFeed feed)
    {
        CancellationToken stopping = routes.ServiceProvider.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        routes.MapGet("/stats/live", (string? device, HttpContext context) =>
        {
            device ??= "";
            LiveFeed.Watcher? watcher = feed.Watch(device.Length == 0 ? null : device.Length > 1000 ? device[..1000] : device);
            if (watcher is null)
                return Results.Text($"At most {LiveFeed.MaxWatchers} pages can watch at once.", "text/plain; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable);
            // Gone with the request, also if the stream never starts.
            context.Response.RegisterForDispose(watcher);
            return Results.ServerSentEvents(Events(watcher, context, stopping));
        });
    }

    /// <summary>Reports in one event at most.</summary>
    private const int MaxBatch = 500;

    /// <summary>The queued reports (up to <see cref="MaxBatch"/>) as a JSON list of {received_utc, values}; null when none is queued.</summary>
    private static string? Batch(ChannelReader<LiveFeed.LiveReport> reader)
    {
        if (!reader.TryRead(out LiveFeed.LiveReport? report))
            return null;
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            int count = 0;
            do
            {
                json.WriteStartObject();
                json.WriteString("received_utc", report.ReceivedUtc.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
                json.WriteStartArray("values");
                foreach (string value in report.Values)
                    json.WriteStringValue(value);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            while (++count < MaxBatch && reader.TryRead(out report));
            json.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// A "ready" event once the page is watching, "reports" events (a list of reports: the time and the 28 values),
    /// a "dropped" event with how many reports this page missed, and a "ping" when nothing came for a while.
    /// </summary>
    private static async IAsyncEnumerable<SseItem<string>> Events(LiveFeed.Watcher watcher, HttpContext context, CancellationToken stopping,
        [EnumeratorCancellation] CancellationToken ct = default)
    {
        using LiveFeed.Watcher owned = watcher;
        // When the services stop, the stream is cut at once, also while a write waits for a page that stopped reading.
        using CancellationTokenRegistration cut = stopping.Register(static c => ((HttpContext)c!).Abort(), context);
        using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping, ct);
        ChannelReader<LiveFeed.LiveReport> reader = watcher.Queue.Reader;
        yield return new SseItem<string>("{}", "ready");
        while (true)
        {
            bool more;
            using (var wait = CancellationTokenSource.CreateLinkedTokenSource(both.Token))
            {
                wait.CancelAfter(PingEvery);
                try
                {
                    more = await reader.WaitToReadAsync(wait.Token);
                }
                catch (OperationCanceledException)
                {
                    // Either only the ping's time is up, or the page went away or the services are stopping.
                    more = !both.IsCancellationRequested;
                }
            }
            if (!more)
                yield break;
            if (watcher.TakeDropped() is > 0 and long dropped)
                yield return new SseItem<string>(dropped.ToString(CultureInfo.InvariantCulture), "dropped");
            // Whatever is queued goes out as one event (a burst costs one write, not one a report).
            string? batch = Batch(reader);
            yield return batch is null ? new SseItem<string>("{}", "ping") : new SseItem<string>(batch, "reports");
        }
    }
}
