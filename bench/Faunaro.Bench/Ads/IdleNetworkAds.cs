using Faunaro.Ads;

namespace Faunaro.Bench.Ads;

/// <summary>A network source with an interstitial and a rewarded ad ready that does nothing when asked: the decision alone is measured.</summary>
internal sealed class IdleNetworkAds : INetworkAds
{
    public bool ReklamAcikMi => false;
    public bool IlkAcilisBittiMi => true;
    public bool IsLoadedBanner() => false;
    public void ShowBanner() { }
    public void HideBanner() { }
    public bool IsLoadedInterstitial() => true;
    public void ShowInterstitial() { }
    public void LoadInterstitialAd() { }
    public bool IsLoadedRewarded() => true;
    public void ShowRewardedAd() { }
    public void LoadRewardedAd() { }
    public void ShowAdNotReadyMessage() { }
    public void ShowAppOpenAd() { }
    public void OpenPrivacyOptions() { }
    public void ShowPrivacyOptionsForm() { }
}
