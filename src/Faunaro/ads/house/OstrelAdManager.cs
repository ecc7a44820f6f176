namespace Faunaro.Ads.House;

/// <summary>The maker's own house ads: catalogue, pictures, banner rotation and interstitial.</summary>
public sealed class OstrelAdManager : Component
{
}
