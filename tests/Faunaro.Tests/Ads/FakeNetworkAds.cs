using Faunaro.Ads;
using Faunaro.Core;
using Faunaro.Engine.Core;

namespace Faunaro.Tests.Ads;

/// <summary>
/// Stands in for the network adapter: readiness is set by the test, every call is recorded, and the
/// banner show/hide requests report the usage events the adapter reports for them, so the order of
/// both sources' reports can be checked.
/// </summary>
internal sealed class FakeNetworkAds(AppManager app) : INetworkAds
{
    public List<string> Calls { get; } = new();
    public bool BannerLoaded { get; set; }
    public bool InterstitialLoaded { get; set; }
    public bool RewardedLoaded { get; set; }
    public bool ReklamAcikMi { get; set; }
    public bool IlkAcilisBittiMi { get; set; } = true;

    public bool IsLoadedBanner() => BannerLoaded;
    public bool IsLoadedInterstitial() => InterstitialLoaded;
    public bool IsLoadedRewarded() => RewardedLoaded;

    public void ShowBanner()
    {
        Calls.Add(nameof(ShowBanner));
        app.SunucuyaVeriGonder("Admob Banner Goster");
    }

    public void HideBanner()
    {
        Calls.Add(nameof(HideBanner));
        app.SunucuyaVeriGonder("Admob Banner Gizle");
    }

    public void ShowInterstitial() => Calls.Add(nameof(ShowInterstitial));
    public void LoadInterstitialAd() => Calls.Add(nameof(LoadInterstitialAd));
    public void ShowRewardedAd() => Calls.Add(nameof(ShowRewardedAd));
    public void LoadRewardedAd() => Calls.Add(nameof(LoadRewardedAd));
    public void ShowAdNotReadyMessage() => Calls.Add(nameof(ShowAdNotReadyMessage));
    public void ShowAppOpenAd() => Calls.Add(nameof(ShowAppOpenAd));
    public void OpenPrivacyOptions() => Calls.Add(nameof(OpenPrivacyOptions));
    public void ShowPrivacyOptionsForm() => Calls.Add(nameof(ShowPrivacyOptionsForm));

    /// <summary>What the adapter does when a shown rewarded ad closes: completes the unlock through the scene's facade.</summary>
    public void CloseRewarded(GameRuntime runtime) => AdsManager.Of(runtime)!.OdulluGecisIzlendi();
}
