using System.Globalization;
using Faunaro.AdNetwork;

namespace Faunaro.Ads.Network;

// The network banner: one view at the top of the screen, anchored adaptive at the full width. The
// network shows a view as soon as its ad loads, so the loaded handler takes it to be on screen and
// hands the layout its height before the decisions choose a banner source.
public sealed partial class AdmobManager
{
    /// <summary>True while a banner view is held, whether or not its ad has arrived.</summary>
    public bool IsLoadedBanner() => bannerAd is not null;

    /// <summary>Replaces the banner view with a new one at the top of the screen and loads it.</summary>
    public void LoadBannerAd()
    {
        Report("Admob banner initialize");
        if (bannerAd is not null)
        {
            DestroyBannerView();
            bannerAd = null;
        }
        Log.Info("Creating banner view");
        var sdk = Sdk;
        bannerAd = sdk.CreateBannerView(Units.GetBannerId(), sdk.AnchoredAdaptiveBannerSize(AdSize.FullWidth), AdPosition.Top);
        ListenToAdEvents();
        Log.Info("Loading banner ad.");
        bannerAd.LoadAd(new AdRequest());
    }

    public void DestroyBannerView()
    {
        if (bannerAd is null) return;
        Report("Admob Banner Destroy Edildi");
        Log.Info("Destroying banner view.");
        bannerAd.Destroy();
        bannerAd = null;
    }

    public void ShowBanner()
    {
        Report("Admob Banner Goster");
        if (isBannerShow || bannerAd is null) return;
        Log.Info("Showing banner view.");
        bannerAd.Show();
        isBannerShow = true;
    }

    public void HideBanner()
    {
        Report("Admob Banner Gizle");
        if (!isBannerShow || bannerAd is null) return;
        Log.Info("Hiding banner view.");
        bannerAd.Hide();
        isBannerShow = false;
    }

    private void ListenToAdEvents()
    {
        var view = bannerAd!;
        view.Loaded += () =>
        {
            Log.Info("Banner view loaded an ad with response : " + view.GetResponseInfo());
            Report("Admob Banner Yuklendi");
            appM?.BantAyarla(view.GetHeightInPixels());
            isBannerShow = true;
            appM?.BannerReklamGoster();
        };
        view.LoadFailed += error =>
        {
            NoteError(AdFormat.Banner, error.ToString());
            LogLoadFailure("Banner view failed to load an ad with error : " + error, error);
            Report("Admob Banner Yukleme Basarisiz oldu");
            DestroyBannerView();
            bannerAd = null;
            appM?.BannerReklamGoster();
        };
        view.Paid += value =>
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Banner view paid {0} {1}.", value.Value, value.CurrencyCode));
            Report("Admob Banner OnAdPaid");
        };
        view.ImpressionRecorded += () =>
        {
            Log.Info("Banner view recorded an impression.");
            Report("Admob Banner OnAdImpressionRecorded");
        };
        view.Clicked += () =>
        {
            Log.Info("Banner view was clicked.");
            Report("Admob Banner tiklandi");
        };
        view.FullScreenContentOpened += () =>
        {
            Log.Info("Banner view full screen content opened.");
            Report("Admob Banner acildi");
        };
        view.FullScreenContentClosed += () =>
        {
            Log.Info("Banner view full screen content closed.");
            Report("Admob Banner kapatildi");
        };
    }
}
