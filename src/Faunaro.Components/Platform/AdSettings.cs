using Faunaro.AdNetwork;
using Faunaro.Ads.Network;

namespace Faunaro.Platform;

/// <summary>
/// Settings of the ads: the four ad unit identifiers, the eleven test devices, and how the desktop
/// ad network behaves (fill per format, latency, failures, timings), so every path of the adapter
/// can be seen. <see cref="Install"/> checks them and puts the network and the identifiers in the
/// runtime's service bag.
/// </summary>
public static class AdSettings
{
    /// <summary>The ad settings among the settings of the build (declared in <see cref="BuildSettings"/>).</summary>
    public static IEnumerable<SettingDefinition> Definitions =>
        SettingsSchema.All.Where(d => d.Key.StartsWith("adUnit", StringComparison.Ordinal) || d.Key.StartsWith("adNetwork", StringComparison.Ordinal) || d.Key == "testDeviceIds");

    /// <summary>Checks the ad settings and puts the ad network and the ad identifiers into the runtime's service bag.</summary>
    public static void Install(GameRuntime runtime, BuildSettings settings)
    {
        var behaviour = Behaviour(settings);
        var units = AdUnits(settings);
        runtime.Services.Set(new AdNetworkSdk(runtime, behaviour));
        runtime.Services.Set(units);
    }

    /// <summary>The ad unit identifiers and test devices of the build; a malformed one stops with a message naming it.</summary>
    public static AdmobAdUnits AdUnits(BuildSettings settings)
    {
        static string Unit(string key, string v)
        {
            if (!AdNetworkSdk.IsValidAdUnitId(v))
                throw new SettingsError($"setting '{key}' must be an ad unit identifier \"ca-app-pub-\" + 16 digits + \"/\" + 10 digits, not '{v}'");
            return v;
        }
        var appOpen = Unit("adUnitAppOpen", settings.AdUnitAppOpen);
        var banner = Unit("adUnitBanner", settings.AdUnitBanner);
        var interstitial = Unit("adUnitInterstitial", settings.AdUnitInterstitial);
        var rewarded = Unit("adUnitRewarded", settings.AdUnitRewarded);
        var publisher = Publisher(appOpen);
        foreach (var (key, v) in new[] { ("adUnitBanner", banner), ("adUnitInterstitial", interstitial), ("adUnitRewarded", rewarded) })
            if (Publisher(v) != publisher)
                throw new SettingsError($"setting '{key}' must have the same publisher number as adUnitAppOpen ({publisher}), not {Publisher(v)}");

        var devices = settings.TestDeviceIds;
        foreach (var id in devices)
            if (id.Length != 32 || !id.All(Uri.IsHexDigit))
                throw new SettingsError($"setting 'testDeviceIds' must list identifiers of 32 hexadecimal digits, not '{id}'");
        return new AdmobAdUnits(appOpen, banner, interstitial, rewarded, devices);
    }

    /// <summary>How the desktop ad network behaves, from the settings; an unknown word stops with a message naming the setting.</summary>
    public static AdNetworkBehaviour Behaviour(BuildSettings settings)
    {
        var failures = new HashSet<AdFormat>();
        foreach (var word in settings.AdNetworkShowFailures)
        {
            failures.Add(word switch
            {
                "appOpen" => AdFormat.AppOpen,
                "interstitial" => AdFormat.Interstitial,
                "rewarded" => AdFormat.Rewarded,
                _ => throw new SettingsError($"setting 'adNetworkShowFailures' lists formats among appOpen, interstitial, rewarded, not '{word}'"),
            });
        }
        var consent = settings.AdNetworkConsentFailure switch
        {
            "none" => ConsentFailure.None,
            "update" => ConsentFailure.Update,
            "form" => ConsentFailure.Form,
            var w => throw new SettingsError($"setting 'adNetworkConsentFailure' must be none, update or form, not '{w}'"),
        };
        var region = settings.AdNetworkRegion switch
        {
            "eea" => NetworkRegion.EEA,
            "other" => NetworkRegion.Other,
            var w => throw new SettingsError($"setting 'adNetworkRegion' must be eea or other, not '{w}'"),
        };
        return new AdNetworkBehaviour
        {
            FillBanner = settings.AdNetworkFillBanner,
            FillAppOpen = settings.AdNetworkFillAppOpen,
            FillInterstitial = settings.AdNetworkFillInterstitial,
            FillRewarded = settings.AdNetworkFillRewarded,
            LatencySeconds = settings.AdNetworkLatencySeconds,
            StartFails = settings.AdNetworkStartFails,
            ShowFailures = failures,
            ConsentFailure = consent,
            Region = region,
            RewardSeconds = settings.AdNetworkRewardSeconds,
            CloseDelaySeconds = settings.AdNetworkCloseDelaySeconds,
            Seed = settings.AdNetworkSeed,
        };
    }

    private static string Publisher(string adUnitId) => adUnitId.Substring("ca-app-pub-".Length, 16);
}
