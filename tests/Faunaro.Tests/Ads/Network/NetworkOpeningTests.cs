/*
 * Follows the app-open ad through the start of the app and through later returns to the
 * foreground. The opening can end in several ways: the ad is closed, fails to load, fails to show,
 * or is asked for too early. The tests check that the banner, the loading canvas and the opened
 * flag come out right in each. Waits are written in round trips of 0.5 s, four frames each, so
 * that a mark can be set just before an answer arrives. The manager's state and the event list are
 * then compared on the exact frame.
 */
using Faunaro.AdNetwork;
using Faunaro.Ads.Network;
using Xunit;

namespace Faunaro.Tests.Ads.Network;

public class NetworkOpeningTests
{
    [Fact]
    public void The_app_open_ad_shows_over_the_loading_canvas_and_its_closing_ends_the_opening()
    {
        using var f = NetworkFixture.Start();
        // Consent update and start are answered; the app-open, interstitial and rewarded loads are
        // out and their answers are four frames away.
        f.Step(1).Seconds(0.5f).Seconds(0.5f);
        // Values far from zero, so that the resets made when the ad opens can be seen.
        f.AppM.reklamsayisi = 5;
        f.AppM.currentreklamsuresi = 50f;
        f.Mark();
        f.Seconds(0.5f);
        var ad = f.Admob.HeldAppOpenAd!;
        Assert.Equal(FullScreenAdState.Showing, ad.State);
        Assert.True(f.LoadingCanvas.ActiveSelf);                     // shown over it
        Assert.True(f.Admob.reklamAcikMi);
        Assert.Equal(0, f.AppM.reklamsayisi);
        // The bound leaves room for one frame of 0.125 s counted after the reset, but not for two.
        Assert.True(f.AppM.currentreklamsuresi < 0.2f);
        Assert.False(f.Admob.ilkAcilisBittiMi);
        f.Step(1);
        // The app-open answer shows its ad at once, before the interstitial and rewarded answers
        // of the same frame are handled; the ad's own opened, impression and paid events follow
        // after them.
        Assert.Equal(["Admob Acilis Basariyla Yuklendi", "Admob  Acilis Reklami Show Oldu", "Admob Gecis reklami yuklendi", "Admob Odullu Reklam Yuklendi",
            "Admob Acilis Reklami Acildi", "Admob Acilis OnAdDidRecordImpression", "Admob Acilis OnPaidEvent"], f.EventsSinceMark());

        // With the step above this makes 15 frames, 1.875 s on screen; the next frame reaches 2 s.
        // The control exists but is inactive, hence the search that includes inactive objects.
        f.Seconds(1.75f);
        Assert.False(f.Runtime.FindIncludingInactive(FullScreenAd.CloseButtonName)!.ActiveSelf); // the close control comes after 2 s
        f.Step(1);
        // Set again because the closing resets the count a second time, separately from the
        // opening.
        f.AppM.reklamsayisi = 3;
        f.Mark();
        f.Press(FullScreenAd.CloseButtonName);
        Assert.Equal(["Admob Acilis Reklami Kapatildi", "Admob banner initialize"], f.EventsSinceMark());
        Assert.False(f.Admob.reklamAcikMi);
        Assert.Equal(0, f.AppM.reklamsayisi);
        Assert.True(f.Admob.ilkAcilisBittiMi);
        Assert.True(f.Admob.HasBannerView);
        Assert.Equal(NetworkAdSlot.Loading, f.Admob.SlotOf(AdFormat.AppOpen)); // a new one is asked for at once
        Assert.True(f.LoadingCanvas.ActiveSelf);
        // Seven frames after the press the canvas is still up; the eighth completes the second.
        f.Seconds(0.875f);
        Assert.True(f.LoadingCanvas.ActiveSelf);
        f.Step(1);
        Assert.False(f.LoadingCanvas.ActiveSelf);                    // 1 s of game time after the close
        Assert.Contains("Acilis Loading Canvas Kapatildi", f.EventsSinceMark());
        Assert.Contains("Admob Banner Yuklendi", f.EventsSinceMark());
    }

    [Fact]
    public void A_failed_app_open_load_creates_the_first_banner_at_once_and_closes_the_canvas_a_second_later()
    {
        using var f = NetworkFixture.Start(settings: ("adNetworkFillAppOpen", "0"));
        // Stops four frames before the load answer, so the mark leaves out the events of the
        // start-up.
        f.Step(1).Seconds(0.5f).Seconds(0.5f);
        f.Mark();
        f.Seconds(0.5f);
        var error = f.Admob.LastErrorOf(AdFormat.AppOpen);
        Assert.StartsWith("Code: 3, Domain: faunaro.adnetwork, Message: No fill., Response: ", error);
        // A no-fill is an ordinary answer: an information line, never an error.
        Assert.True(f.App.Log.HasLine(Faunaro.Engine.Logging.LogLevel.Info, "app open ad failed to load an ad with error : " + error));
        Assert.False(f.HasError("app open ad failed to load an ad with error : " + error));
        var events = f.EventsSinceMark();
        // Take(2) leaves out what the interstitial and rewarded loads report in the same frame.
        Assert.Equal(["Admob Acilis Reklam Yukleme Basarisiz oldu", "Admob banner initialize"], events.Take(2));
        Assert.True(f.Admob.ilkAcilisBittiMi);
        Assert.True(f.Admob.HasBannerView);
        Assert.True(f.LoadingCanvas.ActiveSelf);
        f.Seconds(0.875f);
        Assert.True(f.LoadingCanvas.ActiveSelf);
        f.Step(1);
        Assert.False(f.LoadingCanvas.ActiveSelf);
    }

