namespace Faunaro.Ads;

/// <summary>
/// What the ad decisions read from and ask of the outside ad network. The application object's
/// adapter is the one implementation in the program (<see cref="Network.AdmobManager"/>); tests put a
/// recording stand-in in its place. Every member is called on the frame loop's thread.
/// </summary>
public interface INetworkAds
{
    /// <summary>A full-screen network ad is on screen.</summary>
    bool ReklamAcikMi { get; }

    /// <summary>The opening ad sequence of this process is over.</summary>
    bool IlkAcilisBittiMi { get; }

    bool IsLoadedBanner();
    void ShowBanner();
    void HideBanner();
    bool IsLoadedInterstitial();
    void ShowInterstitial();
    void LoadInterstitialAd();
    bool IsLoadedRewarded();
    void ShowRewardedAd();
    void LoadRewardedAd();
    void ShowAdNotReadyMessage();
    void ShowAppOpenAd();
    void OpenPrivacyOptions();
    void ShowPrivacyOptionsForm();
}
