/*
 * Follows the network banner through loading, showing, hiding, clicking and destruction.
 * NetworkFixture runs the app with a simulated ad network: UntilOpeningAdShows stops at the
 * opening ad, while ThroughOpening carries on past it to a point where a banner view exists. The
 * first banner view is made only when the opening ad is closed, so tests must get past that ad
 * before touching bannerAd. Mark sets the point from which EventsSinceMark counts, and reports are
 * compared with the view's own state and the log.
 */
using Faunaro.AdNetwork;
using Faunaro.Ads.Network;
using Faunaro.Engine.Logging;
using Faunaro.Engine.UI;
using Xunit;

namespace Faunaro.Tests.Ads.Network;

public class NetworkBannerTests
{
    /// <summary>
    /// Leaving out the first letter lets an ordinal, case-sensitive search match both "Banner" and
    /// "banner".
    /// </summary>
    private static List<string> BannerEvents(NetworkFixture f) => f.EventsSinceMark().Where(e => e.Contains("anner", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Both screens are 360 dp wide, so the banner is 56 dp high in each: 1080 / 360 = 3 gives 168
    /// pixels, and 720 / 360 = 2 gives 112.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 168f)]  // 360 dp wide: a 56 dp banner at 3 pixels per dp
    [InlineData(720, 1280, 112f)]
    public void A_loaded_banner_sits_at_the_top_and_lays_the_scene_out_below_it_before_sources_are_chosen(int width, int height, float pixels)
    {
        using var f = NetworkFixture.Start(width: width, height: height);
        f.UntilOpeningAdShows().Seconds(2f);
        f.Press(FullScreenAd.CloseButtonName);
        f.Mark();
        f.Seconds(0.5f);
        Assert.Equal(["Admob Banner Yuklendi", "Admob Banner Goster"], BannerEvents(f));
        Assert.True(f.Admob.isBannerShow);
        Assert.Equal(pixels, f.AppM.SonBannerPix);
        var lines = f.App.Log.Lines.Select(l => l.Line).ToList();
        Assert.True(lines.IndexOf("BannerPixel" + pixels) < lines.LastIndexOf("xxx -- BannerReklamGoster admbM.IsLoadedBanner   "));

        var view = f.Admob.bannerAd!;
        Assert.True(view.IsVisible);
        // Corners run from bottom left (0) through top left (1) to top right (2), with Y growing
        // upwards. The top edge therefore equals the screen height and the bottom edge lies one
        // banner height lower.
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        view.View!.RectTransform!.GetWorldCorners(corners);
        Assert.Equal(height, corners[1].Y, 2);
        Assert.Equal(height - pixels, corners[0].Y, 2);
        Assert.Equal(0f, corners[0].X, 2);
        Assert.Equal(width, corners[2].X, 2);

        f.Step(1);
        // The first two events were checked above; the impression and the payment follow once
        // another frame has run.
        Assert.Equal(["Admob Banner OnAdImpressionRecorded", "Admob Banner OnAdPaid"], BannerEvents(f).Skip(2));
    }

    [Theory]
    [InlineData(true, true, "Admob Banner Goster")]    // already taken to be shown: only the report
    [InlineData(true, false, "Admob Banner Gizle")]    // goes off screen
    [InlineData(false, false, "Admob Banner Gizle")]   // already hidden: only the report
    [InlineData(false, true, "Admob Banner Goster")]   // comes back
    public void ShowBanner_and_HideBanner_report_every_call_and_act_only_on_a_change(bool shownBefore, bool show, string report)
    {
        using var f = NetworkFixture.Start();
        f.ThroughOpening();
        var view = f.Admob.bannerAd!;
        // ThroughOpening leaves the banner shown, so only the hidden starting state needs a call.
        // It comes before Mark to keep its report out of the assertion.
        if (!shownBefore) f.Admob.HideBanner();
        f.Mark();
        var linesBefore = f.App.Log.Count;
        if (show) f.Admob.ShowBanner();
        else f.Admob.HideBanner();
        Assert.Equal([report], f.EventsSinceMark());
        Assert.Equal(show, f.Admob.isBannerShow);
        Assert.Equal(show, view.IsVisible);
        Assert.Equal(show, view.View!.ActiveSelf);
        var newLines = f.App.Log.Lines.Skip(linesBefore).Select(l => l.Line).ToList();
        // The event is sent on each call, but the view's log line appears only when visibility
        // changes, which tells a real change from a repeated call.
        Assert.Equal(shownBefore != show, newLines.Contains(show ? "Showing banner view." : "Hiding banner view."));
    }

    [Fact]
    public void IsLoadedBanner_is_true_while_the_view_loads_and_false_after_a_failed_load()
    {
        using var f = NetworkFixture.Start(settings: ("adNetworkFillBanner", "0"));
        f.UntilOpeningAdShows().Seconds(2f);
        // No banner view exists yet, so the answer is false here for a different reason than after
        // the failed load below.
        Assert.False(f.Admob.IsLoadedBanner());
        f.Press(FullScreenAd.CloseButtonName);       // the opening ends: the first banner view is made
        Assert.True(f.Admob.IsLoadedBanner());
        Assert.Equal(NetworkAdSlot.Loading, f.Admob.SlotOf(AdFormat.Banner));
        f.Mark();
        f.Seconds(0.5f);
        Assert.False(f.Admob.IsLoadedBanner());
        Assert.Equal(["Admob Banner Yukleme Basarisiz oldu", "Admob Banner Destroy Edildi"], BannerEvents(f));
        // A no-fill is an ordinary answer: an information line, never an error.
        var line = "Banner view failed to load an ad with error : " + f.Admob.LastErrorOf(AdFormat.Banner);
        Assert.True(f.App.Log.HasLine(LogLevel.Info, line));
        Assert.False(f.App.Log.HasLine(LogLevel.Error, line));
        // The failed view is destroyed as well as reported, so the network no longer holds it.
        Assert.Empty(f.Sdk.Banners);
    }

    [Fact]
    public void A_banner_click_opens_the_advertisers_page_and_coming_back_closes_it()
    {
        using var f = NetworkFixture.Start();
        f.ThroughOpening();
        f.Step(1);
        f.Mark();
        f.Press(BannerView.ObjectName);
        Assert.Equal(["Admob Banner tiklandi", "Admob Banner acildi"], f.EventsSinceMark());
        Assert.True(f.HasInfo("Banner view was clicked."));
        f.Press(AdNetworkSdk.LandingCloseButton);
        // The close report depends on leaving the landing page; until that button is pressed only
        // the click and the opening are reported.
        Assert.Equal(["Admob Banner tiklandi", "Admob Banner acildi", "Admob Banner kapatildi"], f.EventsSinceMark());
        Assert.True(f.HasInfo("Banner view full screen content closed."));
    }

    [Fact]
    public void A_destroyed_banner_view_raises_nothing_more()
    {
        using var f = NetworkFixture.Start();
        f.ThroughOpening();
        var sdk = f.Sdk;
        var view = sdk.CreateBannerView("ca-app-pub-4026140141931417/2948173650", AdSize.Banner, AdPosition.Bottom);
        var raised = 0;
        view.Loaded += () => raised++;
        view.LoadFailed += _ => raised++;
        view.LoadAd(new AdRequest());
        // The view is destroyed while its load is still pending. The second that follows gives
        // that load time to finish, and neither handler may run.
        view.Destroy();
        f.Seconds(1f);
        Assert.Equal(0, raised);
        Assert.DoesNotContain(view, sdk.Banners);
    }
}
