/*
 * Checks how the ad settings are read from a set of build settings: a bad value must raise a
 * SettingsError that names its key, and the defaults must give usable units, devices and
 * behaviour. The tests build their settings with the key from TestApp and hand them to the two
 * readers, AdUnits and Behaviour, without starting an app. The last test walks
 * AdSettings.Definitions to hold the JSON file and the built-in defaults together, so a default
 * changed in only one of them fails here.
 */
using Faunaro.AdNetwork;
using Faunaro.Platform;
using Xunit;

namespace Faunaro.Tests.Ads.Network;

public class NetworkSettingsTests
{
    [Theory]
    [InlineData("adUnitBanner", "ca-app-pub-4026140141931417/294817365", "adUnitBanner")]        // nine-digit unit
    [InlineData("adUnitRewarded", "ca-app-pub-402614014193141/4960382715", "adUnitRewarded")]    // fifteen-digit publisher
    [InlineData("adUnitInterstitial", "ca-app-pub-1111111111111111/3859201746", "adUnitInterstitial")] // another publisher
    [InlineData("testDeviceIds", "A4C123B1612DD272D1371C17149D439", "testDeviceIds")]           // 31 digits
    [InlineData("testDeviceIds", "A4C123B1612DD272D1371C17149D439G", "testDeviceIds")]          // not hexadecimal
    [InlineData("adNetworkShowFailures", "interstitial,banner", "adNetworkShowFailures")]
    [InlineData("adNetworkConsentFailure", "sometimes", "adNetworkConsentFailure")]
    [InlineData("adNetworkRegion", "mars", "adNetworkRegion")]
    public void A_malformed_ad_setting_stops_the_start_with_a_message_naming_it(string key, string value, string named)
    {
        var settings = BuildSettings.Defaults(("cipherKey", TestApp.Key), (key, value));
        // Both readers run in one delegate, so a row need not say which of them rejects its key;
        // the first throw ends it.
        var error = Assert.Throws<SettingsError>(() =>
        {
            AdSettings.AdUnits(settings);
            AdSettings.Behaviour(settings);
        });
        Assert.Contains("'" + named + "'", error.Message);
    }

    [Fact]
    public void The_defaults_give_four_units_of_one_publisher_and_the_simulator_before_eleven_devices()
    {
        var settings = BuildSettings.Defaults(("cipherKey", TestApp.Key));
        var units = AdSettings.AdUnits(settings);
        string[] ids = [units.GetAppOpenId(), units.GetBannerId(), units.GetInterstitialId(), units.GetRewardedId()];
        Assert.All(ids, id => Assert.True(AdNetworkSdk.IsValidAdUnitId(id)));
        // The first 27 characters are the prefix "ca-app-pub-" (11) and the sixteen publisher
        // digits, so one distinct value means one publisher. The validity check above has to come
        // first for this cut to be meaningful.
        Assert.Single(ids.Select(id => id[..27]).Distinct());
        Assert.Equal(4, ids.Distinct().Count());
        Assert.Equal(12, units.TestDeviceIds.Count);
        Assert.Equal(AdNetworkSdk.SimulatorDeviceId, units.TestDeviceIds[0]);
        var behaviour = AdSettings.Behaviour(settings.With(("adNetworkShowFailures", "appOpen,rewarded"), ("adNetworkConsentFailure", "update")));
        Assert.True(behaviour.ShowFails(AdFormat.AppOpen));
        Assert.False(behaviour.ShowFails(AdFormat.Interstitial));
        Assert.True(behaviour.ShowFails(AdFormat.Rewarded));
        Assert.Equal(ConsentFailure.Update, behaviour.ConsentFailure);
    }

    [Fact]
    public void The_settings_file_beside_the_program_gives_every_ad_setting_its_default()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "faunaro.settings.json");
        var file = BuildSettings.Load(path, new Dictionary<string, string>(), [], out _);
        var defaults = BuildSettings.Defaults(("cipherKey", TestApp.Key));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        foreach (var def in AdSettings.Definitions)
        {
            // Looked up in the raw JSON, because a key absent from the file could be filled with
            // its default on loading and then pass the comparison below.
            Assert.True(doc.RootElement.TryGetProperty(def.Key, out _), def.Key);
            Assert.Equal(def.ValueIn(defaults), def.ValueIn(file));
        }
    }
}
