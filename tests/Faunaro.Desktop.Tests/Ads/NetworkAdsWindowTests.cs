using Faunaro.Ads;
using Faunaro.Desktop.Tests.App;
using Faunaro.Desktop.Tests.Backend;
using Faunaro.Engine.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Faunaro.Desktop.Tests.Ads;

/// <summary>
/// The ad network's test creatives in the real window: first launch with the consent form, the
/// opening app-open ad, the menu under a banner, an interstitial on the way into a scene, the
/// helicopter unlocked by a rewarded ad; then a second launch that remembers the consent.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class NetworkAdsWindowTests(ITestOutputHelper output)
{
    private static readonly Color32 Card = new(247, 247, 245);      // the creatives' and forms' card
    private static readonly Color32 Badge = new(250, 204, 26);      // the "Test Ad" badge
    private static readonly Color32 Banner = new(41, 51, 77);       // the banner's ground
    private static readonly Color32 Brand = new(33, 140, 92);       // the loading canvas


    [SkippableFact]
    public void From_consent_through_the_opening_ad_banner_interstitial_and_rewarded_unlock()
    {
        WindowDisplay.Require();
        var dir = ProgramProcess.OutputFolder("network-ads");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        // The opening ad resets the interstitial pacing; the configuration then wants two requests
        // and 20 s, so the second scene button after the wait gets the interstitial.
        var result = ProgramProcess.Run($"""
            wait 1.8
            expect AdConsentForm
            screenshot {Shot("consent")}
            click AdConsentAccept
            wait 2
            expect AdFullScreen
            screenshot {Shot("app-open")}
            wait 1.5
            click AdCloseButton
            wait 2
            expect AdBanner
            screenshot {Shot("menu-banner")}
            click StartButton
            wait 1.5
            click GarajButton
            wait 1.5
            click BackButton
            wait 18
            click BaloncukButton
            wait 1.5
            expect AdFullScreen
            screenshot {Shot("interstitial")}
            wait 1
            click AdCloseButton
            wait 1.5
            click BackButton
            wait 1.5
            click HelikopterButton
            wait 5.5
            expect AdRewardCountdown
            screenshot {Shot("rewarded")}
            click AdCloseButton
            wait 2
            screenshot {Shot("unlocked")}
            """);
        output.WriteLine(result.StdErr);
        Assert.Equal(0, result.ExitCode);

        var consent = ProgramProcess.Load(Shot("consent"));
        Assert.True(ProgramProcess.Near(ProgramProcess.At(consent, 0.5f, 0.3f), Card), "consent card");
        var appOpen = ProgramProcess.Load(Shot("app-open"));
        Assert.True(ProgramProcess.Near(ProgramProcess.At(appOpen, 0.5f, 0.5f), Card), "app-open creative");
        Assert.True(ProgramProcess.Near(ProgramProcess.At(appOpen, 0.155f, 0.068f), Badge, 20), $"test ad badge: {ProgramProcess.At(appOpen, 0.155f, 0.068f)}");
        var menu = ProgramProcess.Load(Shot("menu-banner"));
        Assert.True(ProgramProcess.Near(ProgramProcess.At(menu, 0.97f, 0.04f), Banner), $"banner at the top: {ProgramProcess.At(menu, 0.97f, 0.04f)}");
        Assert.False(ProgramProcess.Near(ProgramProcess.At(menu, 0.05f, 0.5f), Brand), "the loading canvas is closed");
        Assert.True(ProgramProcess.Near(ProgramProcess.At(ProgramProcess.Load(Shot("interstitial")), 0.5f, 0.5f), Card), "interstitial creative");
        Assert.True(ProgramProcess.Near(ProgramProcess.At(ProgramProcess.Load(Shot("rewarded")), 0.5f, 0.5f), Card), "rewarded creative");
        Assert.True(ProgramProcess.Near(ProgramProcess.At(ProgramProcess.Load(Shot("unlocked")), 0.97f, 0.04f), Banner), "banner over the helicopter scene");

        var log = result.StdErr;
        string[] order = ["Google Mobile Ads consent updated: Obtained", "Showing app open ad.", "App open ad full screen content closed.",
            "Banner view loaded an ad", "Showing interstitial ad.", "Interstitial ad full screen content closed.",
            "Rewarded ad rewarded the user. Type: Reward, amount: 10.", "Rewarded ad full screen content closed."];
        var at = order.Select(line => log.IndexOf(line, StringComparison.Ordinal)).ToArray();
        for (var i = 0; i < order.Length; i++) Assert.True(at[i] >= 0 && (i == 0 || at[i] > at[i - 1]), "in order: " + order[i]);

        var stored = File.ReadAllText(Path.Combine(result.DataDir, "settings.json"));
        Assert.Contains(MD5Example.GetMD5Hash("HelikopterButton"), stored);
        Assert.Contains("IABTCF_PurposeConsents", File.ReadAllText(Path.Combine(result.DataDir, "preferences", "settings.json")));

        // A second launch with the same data: the consent is remembered, the opening ad comes at once.
        var again = ProgramProcess.Run($"""
            wait 1.8
            expect AdFullScreen
            screenshot {Shot("second-launch")}
            """, null, "--data-dir", result.DataDir);
        Assert.Equal(0, again.ExitCode);
        Assert.DoesNotContain("AdConsentForm", again.StdErr);
        Assert.True(ProgramProcess.Near(ProgramProcess.At(ProgramProcess.Load(Shot("second-launch")), 0.5f, 0.5f), Card), "opening ad on the second launch");
    }

    private static readonly Color32 OverlayCard = new(8, 13, 10);   // the developer overlay's opaque card

    [SkippableFact]
    public void The_first_run_by_keys_alone_and_the_developer_overlay_over_the_banner()
    {
        WindowDisplay.Require();
        var dir = ProgramProcess.OutputFolder("keys-and-overlay");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        // Enter consents, Esc before the close shows does nothing, Esc after it closes the ad, Enter
        // starts; then F2 over the banner, Esc hides the overlay and a second Esc does not leave the menu.
        var result = ProgramProcess.Run($"""
            wait 1.8
            expect AdConsentForm
            key Return 0.05
            wait 1.2
            expect AdFullScreen
            key Escape 0.05
            wait 0.3
            expect AdFullScreen
            wait 1.5
            key Escape 0.05
            wait 3
            key Return 0.05
            wait 2
            expect AdBanner
            key F2 0.05
            wait 0.5
            screenshot {Shot("overlay")}
            key Escape 0.05
            wait 0.5
            screenshot {Shot("overlay-hidden")}
            key Escape 0.05
            wait 0.5
            expect GarajButton
            """);
        output.WriteLine(result.StdErr);
        Assert.Equal(0, result.ExitCode);
        var log = result.StdErr;
        Assert.Contains("Google Mobile Ads consent updated: Obtained", log);
        Assert.Contains("App open ad full screen content closed.", log);

        // The overlay lies over the banner band and the menu alike, opaque.
        var overlay = ProgramProcess.Load(Shot("overlay"));
        foreach (var (x, y) in new[] { (0.97f, 0.04f), (0.5f, 0.985f), (0.97f, 0.6f) })
            Assert.True(ProgramProcess.Near(ProgramProcess.At(overlay, x, y), OverlayCard, 12), $"overlay at ({x}, {y}): {ProgramProcess.At(overlay, x, y)}");
        var hidden = ProgramProcess.Load(Shot("overlay-hidden"));
        Assert.True(ProgramProcess.Near(ProgramProcess.At(hidden, 0.97f, 0.04f), Banner), "the banner again once Esc hid the overlay");
    }
}
