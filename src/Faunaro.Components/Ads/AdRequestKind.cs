namespace Faunaro.Ads;

/// <summary>Which decision of the application object an <see cref="AdDecision"/> records.</summary>
public enum AdRequestKind
{
    Banner,
    BannerHide,
    Interstitial,
    Rewarded,
}
