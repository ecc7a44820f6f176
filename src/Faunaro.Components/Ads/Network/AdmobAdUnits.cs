using Faunaro.AdNetwork;

namespace Faunaro.Ads.Network;

/// <summary>
/// The four ad unit identifiers of the build (app-open, banner, interstitial, rewarded) and its
/// test devices. Settings of the build, so one per runtime (kept in its service bag) rather than
/// constants of the class: tests run side by side with their own values. Never changed once made.
/// </summary>
public sealed class AdmobAdUnits
{
    private readonly string _appOpen, _banner, _interstitial, _rewarded;

    public AdmobAdUnits(string appOpen, string banner, string interstitial, string rewarded, IReadOnlyList<string> testDevices)
    {
        _appOpen = appOpen;
        _banner = banner;
        _interstitial = interstitial;
        _rewarded = rewarded;
        var ids = new string[testDevices.Count + 1];
        ids[0] = AdNetworkSdk.SimulatorDeviceId;
        for (var i = 0; i < testDevices.Count; i++) ids[i + 1] = testDevices[i];
        TestDeviceIds = Array.AsReadOnly(ids);
    }

    public string GetAppOpenId() => _appOpen;
    public string GetBannerId() => _banner;
    public string GetInterstitialId() => _interstitial;
    public string GetRewardedId() => _rewarded;

    /// <summary>The simulator's marker first, then the test devices of the build, in their order.</summary>
    public IReadOnlyList<string> TestDeviceIds { get; }
}
