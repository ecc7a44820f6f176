/*
 * Gives the ad decisions an INetworkAds view of one AdmobManager, holding no ad state of its own,
 * so each answer is whatever the adapter reports at that moment.
 */
using Faunaro.Ads.Network;

namespace Faunaro.Ads;

/// <summary>The network source of the decisions: forwards to the adapter on the application object.</summary>
public sealed class AdmobNetworkAds(AdmobManager adapter) : INetworkAds
{
    /// <summary>
    /// Set once from the constructor parameter; members go through this property, since using the
    /// parameter in them would capture a second copy.
    /// </summary>
    public AdmobManager Adapter { get; } = adapter;

    public bool ReklamAcikMi => Adapter.reklamAcikMi;
    public bool IlkAcilisBittiMi => Adapter.ilkAcilisBittiMi;

    public bool IsLoadedBanner() => Adapter.IsLoadedBanner();
    public void ShowBanner() => Adapter.ShowBanner();
    public void HideBanner() => Adapter.HideBanner();
    /// <summary>
    /// Only answers; ShowInterstitial below does not consult it, so checking first is up to the
    /// caller.
    /// </summary>
    public bool IsLoadedInterstitial() => Adapter.IsLoadedInterstitial();
    public void ShowInterstitial() => Adapter.ShowInterstitial();
    public void LoadInterstitialAd() => Adapter.LoadInterstitialAd();
    public bool IsLoadedRewarded() => Adapter.IsLoadedRewarded();
    public void ShowRewardedAd() => Adapter.ShowRewardedAd();
    public void LoadRewardedAd() => Adapter.LoadRewardedAd();
    public void ShowAdNotReadyMessage() => Adapter.ShowAdNotReadyMessage();
    /// <summary>
    /// Reached from BannerAdsImg when its object is disabled.
    /// </summary>
    public void ShowAppOpenAd() => Adapter.ShowAppOpenAd();
    public void OpenPrivacyOptions() => Adapter.OpenPrivacyOptions();
    public void ShowPrivacyOptionsForm() => Adapter.ShowPrivacyOptionsForm();
}
