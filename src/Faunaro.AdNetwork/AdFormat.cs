namespace Faunaro.AdNetwork;

/// <summary>The four ad formats the network serves.</summary>
public enum AdFormat { Banner, AppOpen, Interstitial, Rewarded }
