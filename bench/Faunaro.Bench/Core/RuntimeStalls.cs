using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Tracing;

namespace Faunaro.Bench.Core;

/// <summary>
/// The runtime's own stops of every managed thread (a collection, or another reason such as code
/// being swapped in by tiered compilation), read from the runtime's events in the process, so a
/// long frame can be matched with what stopped it. Timestamps are <see cref="Stopwatch"/> ticks.
/// Listening costs a little itself: the benches turn it on only when asked.
/// </summary>
public sealed class RuntimeStalls : EventListener
{
    // GCSuspendEEBegin_V1 and GCRestartEEEnd_V1 of the runtime's GC keyword.
    private const int SuspendBegin = 9;
    private const int RestartEnd = 3;
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    private readonly ConcurrentQueue<Stop> _stops = new();
    private long _begin;
    private int _reason;
    private bool _enabled;

    /// <summary>One stop of the managed threads: from the suspension's start to the end of the restart.</summary>
    public readonly record struct Stop(long Start, long End, int Reason)
    {
        public double Milliseconds => (End - Start) * 1000.0 / Stopwatch.Frequency;

        /// <summary>The runtime's suspension reasons: 1 a collection, 6 its preparation, 0 anything else (tiered compilation among them).</summary>
        public string ReasonName => Reason switch { 0 => "other", 1 => "GC", 6 => "GC prep", 3 => "rejit", 5 => "debugger", _ => Reason.ToString() };
    }

    public void Enable() => _enabled = true;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_enabled) return;
        // The event's own time, not the time it reached the listener (they arrive in batches).
        long at = Stopwatch.GetTimestamp() - (long)((DateTime.UtcNow - e.TimeStamp.ToUniversalTime()).TotalSeconds * Stopwatch.Frequency);
        if (e.EventId == SuspendBegin)
        {
            _begin = at;
            _reason = e.Payload is { Count: > 0 } p && p[0] is uint r ? (int)r : -1;
        }
        else if (e.EventId == RestartEnd && _begin != 0)
        {
            _stops.Enqueue(new Stop(_begin, at, _reason));
            _begin = 0;
        }
    }

    /// <summary>The stops that overlap the interval, longest first.</summary>
    public List<Stop> Within(long start, long end) =>
        _stops.Where(s => s.End >= start && s.Start <= end).OrderByDescending(s => s.End - s.Start).ToList();

    /// <summary>Every stop since <paramref name="start"/>: how many, and their total time by reason.</summary>
    public string Summary(long start, long end)
    {
        var within = Within(start, end);
        if (within.Count == 0) return "no stops";
        return string.Join(", ", within.GroupBy(s => s.ReasonName).Select(g =>
            $"{g.Count()} {g.Key} ({g.Sum(s => s.Milliseconds):F1} ms, longest {g.Max(s => s.Milliseconds):F2} ms)"));
    }
}
