/*
 * Drives interstitial and rewarded ads from the show request to closing, a failed show or a
 * missing ad, and checks the usage events, log lines and manager state that result. Each test
 * starts its own fixture and runs it through the opening first, so no app-open ad is on screen and
 * the loads sent at start-up have been answered. Where events are compared, a mark set before the
 * action keeps the opening's events out. Network answers arrive in later frames, so an assertion
 * made before a step sees only what the call itself did.
 */
using Faunaro.AdNetwork;
using Faunaro.Ads.Network;
using Faunaro.Engine.Logging;
using Xunit;

namespace Faunaro.Tests.Ads.Network;

public class NetworkFullScreenTests
{
    [Fact]
    public void An_interstitial_shows_reports_its_events_and_is_replaced_when_closed_with_a_banner_view_first_if_none()
    {
        using var f = NetworkFixture.Start();
        f.ThroughOpening();
        // With no banner view left, closing the interstitial has to create one, which the order
        // check at the end relies on.
        f.Admob.DestroyBannerView();
        Assert.True(f.Admob.IsLoadedInterstitial());
        f.Mark();
        f.Admob.ShowInterstitial();
        Assert.True(f.Admob.reklamAcikMi);
        Assert.False(f.Admob.IsLoadedInterstitial()); // held, but the network says it cannot be shown now
        // The network's impression and paid callbacks come in a later frame, so the full list
        // exists only after this step.
        f.Step(1);
        Assert.Equal(["Admob Gecis reklam istegi", "Admob gecis reklam gosterildi", "Admob gecis reklami OnAdImpressionRecorded", "Admob gecis reklami OnAdPaid"],
            f.EventsSinceMark());
        Assert.True(f.HasInfo("Showing interstitial ad."));
        f.Press(FullScreenAd.CreativeButtonName);
        Assert.Equal("Admob gecis reklami tiklandi", f.EventsSinceMark()[^1]);
        // The close control stays hidden for the first 2 s, so the ad cannot be closed sooner.
        f.Seconds(2f);
        var linesBefore = f.App.Log.Count;
        f.Press(FullScreenAd.CloseButtonName);
        // Four events of the show and one click precede the closing; Skip(5) leaves only what the
        // closing added.
        Assert.Equal(["Admob gecis reklami kapatildi", "Admob banner initialize"], f.EventsSinceMark().Skip(5));
        Assert.False(f.Admob.reklamAcikMi);
        var lines = f.App.Log.Lines.Skip(linesBefore).Select(l => l.Line).ToList();
        Assert.True(lines.IndexOf("Creating banner view") < lines.IndexOf("Loading the interstitial ad."));
        // The replacement load takes one network round trip, 0.5 s or four frames.
        f.Seconds(0.5f);
        Assert.True(f.Admob.IsLoadedInterstitial());
    }

