using System.Security.Cryptography;
using System.Text;
using Faunaro.Engine.Core;

namespace Faunaro.AdNetwork;

// The outside ad network as this desktop build offers it: consent information and its two forms,
// the partner consents, the global request configuration, the start with its adapter map, banner
// views and the three full-screen formats. Every ad is a clearly labelled test creative drawn on the
// network's own canvas in the persistent scene (AdNetworkOverlay), so the normal renderer shows it
// and headless tests can press its controls. How it behaves (fill, latency, failures, timings) is
// an AdNetworkBehaviour. It decides nothing about when ads show: that is the app's.
// NOTE: every completion, ad event and reward is raised on the frame loop's thread, at the earliest
// in the frame after the call that caused it and never inside that call; its timers run on the
// unscaled clock, so a paused game clock does not stop an ad.
public sealed partial class AdNetworkSdk
{
    /// <summary>The test-device marker that stands for a simulator; this desktop build counts as one.</summary>
    public const string SimulatorDeviceId = "SIMULATOR";

    /// <summary>Class name the network reports for the adapter that serves its test creatives.</summary>
    public const string TestCreativeAdapterName = "Faunaro.AdNetwork.TestCreativeAdapter";

    private readonly Random _random;
    private string? _deviceHashedId;

    public GameRuntime Runtime { get; }
    public AdNetworkBehaviour Behaviour { get; }
    public AppStateNotifier AppStateNotifier { get; }
    public MainThreadExecutor Executor { get; }
    public ConsentInformation Consent { get; }
    public ApplicationPreferences Preferences { get; }
    public ChartboostConsent Chartboost { get; } = new();
    public LiftoffMonetizeConsent LiftoffMonetize { get; } = new();

    /// <summary>
    /// Asks that the app be paused while a full-screen ad is shown on iOS. Kept as told; the desktop
    /// has no iOS, and a full-screen ad here covers the app without pausing it.
    /// </summary>
    public bool PauseAppDuringFullScreenAdsOnIos { get; set; }

    /// <summary>
    /// Asks that ad events come on the frame loop's thread. Kept as told; this build has no other
    /// thread, so they always do.
    /// </summary>
    public bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>The configuration every request carries (content rating, test devices).</summary>
    public RequestConfiguration RequestConfiguration { get; private set; } = new();

    public AdNetworkSdk(GameRuntime runtime) : this(runtime, new AdNetworkBehaviour()) { }

    public AdNetworkSdk(GameRuntime runtime, AdNetworkBehaviour behaviour)
    {
        Runtime = runtime;
        Behaviour = behaviour;
        _random = new Random(behaviour.Seed);
        AppStateNotifier = new AppStateNotifier(runtime);
        Executor = new MainThreadExecutor(runtime);
        Preferences = new ApplicationPreferences(runtime);
        Consent = new ConsentInformation(this);
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) =>
        RequestConfiguration = configuration ?? throw new ArgumentNullException(nameof(configuration));

    /// <summary>This device's identifier as test-device lists name it: the MD5 of its unique identifier, upper-case hexadecimal.</summary>
    public string DeviceHashedId => _deviceHashedId ??=
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(Runtime.Devices.Facts.UniqueIdentifier)));

    /// <summary>True when <paramref name="testDeviceIds"/> names this device (or the simulator, which this build is).</summary>
    public bool IsTestDevice(IReadOnlyList<string> testDeviceIds)
    {
        for (var i = 0; i < testDeviceIds.Count; i++)
        {
            var id = testDeviceIds[i];
            if (id == SimulatorDeviceId || string.Equals(id, DeviceHashedId, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    internal double NextDouble() => _random.NextDouble();
    internal int NextInt(int min, int max) => _random.Next(min, max);
}
