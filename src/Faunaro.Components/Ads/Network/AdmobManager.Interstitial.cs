/*
 * Keeps the adapter's single interstitial in a cycle: a load puts it in interstitialAd, a show
 * uses it up, and its closing or failure to show starts the next load. A failed load is not
 * retried on its own; the next ShowInterstitial finds nothing to show and asks again.
 * reklamAcikMi, shared with the app-open and rewarded ads, is set when a show is requested and
 * cleared when the ad closes or fails to show.
 */
using System.Globalization;
using Faunaro.AdNetwork;

namespace Faunaro.Ads.Network;

// The network interstitial: loaded after the start and again whenever one closes or fails to show;
// shown by the decisions once their pacing gates open.
public sealed partial class AdmobManager
{
    /// <summary>Replaces the held interstitial with a newly loaded one.</summary>
    public void LoadInterstitialAd()
    {
        // The field stays null from here until the load succeeds, so IsLoadedInterstitial is false
        // in the meantime.
        if (interstitialAd is not null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        Log.Info("Loading the interstitial ad.");
        // Raised before the request and lowered once by its completion, whether it succeeds or
        // fails; SlotOf reports Loading while the count is above zero, so two overlapping loads
        // read as Loading until both have answered.
        _pending[(int)AdFormat.Interstitial]++;
        Sdk.LoadInterstitialAd(Units.GetInterstitialId(), new AdRequest(), OnInterstitialLoaded);
    }

    private void OnInterstitialLoaded(InterstitialAd? ad, LoadAdError? error)
    {
        _pending[(int)AdFormat.Interstitial]--;
        // A missing ad without an error also counts as a failure and is noted as "no ad".
        if (error is not null || ad is null)
        {
            NoteError(AdFormat.Interstitial, error?.ToString() ?? "no ad");
            LogLoadFailure("interstitial ad failed to load an ad with error : " + error, error);
            Report("Admob Gecis reklami load basarisiz oldu ");
            return;
        }
        Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
        Report("Admob Gecis reklami yuklendi");
        interstitialAd = ad;
        RegisterEventHandlers(ad);
    }

    /// <summary>An interstitial is held and the network says it can be shown now.</summary>
    public bool IsLoadedInterstitial() => interstitialAd is not null && interstitialAd.CanShowAd();

    public void ShowInterstitial()
    {
        if (IsLoadedInterstitial())
        {
            Log.Info("Showing interstitial ad.");
            Report("Admob Gecis reklam istegi");
            reklamAcikMi = true;
            interstitialAd!.Show();
            return;
        }
        // This call shows nothing: the load it starts only serves a later call, and it first
        // destroys a held ad that can no longer be shown.
        Log.Error("Interstitial ad is not ready yet.");
        Report("Admob Gecis reklam hazir degil");
        LoadInterstitialAd();
    }

    /// <summary>Destroys the held interstitial (bound to a control in a scene).</summary>
    public void DestroyIntertitialAd()
    {
        interstitialAd?.Destroy();
        interstitialAd = null;
    }

    /// <summary>
    /// The handlers belong to one ad object, so each newly loaded ad has to be registered again.
    /// </summary>
    private void RegisterEventHandlers(InterstitialAd ad)
    {
        ad.Paid += value =>
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Interstitial ad paid {0} {1}.", value.Value, value.CurrencyCode));
            Report("Admob gecis reklami OnAdPaid");
        };
        ad.ImpressionRecorded += () =>
        {
            Log.Info("Interstitial ad recorded an impression.");
            Report("Admob gecis reklami OnAdImpressionRecorded");
        };
        ad.Clicked += () =>
        {
            Log.Info("Interstitial ad was clicked.");
            Report("Admob gecis reklami tiklandi");
        };
        ad.FullScreenContentOpened += () =>
        {
            Log.Info("Interstitial ad full screen content opened.");
            Report("Admob gecis reklam gosterildi");
            reklamAcikMi = true;
        };
        ad.FullScreenContentClosed += () =>
        {
            Log.Info("Interstitial ad full screen content closed.");
            Report("Admob gecis reklami kapatildi");
            reklamAcikMi = false;
            // LoadBannerAd replaces any held view, so it is called only when none is left, for
            // example after a failed banner load cleared the field.
            if (bannerAd is null) LoadBannerAd();
            // The closed ad is still in interstitialAd here; this load destroys it before
            // requesting the next.
            LoadInterstitialAd();
        };
        ad.FullScreenContentFailed += error =>
        {
            NoteError(AdFormat.Interstitial, error.ToString());
            Log.Error("Interstitial ad failed to open full screen content with error : " + error);
            Report("Admob yüklü Gecis reklami gösterilemedi ");
            reklamAcikMi = false;   // nothing is on screen (see the app-open ad's failure)
            if (bannerAd is null) LoadBannerAd();
            LoadInterstitialAd();
        };
    }
}
