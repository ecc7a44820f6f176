namespace Faunaro.Ads.House;

// The maker's own house ads: catalogue, pictures, banner rotation and interstitial. This file
// declares the operations the rest of the app calls; the house-ads engineer fills them in.
public sealed partial class OstrelAdManager : Component
{
    public void ShowBanner() { }
    public void HideBanner() { }
    public bool IsLoadedBanner() => false;
    public void LoadBanner() { }
    public void ShowInterstitial() { }
    public bool IsLoadedInterstitial() => false;
    public void LoadInterstitial() { }
    public void CloseInterstitial() { }
    public bool IsInterstitialOpen => false;
    public void OpenBannerUrl() { }
    public void OpenGecisUrl() { }
    public void BannerHandleAdOpened() { }
    public void BannerHandleAdClosed() { }
}