    [Fact]
    public void An_app_open_ad_that_fails_to_show_ends_the_opening_and_clears_reklamAcikMi()
    {
        using var f = NetworkFixture.Start(settings: ("adNetworkShowFailures", "appOpen"));
        // The load has been answered and the show asked for, but its failure callback has not
        // arrived yet.
        f.Step(1).Seconds(0.5f).Seconds(0.5f).Seconds(0.5f);
        // Set between the show request and the failure, so a reset on the failure path would be
        // noticed; a successful show sets it to 0.
        f.AppM.reklamsayisi = 4;
        f.Mark();
        f.Step(1);
        Assert.Equal(["Admob Acilis  Load olan acilis reklami gosterilemedi", "Admob banner initialize"], f.EventsSinceMark());
        Assert.True(f.HasError("App open ad failed to open full screen content  with error : Code: 0, Domain: faunaro.adnetwork, Message: The ad could not be shown (test failure)."));
        Assert.False(f.Admob.reklamAcikMi);               // nothing is on screen
        Assert.Equal(4, f.AppM.reklamsayisi);             // the pacing counters are left alone
        Assert.True(f.Admob.ilkAcilisBittiMi);
        Assert.Equal(NetworkAdSlot.Loading, f.Admob.SlotOf(AdFormat.AppOpen));
        // The canvas second runs from the failure, since no closing will ever come: seven frames,
        // then the eighth.
        f.Seconds(0.875f);
        Assert.True(f.LoadingCanvas.ActiveSelf);
        f.Step(1);
        Assert.False(f.LoadingCanvas.ActiveSelf);
    }

    [Fact]
    public void ShowAppOpenAd_before_the_first_load_makes_two_banner_views_and_leaves_the_canvas_to_the_pending_ad()
    {
        using var f = NetworkFixture.Start();
        f.Step(1).Seconds(0.5f).Seconds(0.5f); // started: the opening load is under way
        f.Mark();
        f.Admob.ShowAppOpenAd();
        // The opening ends without an ad, and two banner views are asked for in the one call.
        // Creating the second destroys the first, so the SDK is left with a single banner.
        Assert.Equal(["Admob acilis reklami henuz hazir degil", "Admob banner initialize", "Admob banner initialize", "Admob Banner Destroy Edildi"],
            f.EventsSinceMark());
        Assert.Single(f.Sdk.Banners);
        Assert.True(f.Admob.ilkAcilisBittiMi);
        f.Seconds(0.5f);                       // the pending load-and-show: its ad is shown
        Assert.Equal(FullScreenAdState.Showing, f.Admob.HeldAppOpenAd!.State);
        // The early call did not start the canvas timer: after 5 s the canvas is still there, and
        // only closing the pending ad starts the last second.
        f.Seconds(5f);
        Assert.True(f.LoadingCanvas.ActiveSelf);
        f.Press(FullScreenAd.CloseButtonName);
        f.Seconds(1f);
        Assert.False(f.LoadingCanvas.ActiveSelf);
    }

    [Fact]
    public void A_later_ShowAppOpenAd_without_an_ad_asks_for_a_banner_then_replaces_the_banner_view()
    {
        using var f = NetworkFixture.Start(settings: ("adNetworkFillAppOpen", "0"));
        // The no-fill ends the opening at the third wait; the extra second lets the first banner
        // load and the canvas close.
        f.Step(1).Seconds(0.5f).Seconds(0.5f).Seconds(0.5f).Seconds(1f);
        Assert.True(f.Admob.isBannerShow);
        // The old view is kept to prove that it was destroyed, as the manager's field will point
        // to the new one.
        var first = f.Admob.bannerAd;
        f.Mark();
        f.Admob.ShowAppOpenAd();
        Assert.Equal(["Admob acilis reklami henuz hazir degil", "Admob Banner Goster", "Admob banner initialize", "Admob Banner Destroy Edildi"],
            f.EventsSinceMark());
        Assert.True(first!.IsDestroyed);
        Assert.NotNull(f.Admob.bannerAd);
    }

