using Faunaro.Core;

namespace Faunaro.Ads;

/// <summary>Asks for an app-open ad whenever its object is hidden.</summary>
public sealed class BannerAdsImg : Component
{
    protected override void OnEnable() => Log.Info("BannerAdsImg: " + Name + " enabled");

    protected override void OnDisable()
    {
        Log.Info("BannerAdsImg: " + Name + " disabled");
        Runtime.FindWithTag("appObj")?.GetComponent<AppManager>()?.NetworkAds?.ShowAppOpenAd();
    }
}
