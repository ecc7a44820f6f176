using Faunaro.Engine.Core;
using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.Routines;

/// <summary>
/// The engine's one timer queue: calls of a component's own methods by name after a delay of game
/// time, and timers of work owned by a component on game time or on unscaled (real frame) time.
/// Each request stands on its own (a later one cancels nothing); due calls fire in the routine phase
/// of the first frame whose clock has reached them, the longest overdue first (on one clock: the
/// earliest first), and never in the frame that scheduled them. A destroyed owner's calls are dropped.
/// Records are structs in one array: scheduling and firing allocate nothing.
/// </summary>
public sealed class DelayedCallQueue
{
    private struct Entry
    {
        public Component Owner;
        public string Name;
        public Action Call;
        public double Due;
        public double Since;     // game time it was asked for: the slack of a due check grows with the wait
        public float Repeat;
        public long Seq;
        public long ScheduledFrame;
        public bool Unscaled;    // waits on unscaled time, which runs on while the time scale is 0
        public bool Timer;       // work handed over by its owner, not one of its methods called by name
    }

    private readonly GameRuntime _runtime;
    private Entry[] _entries = new Entry[32];
    private int _count;
    private long _seq;

    internal DelayedCallQueue(GameRuntime runtime) => _runtime = runtime;

    public int PendingCount => _count;

    internal void Schedule(Component owner, string name, Action call, float delay, float repeat) =>
        Add(owner, name, call, delay, repeat, unscaled: false, timer: false);

    /// <summary>
    /// Runs <paramref name="work"/> once, <paramref name="delaySeconds"/> from now on game time or,
    /// when <paramref name="unscaled"/>, on unscaled time; never in this frame. Dropped when
    /// <paramref name="owner"/> is destroyed first; a failure is logged as "<paramref name="name"/> failed".
    /// </summary>
    public void After(Component owner, string name, float delaySeconds, Action work, bool unscaled) =>
        Add(owner, name, work, delaySeconds, 0f, unscaled, timer: true);

    /// <summary>Calls and timers of <paramref name="owner"/> waiting for their time.</summary>
    public int PendingCountOf(Component owner)
    {
        var n = 0;
        for (var i = 0; i < _count; i++)
            if (_entries[i].Owner == owner) n++;
        return n;
    }

    private void Add(Component owner, string name, Action call, float delay, float repeat, bool unscaled, bool timer)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        var now = Now(unscaled);
        _entries[_count++] = new Entry
        {
            Owner = owner, Name = name, Call = call, Due = now + Math.Max(0f, delay), Since = now,
            Repeat = repeat, Seq = _seq++, ScheduledFrame = _runtime.Time.FrameCount, Unscaled = unscaled, Timer = timer,
        };
    }

    private double Now(bool unscaled) => unscaled ? _runtime.Time.UnscaledNow : _runtime.Time.Now;

    internal void Cancel(Component owner, string? name)
    {
        for (var i = 0; i < _count; i++)
            if (_entries[i].Owner == owner && (name is null || _entries[i].Name == name)) _entries[i].Owner = null!;
        Compact();
    }

    internal bool IsPending(Component owner, string name)
    {
        for (var i = 0; i < _count; i++)
            if (_entries[i].Owner == owner && _entries[i].Name == name) return true;
        return false;
    }

    internal void CancelAllOf(Component owner) => Cancel(owner, null);

    /// <summary>Fires every call that has come due, the longest overdue first (ties in scheduling order).</summary>
    internal void Fire()
    {
        var time = _runtime.Time;
        var frame = time.FrameCount;
        while (true)
        {
            var best = -1;
            var bestOverdue = 0.0;
            for (var i = 0; i < _count; i++)
            {
                ref var e = ref _entries[i];
                if (e.Owner is null || e.ScheduledFrame == frame) continue;
                var now = Now(e.Unscaled);
                if (!GameTime.HasReached(now, e.Due, e.Since)) continue;
                var overdue = now - e.Due;
                if (best < 0 || overdue > bestOverdue || overdue == bestOverdue && e.Seq < _entries[best].Seq)
                {
                    best = i;
                    bestOverdue = overdue;
                }
            }
            if (best < 0) break;
            var entry = _entries[best];
            if (entry.Repeat > 0f)
            {
                _entries[best].Due += entry.Repeat;
                _entries[best].ScheduledFrame = frame;
            }
            else _entries[best].Owner = null!;
            if (entry.Owner.IsDestroyed) continue;
            try
            {
                entry.Call();
            }
            catch (Exception ex)
            {
                _runtime.Log.Error(entry.Timer ? $"{entry.Name} failed: {ex}" : $"Delayed call {entry.Owner}.{entry.Name} failed: {ex}");
            }
        }
        Compact();
    }

    private void Compact()
    {
        var j = 0;
        for (var i = 0; i < _count; i++)
            if (_entries[i].Owner is not null) _entries[j++] = _entries[i];
        for (var i = j; i < _count; i++) _entries[i] = default;
        _count = j;
    }
}
