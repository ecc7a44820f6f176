/*
 * Covers the path from consent to a started ad network, its failures, and the privacy options that
 * can be reopened later. NetworkFixture.Start takes the stored consent and settings that force a
 * failure; Step and Seconds then move the app through consent, network start and the opening ad,
 * one stage after another. Progress shows in GMAInitialized, in StartState and StartCount on the
 * simulated network, in the loading canvas and in the ordered event list. Because the stages
 * finish in different frames, the short waits are part of each test and cannot be merged or
 * dropped freely.
 */
using Faunaro.AdNetwork;
using Faunaro.Engine.UI;
using Xunit;

namespace Faunaro.Tests.Ads.Network;

public class NetworkConsentTests
{
    private static bool IsAdEvent(string e) => e.StartsWith("Admob", StringComparison.Ordinal);

    /// <summary>
    /// Accepting and rejecting lead down the same path: either answer counts as obtained consent
    /// and lets the network start. Only the stored purposes differ.
    /// </summary>
    [Theory]
    [InlineData(AdNetworkSdk.ConsentAcceptButton, ConsentInformation.AllPurposes)]
    [InlineData(AdNetworkSdk.ConsentRejectButton, ConsentInformation.NoPurposes)]
    public void First_launch_in_the_EEA_requests_nothing_until_the_form_is_answered(string answer, string purposes)
    {
        using var f = NetworkFixture.Start(StoredConsent.None);
        // The last three seconds show that waiting alone does not get past the form: nothing
        // starts and the loading canvas stays up.
        f.Step(1).Seconds(0.5f).Seconds(0.5f).Seconds(3f);
        Assert.True(f.Sdk.IsFormShowing);
        Assert.Equal(NetworkStartState.NotStarted, f.Sdk.StartState);
        Assert.DoesNotContain(f.Events(), IsAdEvent);
        Assert.True(f.LoadingCanvas.ActiveSelf);
        Assert.True(f.HasInfo("Google Mobile Ads gathering consent."));

        f.Press(answer);
        Assert.Equal(["Google Mobile Ads consent updated", "Consent info GMAInitialize > " + purposes], f.Events());
        Assert.True(f.HasInfo("Google Mobile Ads consent updated: Obtained"));
        // GMAInitialized has three values: null before a start or after a failed one, false while
        // a start is under way, and true once it has succeeded. Replacing null with false would
        // lose the difference between "may start" and "already starting".
        Assert.False(f.Admob.GMAInitialized);
        f.Seconds(0.5f);
        Assert.True(f.Admob.GMAInitialized);
        Assert.True(f.HasInfo("Adapter " + AdNetworkSdk.TestCreativeAdapterName + " is Ready"));
        Assert.True(f.HasInfo("Adapter " + AdNetworkSdk.ChartboostAdapterName + " is NotReady"));
        Assert.Equal("Google Mobile Ads initialization complete", f.Events()[^1]);
        f.Seconds(0.5f);
        Assert.Contains("Admob  Acilis Reklami Show Oldu", f.Events());
    }

