namespace Faunaro.AdNetwork;

// The network's clock: work queued for a later frame on unscaled time (a paused game does not hold
// up an ad), in the engine's timer queue under the network's overlay, so it fires in the routine
// phase like every other timer and never in the frame that queued it.
public sealed partial class AdNetworkSdk
{
    private const string CallbackName = "Ad network callback";

    private AdNetworkOverlay? _overlay;

    /// <summary>The network's canvas, created on first use.</summary>
    public AdNetworkOverlay Overlay => _overlay ??= AdNetworkOverlay.Create(this);

    /// <summary>Work waiting for its time (for tests and overlays).</summary>
    public int PendingCount => _overlay is null ? 0 : Runtime.DelayedCalls.PendingCountOf(_overlay);

    /// <summary>Runs <paramref name="work"/> once <paramref name="delaySeconds"/> of real time have passed, never in this frame.</summary>
    internal void Schedule(float delaySeconds, Action work) =>
        Runtime.DelayedCalls.After(Overlay, CallbackName, delaySeconds, work, unscaled: true);

    internal void OnScreenChanged()
    {
        for (var i = 0; i < _banners.Count; i++) _banners[i].Layout();
    }
}
