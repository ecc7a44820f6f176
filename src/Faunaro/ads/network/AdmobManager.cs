namespace Faunaro.Ads.Network;

// The adapter between the app and the outside ad network: consent, start-up, and at most one ad of
// each format. This file declares the operations the rest of the app calls; the ad-network
// engineer fills them in (and may split the class into partials by format).
public sealed partial class AdmobManager : Component
{
    /// <summary>True once the opening ad sequence of this process is over.</summary>
    public bool ilkAcilisBittiMi;

    /// <summary>True while a full-screen network ad is on screen.</summary>
    public bool reklamAcikMi;

    public bool IsLoadedBanner() => false;
    public void ShowBanner() { }
    public void HideBanner() { }
    public void LoadBannerAd() { }
    public void ShowAppOpenAd() { }
    public void LoadInterstitialAd() { }
    public bool IsLoadedInterstitial() => false;
    public void ShowInterstitial() { }
    public void LoadRewardedAd() { }
    public bool IsLoadedRewarded() => false;
    public void ShowRewardedAd() { }
    public void ShowAdNotReadyMessage() { }
}
