using System.Globalization;
using Faunaro.AdNetwork;

namespace Faunaro.Ads.Network;

// The app-open ad and the opening ad sequence: the first app-open ad of the process is shown over
// the loading canvas; the sequence ends (ilkAcilisBittiMi) when that ad fails to load, closes or
// fails to show, or when ShowAppOpenAd finds none available. Its first "banner follow-up" loads
// the first banner view; every later one asks the decisions for a banner.
// NOTE: a held app-open ad counts as available for 4 hours after it loaded, by the device's local
// clock (so setting the clock forward expires it at once); an expired one is kept until replaced.
public sealed partial class AdmobManager
{
    private static readonly TimeSpan AppOpenLifetime = TimeSpan.FromHours(4);

    /// <summary>An app-open ad is held, the network says it can be shown, and it loaded less than 4 hours ago.</summary>
    public bool IsAdAvailable => appOpenAd is not null && appOpenAd.CanShowAd() && LocalNow < _expireTime;

    /// <summary>Loads an app-open ad and keeps it.</summary>
    public void LoadAppOpenAd() => LoadAppOpen(show: false);

    /// <summary>Loads an app-open ad and shows it as soon as it has loaded (the opening ad sequence).</summary>
    public void LoadandShowAppOpenAd() => LoadAppOpen(show: true);

    private void LoadAppOpen(bool show)
    {
        if (appOpenAd is not null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
        }
        Log.Info("Loading the app open ad.");
        _pending[(int)AdFormat.AppOpen]++;
        Sdk.LoadAppOpenAd(Units.GetAppOpenId(), new AdRequest(), show ? OnAppOpenLoadedThenShow : OnAppOpenLoaded);
    }

    private void OnAppOpenLoaded(AppOpenAd? ad, LoadAdError? error) => KeepAppOpen(ad, error);

    private void OnAppOpenLoadedThenShow(AppOpenAd? ad, LoadAdError? error)
    {
        if (!KeepAppOpen(ad, error))
        {
            BannerFollowUp();
            Invoke(nameof(AcilisLoadingCanvasKapat), 1f);
            return;
        }
        ShowAppOpenAd();
    }

    /// <summary>The load completion's common steps; false when the load failed.</summary>
    private bool KeepAppOpen(AppOpenAd? ad, LoadAdError? error)
    {
        _pending[(int)AdFormat.AppOpen]--;
        if (error is not null || ad is null)
        {
            NoteError(AdFormat.AppOpen, error?.ToString() ?? "no ad");
            LogLoadFailure("app open ad failed to load an ad with error : " + error, error);
            Report("Admob Acilis Reklam Yukleme Basarisiz oldu");
            return false;
        }
        Log.Info("App open ad loaded with response : " + ad.GetResponseInfo());
        Report("Admob Acilis Basariyla Yuklendi");
        _expireTime = LocalNow + AppOpenLifetime;
        appOpenAd = ad;
        RegisterEventHandlers(ad);
        return true;
    }

    /// <summary>Shows the held app-open ad if available; otherwise turns to the banner.</summary>
    public void ShowAppOpenAd()
    {
        if (IsAdAvailable)
        {
            Log.Info("Showing app open ad.");
            reklamAcikMi = true;
            appOpenAd!.Show();
            ResetPacing();
            Report("Admob  Acilis Reklami Show Oldu");
            return;
        }
        Log.Info("App open ad is not ready yet.");
        Report("Admob acilis reklami henuz hazir degil");
        BannerFollowUp();
        LoadBannerAd();
    }

    /// <summary>Closes the opening loading canvas (again, if it is already closed: it reports every time).</summary>
    public void AcilisLoadingCanvasKapat()
    {
        var canvas = appM?.acilisLoadingCanvas;
        if (canvas is { IsDestroyed: false }) canvas.SetActive(false);
        Report("Acilis Loading Canvas Kapatildi");
    }

    private void BannerFollowUp()
    {
        if (ilkAcilisBittiMi) appM?.BannerReklamGoster();
        else LoadBannerAd();
        ilkAcilisBittiMi = true;
    }

    private void ResetPacing()
    {
        if (appM is null) return;
        appM.currentreklamsuresi = 0f;
        appM.reklamsayisi = 0;
    }

    private void RegisterEventHandlers(AppOpenAd ad)
    {
        ad.Paid += value =>
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "App open ad paid {0} {1}.", value.Value, value.CurrencyCode));
            Report("Admob Acilis OnPaidEvent");
        };
        ad.ImpressionRecorded += () =>
        {
            Log.Info("App open ad recorded an impression.");
            Report("Admob Acilis OnAdDidRecordImpression");
        };
        ad.Clicked += () =>
        {
            Log.Info("App open ad was clicked.");
            Report("Admob Acilis Reklami Tiklandi");
        };
        ad.FullScreenContentOpened += () =>
        {
            Log.Info("App open ad full screen content opened.");
            Report("Admob Acilis Reklami Acildi");
        };
        ad.FullScreenContentClosed += () =>
        {
            Log.Info("App open ad full screen content closed.");
            Report("Admob Acilis Reklami Kapatildi");
            reklamAcikMi = false;
            Invoke(nameof(AcilisLoadingCanvasKapat), 1f);
            ResetPacing();
            BannerFollowUp();
            LoadAppOpenAd();
        };
        ad.FullScreenContentFailed += error =>
        {
            NoteError(AdFormat.AppOpen, error.ToString());
            Log.Error("App open ad failed to open full screen content  with error : " + error);
            Report("Admob Acilis  Load olan acilis reklami gosterilemedi");
            // Nothing is on screen: left set, no Background, Foreground or app-open ad would follow for the rest of the run.
            reklamAcikMi = false;
            Invoke(nameof(AcilisLoadingCanvasKapat), 1f);
            BannerFollowUp();
            LoadAppOpenAd();
        };
    }
}
