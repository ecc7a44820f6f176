using Faunaro.Engine.Core;
using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.Routines;

/// <summary>
/// Calls of a component's own methods by name after a delay of game time. Each request stands on its
/// own (a later one cancels nothing); due calls fire in the routine phase of the first frame whose
/// game time has reached them, earliest first, and never in the frame that scheduled them.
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
    }

    private readonly GameRuntime _runtime;
    private Entry[] _entries = new Entry[32];
    private int _count;
    private long _seq;

    internal DelayedCallQueue(GameRuntime runtime) => _runtime = runtime;

    public int PendingCount => _count;

    internal void Schedule(Component owner, string name, Action call, float delay, float repeat)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _entries[_count++] = new Entry
        {
            Owner = owner, Name = name, Call = call, Due = _runtime.Time.Now + Math.Max(0f, delay), Since = _runtime.Time.Now,
            Repeat = repeat, Seq = _seq++, ScheduledFrame = _runtime.Time.FrameCount,
        };
    }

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

    /// <summary>Fires every call that has come due, earliest first (ties in scheduling order).</summary>
    internal void Fire()
    {
        var time = _runtime.Time;
        var frame = time.FrameCount;
        while (true)
        {
            var best = -1;
            for (var i = 0; i < _count; i++)
            {
                ref var e = ref _entries[i];
                if (e.Owner is null || e.ScheduledFrame == frame || !time.HasReached(e.Due, e.Since)) continue;
                if (best < 0 || e.Due < _entries[best].Due || e.Due == _entries[best].Due && e.Seq < _entries[best].Seq) best = i;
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
                _runtime.Log.Error($"Delayed call {entry.Owner}.{entry.Name} failed: {ex}");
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
