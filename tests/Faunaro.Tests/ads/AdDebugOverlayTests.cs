/*
 * Drives the ad debug overlay through a running test app, with F2 as the switch and the
 * AdDebugText object as the evidence. One test matches the displayed text against a configuration
 * it supplies; the other uses the text's version number to count rebuilds.
 */
using Faunaro.Ads;
using Faunaro.Engine.Input;
using Faunaro.Engine.UI;
using Xunit;

namespace Faunaro.Tests.Ads;

public class AdDebugOverlayTests
{
    /// <summary>
    /// The key stays down for one frame and up for the next, so two calls in a row give two
    /// separate presses.
    /// </summary>
    private static void PressF2(TestApp app)
    {
        app.Host.Key(KeyCode.F2, true);
        app.Step();
        app.Host.Key(KeyCode.F2, false);
        app.Step();
    }

    [Fact]
    public void F2_shows_the_decisions_with_their_gates_and_the_sources_state_and_hides_them_again()
    {
        using var app = AdsKit.StartInMenu(a =>
        {
            a.WebHandler.Respond("GET", AdsKit.ConfigUrl, 200, AdsKit.Config(AdsKit.Entry(["ost", "admob"], ["admob", "ost"], ["admob"], 3, 60)));
            AdsKit.HouseAds(a, [5, 5], [1]);
        });
        app.Network();
        var overlay = app.Find("AdDebugCanvas").GetComponent<AdDebugOverlay>()!;
        Assert.False(overlay.IsVisible);

        app.AppM().reklamsayisi = 0;
        // The call raises the count from 0 to 1 before comparing it with the entry's 3, hence
        // "count 1<3" below and no ad open.
        app.AppM().GecisReklamGoster();
        PressF2(app);
        Assert.True(overlay.IsVisible);
        var text = app.Find("AdDebugText").GetComponent<Text>()!.Value;
        Assert.Contains("configuration: read (HTTP 200)", text);
        Assert.Contains("banner  [ost, admob]", text);
        Assert.Contains("gecis   [admob, ost]   N 3  T 60", text);
        Assert.Contains("none: count gate closed  [count 1<3", text);
        Assert.Contains("ost banners: 2 listed, 2 loaded", text);
        Assert.Contains("full-screen open no", text);

        PressF2(app);
        Assert.False(overlay.IsVisible);
    }

    [Fact]
    public void The_text_is_rebuilt_only_when_something_shown_changes()
    {
        using var app = AdsKit.StartInMenu();
        app.Network();
        PressF2(app);
        app.Runtime.Time.TimeScale = 0f; // the interstitial clock on display stands still
        // This frame absorbs the rebuild that stopping the clock may cause, before the version is
        // noted.
        app.Step();
        var text = app.Find("AdDebugText").GetComponent<Text>()!;
        var version = text.Version;
        app.Step(30);
        Assert.Equal(version, text.Version);
        app.AppM().OdulluReklamGoster();
        app.Step();
        // Exactly one more: the refreshed decision may not trigger repeated rebuilds.
        Assert.Equal(version + 1, text.Version);
    }
}
