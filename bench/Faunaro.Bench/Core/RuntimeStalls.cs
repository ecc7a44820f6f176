using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Tracing;

namespace Faunaro.Bench.Core;

/// <summary>
/// The runtime's own stops of every managed thread (a collection, or another reason such as code
/// being swapped in by tiered compilation), read from the runtime's events in the process, so a
/// long frame can be matched with what stopped it. Timestamps are <see cref="Stopwatch"/> ticks.
/// Listening costs a little itself: the benches listen only when asked.
/// </summary>
public sealed class RuntimeStalls : EventListener
{
    // GCSuspendEEBegin_V1 and GCRestartEEEnd_V1 of the runtime's GC keyword.
    private const int SuspendBegin = 9;
    private const int SuspendEnd = 8;
    private const int RestartEnd = 3;
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    private const int AllocationTick = 10;
    private const int MethodLoadVerbose = 143;
    private const int MethodJittingStarted = 145;
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    // At the verbose level: the compiled methods' names and the allocation samples (counted only when asked for) are verbose events.
    private const EventKeywords Keywords = JitKeyword | GcKeyword;

    private readonly ConcurrentQueue<Compiled> _compiled = new();
    private readonly ConcurrentDictionary<long, long> _jitStarts = new();
    private readonly ConcurrentQueue<Stop> _stops = new();
    private readonly ConcurrentDictionary<string, int> _allocations = new();
    private readonly bool _sampleAllocations;
    private readonly bool _enabled;
    // The suspension in progress (events of one suspension arrive in order, on one thread).
    private long _begin;
    private long _suspended;
    private int _reason;

    /// <summary>Set to the frame thread's OS id to note the methods compiled on it.</summary>
    public long FrameThread { get; set; } = -1;

    /// <summary>A method compiled on the frame thread: when, how long, and at which tier (the runtime's MethodFlags bits 7–9: 2 fully optimised, 3 quick, 4 tier 1, 5 tier-1 on-stack replacement, 6 and 7 their instrumented forms).</summary>
    public readonly record struct Compiled(long Start, long End, string Name, int Tier)
    {
        public double Milliseconds => (End - Start) * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>The methods compiled on the frame thread that overlap the interval.</summary>
    public List<Compiled> CompiledWithin(long start, long end) => _compiled.Where(c => c.End >= start && c.Start <= end).ToList();

    /// <summary>The calling thread's OS id (Linux).</summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    public static extern int gettid();

    /// <summary>One stop of the managed threads: from the suspension's start to the end of the restart.</summary>
    public readonly record struct Stop(long Start, long Suspended, long End, int Reason)
    {
        public double Milliseconds => (End - Start) * 1000.0 / Stopwatch.Frequency;

        /// <summary>How long it took to bring every thread to a stop, of <see cref="Milliseconds"/>.</summary>
        public double SuspendingMilliseconds => Suspended == 0 ? 0 : (Suspended - Start) * 1000.0 / Stopwatch.Frequency;

        /// <summary>The runtime's suspension reasons: 1 a collection, 6 its preparation, 0 anything else (tiered compilation among them).</summary>
        public string ReasonName => Reason switch { 0 => "other", 1 => "GC", 6 => "GC prep", 3 => "rejit", 5 => "debugger", _ => Reason.ToString() };
    }

    /// <param name="listen">Listen at all; without it the runtime sends no events here and nothing is noted.</param>
    /// <param name="sampleAllocations">Also count the runtime's allocation samples (one about every 100 KB) by type.</param>
    public RuntimeStalls(bool listen, bool sampleAllocations = false)
    {
        _sampleAllocations = sampleAllocations;
        _enabled = listen;
        // OnEventSourceCreated runs for the runtime's source inside the base constructor, before the fields
        // above are set, and enables nothing then: the events are enabled here, once they are.
        if (!listen) return;
        foreach (var source in EventSource.GetSources())
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Keywords);
    }


    /// <summary>The types most often sampled since the last call, with their share of the samples.</summary>
    public string TakeAllocations(int top)
    {
        var all = _allocations.ToArray();
        _allocations.Clear();
        var total = all.Sum(p => p.Value);
        return total == 0 ? "no samples" : $"{total} samples: " + string.Join(", ", all.OrderByDescending(p => p.Value).Take(top).Select(p => $"{p.Key} {100.0 * p.Value / total:F0} %"));
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (_enabled && source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Keywords);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_enabled) return;
        // The event's own time, not the time it reached the listener (they arrive in batches).
        long at = Stopwatch.GetTimestamp() - (long)((DateTime.UtcNow - e.TimeStamp.ToUniversalTime()).TotalSeconds * Stopwatch.Frequency);
        if (e.EventId == MethodJittingStarted && e.OSThreadId == FrameThread)
        {
            _jitStarts[e.OSThreadId] = at;
            return;
        }
        if (e.EventId == MethodLoadVerbose && e.OSThreadId == FrameThread && _jitStarts.TryRemove(e.OSThreadId, out var began))
        {
            var names = e.PayloadNames!;
            string Field(string n) => names.IndexOf(n) is var i and >= 0 ? e.Payload![i]?.ToString() ?? "" : "";
            var flags = names.IndexOf("MethodFlags") is var f and >= 0 ? Convert.ToInt64(e.Payload![f]) : 0;
            _compiled.Enqueue(new Compiled(began, at, Field("MethodNamespace") + "::" + Field("MethodName"), (int)((flags >> 7) & 7)));
            return;
        }
        if (e.EventId == AllocationTick)
        {
            if (!_sampleAllocations) return;
            var i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            if (i >= 0 && e.Payload![i] is string type) _allocations.AddOrUpdate(type, 1, (_, n) => n + 1);
            return;
        }
        if (e.EventId == SuspendBegin)
        {
            _begin = at;
            _suspended = 0;
            _reason = e.Payload is { Count: > 0 } p && p[0] is uint r ? (int)r : -1;
        }
        else if (e.EventId == SuspendEnd && _begin != 0)
        {
            _suspended = at;
        }
        else if (e.EventId == RestartEnd && _begin != 0)
        {
            _stops.Enqueue(new Stop(_begin, _suspended, at, _reason));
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
            $"{g.Count()} {g.Key} ({g.Sum(s => s.Milliseconds):F1} ms, longest {g.Max(s => s.Milliseconds):F2} ms, of which stopping the threads {g.Sum(s => s.SuspendingMilliseconds):F2} ms)"));
    }
}
