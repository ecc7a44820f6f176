namespace Faunaro.AdNetwork;

// The network's clock: work queued for a later frame on the unscaled clock, run from the overlay's
// frame hook. Entries are structs in one array, so a frame with nothing due allocates nothing.
public sealed partial class AdNetworkSdk
{
    private struct Scheduled
    {
        public double Due;
        public long Frame;
        public long Seq;
        public Action? Work;
    }

    private Scheduled[] _scheduled = new Scheduled[16];
    private int _scheduledCount;
    private long _seq;
    private AdNetworkOverlay? _overlay;

    /// <summary>The network's canvas, created on first use.</summary>
    public AdNetworkOverlay Overlay => _overlay ??= AdNetworkOverlay.Create(this);

    /// <summary>Work waiting for its time (for tests and overlays).</summary>
    public int PendingCount => _scheduledCount;

    /// <summary>Runs <paramref name="work"/> once <paramref name="delaySeconds"/> of real time have passed, never in this frame.</summary>
    internal void Schedule(float delaySeconds, Action work)
    {
        _ = Overlay;
        if (_scheduledCount == _scheduled.Length) Array.Resize(ref _scheduled, _scheduledCount * 2);
        _scheduled[_scheduledCount++] = new Scheduled
        {
            Due = Runtime.Time.UnscaledNow + Math.Max(0f, delaySeconds),
            Frame = Runtime.Time.FrameCount,
            Seq = _seq++,
            Work = work,
        };
    }

    internal void Tick()
    {
        var now = Runtime.Time.UnscaledNow;
        var frame = Runtime.Time.FrameCount;
        while (true)
        {
            var best = -1;
            for (var i = 0; i < _scheduledCount; i++)
            {
                ref var e = ref _scheduled[i];
                if (e.Work is null || e.Due > now + 1e-9 || e.Frame == frame) continue;
                if (best < 0 || e.Due < _scheduled[best].Due || e.Due == _scheduled[best].Due && e.Seq < _scheduled[best].Seq) best = i;
            }
            if (best < 0) break;
            var work = _scheduled[best].Work!;
            _scheduled[best].Work = null;
            try
            {
                work();
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"Ad network callback failed: {e}");
            }
        }
        var j = 0;
        for (var i = 0; i < _scheduledCount; i++)
            if (_scheduled[i].Work is not null) _scheduled[j++] = _scheduled[i];
        for (var i = j; i < _scheduledCount; i++) _scheduled[i] = default;
        _scheduledCount = j;
    }

    internal void OnScreenChanged()
    {
        for (var i = 0; i < _banners.Count; i++) _banners[i].Layout();
    }
}