    /// <summary>
    /// The update fails in both rows, but the consent stored earlier still permits ads, so the
    /// error does not stop the start. The canvas is closed first and the app open ad is shown
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData(StoredConsent.Obtained, "Consent info GMAInitialize > " + ConsentInformation.AllPurposes)]
    [InlineData(StoredConsent.NotRequired, "Consent info GMAInitialize > ")] // no purpose consents stored: nothing follows
    public void A_consent_error_with_ads_still_permitted_closes_the_canvas_then_starts_and_shows_the_app_open_ad(StoredConsent stored, string consentEvent)
    {
        using var f = NetworkFixture.Start(stored, settings: ("adNetworkConsentFailure", "update"));
        f.Step(1).Seconds(0.5f);
        Assert.False(f.LoadingCanvas.ActiveSelf);
        Assert.True(f.HasError("Failed to gather consent with error: Consent information could not be updated: the network did not answer (test failure)."));
        Assert.Equal(["Failed to gather consent with error", "Acilis Loading Canvas Kapatildi", consentEvent], f.Events());
        f.Seconds(0.5f).Seconds(0.5f);
        Assert.Equal(FullScreenAdState.Showing, f.Sdk.ShowingAd?.State);
        Assert.Equal(AdFormat.AppOpen, f.Sdk.ShowingAd!.Format);
        Assert.True(f.Admob.reklamAcikMi);
    }

    /// <summary>
    /// With no stored consent and a form that cannot load, ads are not permitted. The error closes
    /// the canvas once and the refusal closes it again; the report is sent both times although the
    /// canvas is already inactive the second time.
    /// </summary>
    [Fact]
    public void Ads_not_permitted_closes_the_canvas_twice_and_starts_nothing()
    {
        using var f = NetworkFixture.Start(StoredConsent.None, settings: ("adNetworkConsentFailure", "form"));
        f.Step(1).Seconds(0.5f).Seconds(0.5f);
        Assert.Equal(["Failed to gather consent with error", "Acilis Loading Canvas Kapatildi", "Acilis Loading Canvas Kapatildi"], f.Events());
        Assert.True(f.HasError("Failed to gather consent with error: The consent form could not be loaded (test failure)."));
        Assert.False(f.LoadingCanvas.ActiveSelf);
        f.Seconds(5f);
        Assert.Null(f.Admob.GMAInitialized);
        Assert.Equal(0, f.Sdk.StartCount);
        Assert.False(f.Admob.ilkAcilisBittiMi);
        // Still three events after five more seconds: no retry and no late start.
        Assert.Equal(3, f.Events().Count);
    }

    [Fact]
    public void Without_a_local_clock_the_adapter_says_so_and_asks_the_network_for_nothing()
    {
        // The missing clock stops the adapter before consent is even requested, so LastRequest
        // stays null and not just the start count at zero.
        using var f = NetworkFixture.Start(localClock: false);
        f.Step(1).Seconds(2f);
        Assert.True(f.HasError("xxx AdmobManager: no local clock on this runtime; no network ad is shown"));
        Assert.Null(f.Sdk.Consent.LastRequest);
        Assert.Equal(0, f.Sdk.StartCount);
        Assert.Null(f.Admob.GMAInitialized);
        Assert.False(f.Admob.HasAppOpenAd);
    }

    [Fact]
    public void Start_up_steps_hand_the_partners_options_and_request_configuration_to_the_network()
    {
        using var f = NetworkFixture.Start();
        f.Step(1);
        var sdk = f.Sdk;
        Assert.Equal(["CCPA OptInSale", "GDPR NonBehavioral"], sdk.Chartboost.Told);
        Assert.True(sdk.LiftoffMonetize.GdprConsent);
        Assert.Equal("v1.0.0", sdk.LiftoffMonetize.GdprConsentMessageVersion);
        Assert.True(sdk.PauseAppDuringFullScreenAdsOnIos);
        Assert.True(sdk.RaiseAdEventsOnMainThread);
        var config = sdk.RequestConfiguration;
        Assert.Equal(ContentRating.T, config.MaxAdContentRating);
        Assert.Equal(12, config.TestDeviceIds.Count);
        Assert.Equal(AdNetworkSdk.SimulatorDeviceId, config.TestDeviceIds[0]);
        // The letter case of the ids matters, as the count expects ten in upper case and one in
        // lower case. Comparing an id with its converted form checks this without repeating the
        // values.
        Assert.Equal(10, config.TestDeviceIds.Count(id => id.Length == 32 && id == id.ToUpperInvariant()));
        Assert.Equal(1, config.TestDeviceIds.Count(id => id.Length == 32 && id == id.ToLowerInvariant()));
        var request = sdk.Consent.LastRequest!;
        Assert.False(request.TagForUnderAgeOfConsent);
        Assert.Equal(DebugGeography.EEA, request.ConsentDebugSettings!.DebugGeography);
        // The consent request carries the same device list as the ad requests, so an id added to
        // one must reach the other.
        Assert.Equal(config.TestDeviceIds, request.ConsentDebugSettings.TestDeviceHashedIds);
    }

    [Fact]
    public void InitializeAdNetwork_twice_starts_once_while_under_way_or_done_and_again_after_a_failure()
    {
        using (var f = NetworkFixture.Start())
        {
            f.Step(1).Seconds(0.5f);                    // consent updated: the start is under way
            // A call while the start is under way, and another after success, must be ignored: one
            // start, one consent event and one completion event in total.
            f.Admob.SendMessage("InitializeAdNetwork");
            f.Seconds(0.5f);
            f.Admob.SendMessage("InitializeAdNetwork");  // after success
            f.Seconds(1f);
            Assert.Equal(1, f.Sdk.StartCount);
            Assert.Single(f.Events(), e => e.StartsWith("Consent info GMAInitialize > ", StringComparison.Ordinal));
            Assert.Single(f.Events(), e => e == "Google Mobile Ads initialization complete");
        }
        using (var f = NetworkFixture.Start(settings: ("adNetworkStartFails", "true")))
        {
            f.Step(1).Seconds(0.5f).Seconds(0.5f);
            // A failure sets the state back to null, which is what lets the next call start again.
            // It turns false at once, and the second start is counted.
            Assert.Null(f.Admob.GMAInitialized);
            f.Admob.SendMessage("InitializeAdNetwork");
            Assert.False(f.Admob.GMAInitialized);
            Assert.Equal(2, f.Sdk.StartCount);
        }
    }

    [Fact]
    public void A_failed_start_ends_the_opening_closes_the_canvas_one_second_of_game_time_later_and_loads_nothing()
    {
        using var f = NetworkFixture.Start(settings: ("adNetworkStartFails", "true"));
        f.Step(1).Seconds(0.5f).Seconds(0.5f);
        Assert.True(f.HasError("Google Mobile Ads initialization failed."));
        Assert.True(f.Admob.ilkAcilisBittiMi);
        Assert.Null(f.Admob.GMAInitialized);
        // Three seconds pass at scale 0 without counting towards the one-second delay. At scale 1,
        // 0.875 seconds are still too few, and the next frame completes the wait.
        f.Runtime.Time.TimeScale = 0f;
        f.Seconds(3f);
        Assert.True(f.LoadingCanvas.ActiveSelf);    // the delayed close waits on game time
        f.Runtime.Time.TimeScale = 1f;
        f.Seconds(0.875f);
        Assert.True(f.LoadingCanvas.ActiveSelf);
        f.Step(1);
        Assert.False(f.LoadingCanvas.ActiveSelf);
        Assert.Equal(["Google Mobile Ads consent updated", "Consent info GMAInitialize > " + ConsentInformation.AllPurposes,
            "Google Mobile Ads initialization failed", "Acilis Loading Canvas Kapatildi"], f.Events());
        // Nothing is waiting at the network either, so no ad can turn up after the failed start.
        Assert.Equal(0, f.Sdk.PendingCount);
        Assert.False(f.Admob.HasAppOpenAd || f.Admob.HasInterstitialAd || f.Admob.HasRewardedAd || f.Admob.HasBannerView);
    }

    [Fact]
    public void Privacy_options_opened_successfully_reload_all_four_formats_in_order_and_drop_the_interstitial_without_destroying_it()
    {
        using var f = NetworkFixture.Start();
        f.ThroughOpening();
        // Both references are taken before the form opens, because the reload replaces what the
        // adapter holds and the old objects could not be checked afterwards.
        var oldInterstitial = f.Admob.HeldInterstitial!;
        var oldBanner = f.Admob.bannerAd!;
        f.Mark();
        var linesBefore = f.App.Log.Count;
        f.Admob.OpenPrivacyOptions();
        f.Step(1);
        Assert.True(f.Sdk.IsFormShowing);
        f.Press(AdNetworkSdk.PrivacyRejectButton);
        Assert.Equal(["Consent info update > " + ConsentInformation.NoPurposes, "Admob banner initialize", "Admob Banner Destroy Edildi"], f.EventsSinceMark());
        var lines = f.App.Log.Lines.Skip(linesBefore).Select(l => l.Line).ToList();
        var order = new[] { "Privacy form opened successfully.", "Loading the app open ad.", "Creating banner view", "Loading the interstitial ad.", "Loading the rewarded ad." }
            .Select(l => lines.IndexOf(l)).ToList();
        // IndexOf gives -1 for a missing line. Without this check a missing first line would sort
        // to the front and the order comparison below would still pass.
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.Equal(FullScreenAdState.Ready, oldInterstitial.State); // forgotten, not destroyed
        Assert.True(oldBanner.IsDestroyed);
        Assert.NotSame(oldBanner, f.Admob.bannerAd);
    }

    [Fact]
    public void Privacy_options_that_fail_only_log_an_error()
    {
        // The stored consent lets the app get through the opening without a form, so the forced
        // form failure is first met when the privacy options are opened.
        using var f = NetworkFixture.Start(settings: ("adNetworkConsentFailure", "form"));
        f.ThroughOpening();
        f.Mark();
        var banner = f.Admob.bannerAd;
        f.Admob.OpenPrivacyOptions();
        f.Step(2);
        Assert.True(f.HasError("Failed to show consent privacy form with error: The privacy options form could not be loaded (test failure)."));
        Assert.Empty(f.EventsSinceMark());
        // The same banner object is still held, so a failed form does not set off the reload that
        // a successful one does.
        Assert.Same(banner, f.Admob.bannerAd);
    }

    /// <summary>
    /// The row without a button checks that the form is shown and logged when _privacyButton is not
    /// set.
    /// </summary>
    [Theory]
    [InlineData(true, "none")]
    [InlineData(true, "form")]
    [InlineData(false, "none")]
    public void ShowPrivacyOptionsForm_logs_and_sets_the_privacy_button_from_the_requirement(bool withButton, string failure)
    {
        using var f = NetworkFixture.Start(settings: ("adNetworkConsentFailure", failure));
        var button = withButton ? f.Runtime.Scenes.ActiveScene.Create("PrivacyButton", ui: true).AddComponent<Button>() : null;
        if (button is not null)
        {
            // The button starts disabled so that its enabled state at the end must come from the
            // adapter. It is assigned before the first frame because its click handler is bound at
            // start-up.
            button.Interactable = false;
            f.Admob._privacyButton = button;
        }
        f.UntilOpeningAdShows();
        f.Mark();
        f.Admob.ShowPrivacyOptionsForm();
        f.Step(1);
        Assert.True(f.HasInfo("Showing privacy options form."));
        if (failure == "none")
        {
            f.Press(AdNetworkSdk.PrivacyAcceptButton);
        }
        else Assert.True(f.HasError("Error showing privacy options form with error: The privacy options form could not be loaded (test failure)."));
        if (button is not null)
        {
            Assert.True(button.Interactable); // the privacy options are required in the EEA
            Assert.Equal(1, button.OnClick.ListenerCount); // OpenPrivacyOptions, bound before the first frame
        }
        // The opening ad is still showing and may send its own reports meanwhile, so those are
        // allowed; the privacy form itself adds no event.
        Assert.DoesNotContain(f.EventsSinceMark(), e => !e.StartsWith("Admob Acilis", StringComparison.Ordinal));
    }
}
