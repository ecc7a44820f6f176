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
    public static readonly SettingDefinition[] Definitions =
    [
        // "ca-app-pub-" + 16-digit publisher number (the same in all four) + "/" + 10-digit unit number.
        new("adUnitAppOpen", SettingType.Text, "ca-app-pub-4026140141931417/1734829560"),
        new("adUnitBanner", SettingType.Text, "ca-app-pub-4026140141931417/2948173650"),
        new("adUnitInterstitial", SettingType.Text, "ca-app-pub-4026140141931417/3859201746"),
        new("adUnitRewarded", SettingType.Text, "ca-app-pub-4026140141931417/4960382715"),
        // Test devices of the ad network and of the consent debug settings: 32 hexadecimal digits each.
        new("testDeviceIds", SettingType.TextList,
            "A4C123B1612DD272D1371C17149D4395,36B3216FDAEEB975729FAE923D5A4FD1,2AABFE228F219E9CB0EB53F16947CCF2,5EC84D8DBC74254770F58904DBA41ECC," +
            "CC3FC1626E53A13043B026C48BBF33FE,FF9243A8F506B40928B5B7A767C76FB0,08F86BEBB2737F6A6F0FB23C6F5DA2CE,c255404e4fb440034d6608697a8d41be," +
            "D440E50454F31AF3176813E02EA68EF7,86E4D3CEA27D26934B484E73CF575DCA,D6BA2B0AEE0CA923732881584D8C4FA2"),
        // The desktop ad network: share of requests that fill (0 to 1) per format.
        new("adNetworkFillBanner", SettingType.Float, "1", Min: 0, Max: 1),
        new("adNetworkFillAppOpen", SettingType.Float, "1", Min: 0, Max: 1),
        new("adNetworkFillInterstitial", SettingType.Float, "1", Min: 0, Max: 1),
        new("adNetworkFillRewarded", SettingType.Float, "1", Min: 0, Max: 1),
        // Seconds of real time each round trip takes (consent update, start, ad load).
        new("adNetworkLatencySeconds", SettingType.Float, "0.5", Min: 0, Max: 60),
        new("adNetworkStartFails", SettingType.Bool, "false"),
        // Full-screen formats that fail to show: any of appOpen, interstitial, rewarded.
        new("adNetworkShowFailures", SettingType.TextList, ""),
        // The consent step that fails: none, update (the information update) or form (both forms).
        new("adNetworkConsentFailure", SettingType.Text, "none"),
        // Region of a device that is not a test device with a debug geography: eea or other.
        new("adNetworkRegion", SettingType.Text, "eea"),
        new("adNetworkRewardSeconds", SettingType.Float, "5", Min: 0, Max: 600),
        new("adNetworkCloseDelaySeconds", SettingType.Float, "2", Min: 0, Max: 60),
        new("adNetworkSeed", SettingType.Int, "1"),
    ];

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
        string Unit(string key)
        {
            var v = settings.Text(key);
            if (!AdNetworkSdk.IsValidAdUnitId(v))
                throw new SettingsError($"setting '{key}' must be an ad unit identifier \"ca-app-pub-\" + 16 digits + \"/\" + 10 digits, not '{v}'");
            return v;
        }
        var appOpen = Unit("adUnitAppOpen");
        var banner = Unit("adUnitBanner");
        var interstitial = Unit("adUnitInterstitial");
        var rewarded = Unit("adUnitRewarded");
        var publisher = Publisher(appOpen);
        foreach (var (key, v) in new[] { ("adUnitBanner", banner), ("adUnitInterstitial", interstitial), ("adUnitRewarded", rewarded) })
            if (Publisher(v) != publisher)
                throw new SettingsError($"setting '{key}' must have the same publisher number as adUnitAppOpen ({publisher}), not {Publisher(v)}");

        var devices = settings.List("testDeviceIds");
        foreach (var id in devices)
            if (id.Length != 32 || !id.All(Uri.IsHexDigit))
                throw new SettingsError($"setting 'testDeviceIds' must list identifiers of 32 hexadecimal digits, not '{id}'");
        return new AdmobAdUnits(appOpen, banner, interstitial, rewarded, devices);
    }

    /// <summary>How the desktop ad network behaves, from the settings; an unknown word stops with a message naming the setting.</summary>
    public static AdNetworkBehaviour Behaviour(BuildSettings settings)
    {
        var failures = new HashSet<AdFormat>();
        foreach (var word in settings.List("adNetworkShowFailures"))
        {
            failures.Add(word switch
            {
                "appOpen" => AdFormat.AppOpen,
                "interstitial" => AdFormat.Interstitial,
                "rewarded" => AdFormat.Rewarded,
                _ => throw new SettingsError($"setting 'adNetworkShowFailures' lists formats among appOpen, interstitial, rewarded, not '{word}'"),
            });
        }
        var consent = settings.Text("adNetworkConsentFailure") switch
        {
            "none" => ConsentFailure.None,
            "update" => ConsentFailure.Update,
            "form" => ConsentFailure.Form,
            var w => throw new SettingsError($"setting 'adNetworkConsentFailure' must be none, update or form, not '{w}'"),
        };
        var region = settings.Text("adNetworkRegion") switch
        {
            "eea" => NetworkRegion.EEA,
            "other" => NetworkRegion.Other,
            var w => throw new SettingsError($"setting 'adNetworkRegion' must be eea or other, not '{w}'"),
        };
        return new AdNetworkBehaviour
        {
            FillBanner = settings.Float("adNetworkFillBanner"),
            FillAppOpen = settings.Float("adNetworkFillAppOpen"),
            FillInterstitial = settings.Float("adNetworkFillInterstitial"),
            FillRewarded = settings.Float("adNetworkFillRewarded"),
            LatencySeconds = settings.Float("adNetworkLatencySeconds"),
            StartFails = settings.Bool("adNetworkStartFails"),
            ShowFailures = failures,
            ConsentFailure = consent,
            Region = region,
            RewardSeconds = settings.Float("adNetworkRewardSeconds"),
            CloseDelaySeconds = settings.Float("adNetworkCloseDelaySeconds"),
            Seed = settings.Int("adNetworkSeed"),
        };
    }

    private static string Publisher(string adUnitId) => adUnitId.Substring("ca-app-pub-".Length, 16);
}