    /// <summary>
    /// Hours by which the local clock is moved after the load, and whether the ad is then
    /// available. The limit itself counts as expired: 3.99 passes, 4.0 does not. At -48 the load
    /// time lies in the future, which leaves about 52 hours until expiry.
    /// </summary>
    public static TheoryData<double, bool> ClockMoves => new()
    {
        { 0.0, true },
        { 3.99, true },      // just under 4 hours
        { 4.0, false },      // 4 hours after the load: expired
        { -48.0, true },     // the clock set back keeps it longer
        { 4.01, false },     // set forward past 4 hours: unavailable at once
    };

    [Theory]
    [MemberData(nameof(ClockMoves))]
    public void A_held_app_open_ad_is_available_for_4_hours_by_the_local_clock(double hours, bool available)
    {
        using var f = NetworkFixture.Start();
        f.ThroughOpening();
        f.Seconds(0.5f); // the app-open ad asked for at the close has loaded
        var held = f.Admob.HeldAppOpenAd!;
        // The ad itself only knows that it can be shown; the age check is the manager's, so
        // IsAdAvailable can be false for an ad that is still ready.
        Assert.True(held.CanShowAd());
        f.Clock.Advance(TimeSpan.FromHours(hours));
        Assert.Equal(available, f.Admob.IsAdAvailable);
        f.Mark();
        f.Admob.ShowAppOpenAd();
        Assert.Equal(available ? "Admob  Acilis Reklami Show Oldu" : "Admob acilis reklami henuz hazir degil", f.EventsSinceMark()[0]);
        Assert.Equal(available ? FullScreenAdState.Showing : FullScreenAdState.Ready, held.State); // an expired ad is kept, not destroyed
        Assert.Same(held, f.Admob.HeldAppOpenAd);
    }

    [Fact]
    public void A_return_to_the_foreground_after_the_opening_shows_the_held_app_open_ad_two_tenths_of_a_second_later()
    {
        using var f = NetworkFixture.Start();
        f.ThroughOpening();
        f.Seconds(0.5f);
        Assert.True(f.Admob.IsAdAvailable);
        f.App.Host.Background(true);
        f.Step(2);
        // Marked after the move to the background, so its report is not counted.
        f.Mark();
        f.App.Host.Background(false);
        f.Step(2);                                    // the notification, then the executor's frame
        Assert.Equal(["Foreground", "Admob Banner Gizle"], f.EventsSinceMark());
        Assert.False(f.Admob.bannerAd!.IsVisible);
        Assert.Null(f.Sdk.ShowingAd);
        // The wait is not a multiple of the frame time: one frame gives 0.125 s, and the second,
        // at 0.25 s, is the first past 0.2 s.
        f.Step(2);                                    // 0.2 s of game time
        Assert.Equal(AdFormat.AppOpen, f.Sdk.ShowingAd?.Format);
        Assert.Equal("Admob  Acilis Reklami Show Oldu", f.EventsSinceMark()[2]);
        f.App.Host.Background(true);
        f.Step(2);
        // The three are Foreground, the banner hiding and the show event, which has two spaces
        // after "Admob" and so escapes the filter. The open ad's own events have one space and are
        // left out.
        Assert.Equal(3, f.EventsSinceMark().Count(e => !e.StartsWith("Admob Acilis", StringComparison.Ordinal))); // an ad is open: no report, no banner change
    }

    [Theory]
    [InlineData("appOpen")]        // the opening ad itself fails to show
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void After_a_full_screen_ad_fails_to_show_background_foreground_and_the_app_open_ad_on_return_still_come(string failing)
    {
        using var f = NetworkFixture.Start(settings: ("adNetworkShowFailures", failing));
        if (failing == "appOpen")
        {
            // ThroughOpening would press a close control that a failed ad does not have, so this
            // row waits for the failure to end the opening by itself.
            f.UntilOpeningAdShows().Seconds(1.5f);
        }
        else
        {
            f.ThroughOpening();
            f.Mark();
            if (failing == "interstitial") f.Admob.ShowInterstitial();
            else f.Press(NetworkFixture.LockedButton);
            f.Step(1);
            Assert.Contains(f.EventsSinceMark(), e => e is "Admob yüklü Gecis reklami gösterilemedi " or "Admob Odullu Reklam Goruntulenirken Hata olustu: ");
        }
        Assert.True(f.Admob.ilkAcilisBittiMi);
        // This flag must be clear, because background and foreground changes are not reported
        // while an ad counts as open.
        Assert.False(f.Admob.reklamAcikMi);
        // Gives a load asked for after the failure its round trip.
        f.Seconds(0.5f);

        f.Mark();
        f.App.Host.Background(true);
        f.Step(2);
        Assert.Equal("Background", f.EventsSinceMark()[^1]);
        f.Mark();
        f.App.Host.Background(false);
        f.Step(2);
        Assert.Equal(["Foreground", "Admob Banner Gizle"], f.EventsSinceMark().Take(2));
        f.Step(2);                                    // 0.2 s later the app-open ad is asked for
        // The show event is written inside the call that asks for the ad, so it appears even where
        // the show itself goes on to fail.
        Assert.Equal("Admob  Acilis Reklami Show Oldu", f.EventsSinceMark()[2]);
    }
}
