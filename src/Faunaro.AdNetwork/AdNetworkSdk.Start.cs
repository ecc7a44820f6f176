namespace Faunaro.AdNetwork;

// The network's start: one round trip, then the adapter map. Calls during a start wait for it; a
// call after a successful start is answered again with the same map; a failed start may be retried.
public sealed partial class AdNetworkSdk
{
    public const string ChartboostAdapterName = "ChartboostMediationAdapter";
    public const string LiftoffMonetizeAdapterName = "LiftoffMonetizeMediationAdapter";

    private readonly List<Action<InitializationStatus?>> _startWaiters = new();
    private InitializationStatus? _status;

    public NetworkStartState StartState { get; private set; }
    public int StartCount { get; private set; }

    /// <summary>Starts the network; the completion gets the adapter map, or null when the start failed.</summary>
    public void Initialize(Action<InitializationStatus?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (StartState == NetworkStartState.Started)
        {
            var status = _status;
            Schedule(0f, () => onComplete(status));
            return;
        }
        _startWaiters.Add(onComplete);
        if (StartState == NetworkStartState.Starting) return;
        StartState = NetworkStartState.Starting;
        StartCount++;
        Schedule(Behaviour.LatencySeconds, FinishStart);
    }

    private void FinishStart()
    {
        if (Behaviour.StartFails)
        {
            StartState = NetworkStartState.Failed;
            _status = null;
        }
        else
        {
            StartState = NetworkStartState.Started;
            var latency = (int)MathF.Round(Behaviour.LatencySeconds * 1000f);
            _status = new InitializationStatus(
            [
                new(TestCreativeAdapterName, new AdapterStatus(AdapterState.Ready, "Serves the labelled test creatives of this build.", latency)),
                new(ChartboostAdapterName, new AdapterStatus(AdapterState.NotReady, "The partner network is not part of the desktop build.", 0)),
                new(LiftoffMonetizeAdapterName, new AdapterStatus(AdapterState.NotReady, "The partner network is not part of the desktop build.", 0)),
            ]);
        }
        var waiters = _startWaiters.ToArray();
        _startWaiters.Clear();
        foreach (var w in waiters)
        {
            try
            {
                w(_status);
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"Ad network start completion failed: {e}");
            }
        }
    }
}
