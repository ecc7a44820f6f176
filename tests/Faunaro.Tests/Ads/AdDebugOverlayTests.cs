/*
 * Opens the ad debug overlay with F2 in the menu and checks its text, when that text is rebuilt,
 * its place above the other canvases and its paging. Each test starts through AdsKit.StartInMenu;
 * those that read the text run the network first, so the configuration answer is in before the
 * overlay opens. Requests made on AppManager supply the decisions on display, and PressF2 moves
 * from hidden through each page and back to hidden.
 */
using Faunaro.Ads;
using Faunaro.Engine.Input;
using Faunaro.Engine.UI;
using Xunit;

namespace Faunaro.Tests.Ads;

public class AdDebugOverlayTests
{
    /// <summary>
    /// Steps once with the key down and once with it up, so the program sees a full press and the
    /// next call counts as a new one.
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

        // Reading the configuration filled the counter to the threshold of 3. From 0, the request
        // below counts to 1 and is refused, which gives "count 1<3".
        app.AppM().reklamsayisi = 0;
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
        // Lets the overlay settle with the clock stopped before the version is noted.
        app.Step();
        var text = app.Find("AdDebugText").GetComponent<Text>()!;
        var version = text.Version;
        app.Step(30);
        Assert.Equal(version, text.Version);
        app.AppM().OdulluReklamGoster();
        app.Step();
        // One new decision may cause exactly one rebuild, while the 30 idle steps above cause
        // none.
        Assert.Equal(version + 1, text.Version);
    }

    [Fact]
    public void The_overlay_draws_above_the_ad_networks_canvas_and_lets_taps_through()
    {
        using var app = AdsKit.StartInMenu();
        PressF2(app);
        var canvases = app.Runtime.Ui.Canvases;
        // The list is in drawing order, later ones on top. FindIndex gives -1 for a missing
        // canvas, which the check below also catches.
        var overlay = canvases.ToList().FindIndex(c => c.GameObject.Name == "AdDebugCanvas");
        var network = canvases.ToList().FindIndex(c => c.GameObject.Name == "AdNetworkCanvas");
        Assert.True(network >= 0 && overlay > network, $"overlay at {overlay}, ad network at {network} of {canvases.Count}");
        Assert.Equal(canvases.Count - 1, overlay); // the last drawn: above everything
        Assert.Equal(1f, app.Find("AdDebugPanel").GetComponent<Image>()!.Color.A); // opaque

        // A tap where the overlay lies still reaches the menu's button under it.
        var under = app.Find("GarajButton").RectTransform!;
        // The raycast at the button's centre must return the button itself, although the overlay's
        // canvas is drawn later.
        Assert.Same(app.Find("GarajButton"), app.Runtime.Ui.Raycast(RectUtility.ScreenCenter(under))?.GameObject);
    }

    [Fact]
    public void A_text_longer_than_the_card_is_shown_a_page_at_a_time_and_F2_hides_after_the_last()
    {
        using var app = AdsKit.StartInMenu();
        app.Network();
        for (var i = 0; i < 20; i++) app.AppM().GecisReklamGoster(); // long lines: the gates of each request
        var overlay = app.Find("AdDebugCanvas").GetComponent<AdDebugOverlay>()!;
        var text = app.Find("AdDebugText").GetComponent<Text>()!;
        PressF2(app);
        Assert.True(overlay.PageCount >= 2);
        var pages = new List<string>();
        // One press per page: with two pages the first press turns to page 2 and the second hides
        // the overlay.
        for (var p = 0; p < overlay.PageCount; p++)
        {
            Assert.True(overlay.IsVisible);
            pages.Add(text.Value);
            PressF2(app);
        }
        Assert.False(overlay.IsVisible);
        Assert.StartsWith("— page 1/", pages[0]);
        Assert.Contains("configuration:", pages[0]);
        Assert.DoesNotContain("configuration:", pages[^1]);
        // Every line of the whole text is on exactly one page.
        var full = overlay.Describe(app.AppM()).Split('\n');
        // Skip(1) drops the page heading, so the joined pages must equal the undivided text line
        // for line, with nothing lost, repeated or reordered.
        var shown = pages.SelectMany(p => p.Split('\n').Skip(1)).ToList();
        Assert.Equal(full, shown);
        var rect = text.RectTransform!.Rect;
        // Takes a line as 1.15 times the font size, so ten lines at size 20 would need a height of
        // 230.
        foreach (var page in pages) Assert.True(page.Split('\n').Length * text.FontSize * 1.15f <= rect.Height, "a page overflows its card");
    }
}