    /// <summary>
    /// With a fill of 0 the interstitial load of the opening is answered with an error, so the
    /// manager holds no ad when the show is asked for.
    /// </summary>
    [Fact]
    public void ShowInterstitial_with_none_ready_writes_an_error_line_and_loads_one()
    {
        using var f = NetworkFixture.Start(settings: ("adNetworkFillInterstitial", "0"));
        f.ThroughOpening();
        // A no-fill is an ordinary answer: an information line, never an error.
        var noFill = "interstitial ad failed to load an ad with error : " + f.Admob.LastErrorOf(AdFormat.Interstitial);
        Assert.True(f.App.Log.HasLine(Faunaro.Engine.Logging.LogLevel.Info, noFill));
        Assert.False(f.HasError(noFill));
        f.Mark();
        f.Admob.ShowInterstitial();
        Assert.Equal(["Admob Gecis reklam hazir degil"], f.EventsSinceMark());
        Assert.True(f.HasError("Interstitial ad is not ready yet."));
        // The failed show request starts the load inside the same call; its answer, again a
        // no-fill, comes four frames later and adds the second event.
        Assert.Equal(NetworkAdSlot.Loading, f.Admob.SlotOf(AdFormat.Interstitial));
        f.Seconds(0.5f);
        Assert.Equal(["Admob Gecis reklam hazir degil", "Admob Gecis reklami load basarisiz oldu "], f.EventsSinceMark());
        Assert.False(f.Admob.reklamAcikMi);
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_clears_reklamAcikMi_and_loads_another()
    {
        using var f = NetworkFixture.Start(settings: ("adNetworkShowFailures", "interstitial"));
        f.ThroughOpening();
        // Kept because the manager moves on to another ad after the failure, while the state of
        // this one is checked below.
        var first = f.Admob.HeldInterstitial;
        f.Mark();
        f.Admob.ShowInterstitial();
        // The show failure is a network callback too, so it needs a frame before its event, its
        // error line and the cleared flag can be seen.
        f.Step(1);
        Assert.Equal(["Admob Gecis reklam istegi", "Admob yüklü Gecis reklami gösterilemedi "], f.EventsSinceMark());
        Assert.True(f.HasError("Interstitial ad failed to open full screen content with error : Code: 0, Domain: faunaro.adnetwork, Message: The ad could not be shown (test failure)."));
        Assert.False(f.Admob.reklamAcikMi);
        Assert.Equal(FullScreenAdState.Destroyed, first!.State);
        f.Seconds(0.5f);
        Assert.True(f.Admob.IsLoadedInterstitial());
    }

    [Theory]
    [InlineData(5f, true)]      // watched to the end: the reward, then the unlock on closing
    [InlineData(2f, false)]     // closed as soon as it can be: no reward, still the unlock
    public void A_rewarded_ad_unlocks_the_control_when_it_closes_whether_or_not_the_reward_came(float watched, bool rewarded)
    {
        using var f = NetworkFixture.Start();
        f.ThroughOpening();
        f.Mark();
        f.Press(NetworkFixture.LockedButton);
        Assert.True(f.Admob.reklamAcikMi);
        Assert.Equal(["Admob Ödüllü reklam istegi", "Admob Odullu Reklam Aciliyor", "Admob Odullu Reklam OnAdImpressionRecorded", "Admob Odullu Reklam OnAdPaid"],
            f.EventsSinceMark());
        // Press has already stepped one frame, so that frame is taken off: for 5 s, 39 frames here
        // plus that one make 40 frames of 0.125 s.
        f.Seconds(watched - NetworkFixture.Dt);
        Assert.Equal(rewarded, f.HasInfo("Rewarded ad rewarded the user. Type: Reward, amount: 10."));
        // Even with the reward granted nothing is unlocked while the ad is open; the closing is
        // what runs the locked action, once.
        Assert.Equal(0, f.UnlockedActions);
        f.Press(FullScreenAd.CloseButtonName);
        Assert.Equal("Admob Odullu Reklam Kapatildi", f.EventsSinceMark()[^1]);
        Assert.False(f.Admob.reklamAcikMi);
        Assert.Equal(1, f.UnlockedActions);
        Assert.Equal(NetworkAdSlot.Loading, f.Admob.SlotOf(AdFormat.Rewarded));
    }

    [Fact]
    public void The_reward_comes_on_the_frame_its_time_is_reached_and_the_countdown_counts_whole_seconds()
    {
        // Calls the manager directly instead of pressing the locked control, because Press would
        // step a frame and the countdown could not be read at its very start.
        using var f = NetworkFixture.Start();
        f.ThroughOpening();
        f.Admob.ShowRewardedAd();
        var countdown = f.App.Get<Engine.UI.Text>(RewardedAd.CountdownName);
        Assert.Equal("Reward in 5 s", countdown.Value);
        f.Seconds(1f);
        Assert.Equal("Reward in 4 s", countdown.Value);
        // 1 s plus 3.875 s is 4.875 s, or 39 frames: one frame short of the 5 s the reward needs.
        f.Seconds(3.875f);
        Assert.False(f.Admob.HeldRewardedAd!.RewardGranted);
        f.Step(1);
        Assert.True(f.Admob.HeldRewardedAd!.RewardGranted);
        Assert.Equal("Reward earned: 10 Reward", countdown.Value);
    }

    [Fact]
    public void A_rewarded_ad_that_fails_to_show_unlocks_nothing_and_asks_for_another()
    {
        using var f = NetworkFixture.Start(settings: ("adNetworkShowFailures", "rewarded"));
        f.ThroughOpening();
        f.Mark();
        f.Press(NetworkFixture.LockedButton);
        // Press includes the frame that brings the failure callback, so no further step is needed
        // here.
        Assert.Equal(["Admob Ödüllü reklam istegi", "Admob Odullu Reklam Goruntulenirken Hata olustu: "], f.EventsSinceMark());
        Assert.True(f.HasError("Rewarded ad failed to open full screen content with error : Code: 0, Domain: faunaro.adnetwork, Message: The ad could not be shown (test failure)."));
        Assert.False(f.Admob.reklamAcikMi);
        // Unlike an early close, which still unlocks, a failed show leaves the locked action
        // unrun.
        Assert.Equal(0, f.UnlockedActions);
        Assert.Equal(NetworkAdSlot.Loading, f.Admob.SlotOf(AdFormat.Rewarded));
    }

    [Fact]
    public void ShowRewardedAd_with_none_ready_reports_and_loads_but_writes_no_line_of_its_own()
    {
        using var f = NetworkFixture.Start(settings: ("adNetworkFillRewarded", "0"));
        f.ThroughOpening();
        f.Mark();
        // Counting from here leaves out the lines of the opening, which include the failed load of
        // its own rewarded ad.
        var linesBefore = f.App.Log.Count;
        f.Admob.ShowRewardedAd();
        // The event is the only sign of the missing ad: the interstitial counterpart also writes
        // an error line, this one does not.
        Assert.Equal(["Admob Ödüllü reklam hazir degil"], f.EventsSinceMark());
        Assert.Equal(["Loading the rewarded ad."], f.App.Log.Lines.Skip(linesBefore).Select(l => l.Line)); // the load's own line only
        Assert.DoesNotContain(f.App.Log.Lines.Skip(linesBefore), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Network_callbacks_come_in_a_later_frame_never_inside_the_call()
    {
        // Zero latency is the hardest case for this rule, since an answer is then due as soon as
        // it is asked for.
        using var f = NetworkFixture.Start(settings: ("adNetworkLatencySeconds", "0"));
        f.ThroughOpening();
        var sdk = f.Sdk;
        var calls = new List<string>();
        sdk.LoadInterstitialAd("ca-app-pub-4026140141931417/3859201746", new AdRequest(), (ad, _) => calls.Add(ad is null ? "failed" : "loaded"));
        // A malformed unit is refused through the callback as well, not by an exception or an
        // immediate answer.
        sdk.LoadRewardedAd("bad unit", new AdRequest(), (_, error) => calls.Add("error " + error!.Code));
        Assert.Empty(calls);
        f.Step(1);
        // Both answers come in the same frame, in the order in which the loads were asked for.
        Assert.Equal(["loaded", "error " + AdError.InvalidRequest], calls);
    }
}
