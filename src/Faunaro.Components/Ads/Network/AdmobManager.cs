using Faunaro.AdNetwork;
using Faunaro.Ads;
using Faunaro.Core;

namespace Faunaro.Ads.Network;

// The app's adapter to the outside ad network, on the application object beside AppManager. It
// hands the settings to the network, gathers consent, starts the network, runs the opening ad
// sequence (an app-open ad over the loading canvas, then the first banner), and loads, shows and
// hides at most one ad of each format, reporting every ad event as a usage event. It does not
// decide when an ad is wanted (AppManager.Ads.cs does) and draws nothing itself (the network does).
// Consent and start: AdmobManager.Consent.cs; formats: .Banner, .AppOpen, .Interstitial,
// .Rewarded; the not-ready message: .Message; read-only state for overlays: .Status.
// NOTE: ad objects belong to the network; the adapter destroys the one it holds before it loads the
// next, except after the privacy options, where the held interstitial is only forgotten.
public sealed partial class AdmobManager : Component, INetworkAds
{
    private AppOpenAd? appOpenAd;
    public BannerView? bannerAd;
    private InterstitialAd? interstitialAd;
    private RewardedAd? rewardedAd;
    private DateTime _expireTime;

    /// <summary>Null: the network has not been started (or its start failed); false: start under way; true: started.</summary>
    public bool? GMAInitialized;

    /// <summary>True while a full-screen network ad is on screen.</summary>
    public bool reklamAcikMi;
    bool INetworkAds.ReklamAcikMi => reklamAcikMi;

    /// <summary>The network's consent controller (set by the scene).</summary>
    public ConsentController? _consentController;

    /// <summary>Seconds the not-ready message takes to rise and fade.</summary>
    public float fadeDuration = 2f;
    public GameObject? messageImgTemplate;
    public GameObject? messageContainer;
    private bool isShowingMessage;
    private AppManager? appM;

    /// <summary>True while the network banner is taken to be on screen.</summary>
    public bool isBannerShow;

    /// <summary>True once the opening ad sequence of this process is over; never reset.</summary>
    public bool ilkAcilisBittiMi;
    bool INetworkAds.IlkAcilisBittiMi => ilkAcilisBittiMi;

    /// <summary>Optional button that opens the privacy options (set by the scene).</summary>
    public Button? _privacyButton;

    private AdNetworkSdk? _sdk;
    private AdmobAdUnits? _units;

    /// <summary>Test devices of the network and of the consent debug settings: the simulator's marker, then those of the build.</summary>
    public IReadOnlyList<string> TestDeviceIds => Units.TestDeviceIds;

    private AdNetworkSdk Sdk => _sdk ??= Runtime.Services.Get<AdNetworkSdk>();
    private AdmobAdUnits Units => _units ??= Runtime.Services.Find<AdmobAdUnits>() ?? Platform.AdSettings.AdUnits(Runtime.Services.Get<Platform.BuildSettings>());

    /// <summary>The device's local time of day; a runtime without a local clock has no network ads (see OnStart).</summary>
    private DateTime LocalNow =>
        (Device.LocalClock ?? throw new InvalidOperationException("no local clock was given to this runtime")).GetLocalNow().DateTime;

    protected override void OnStart()
    {
        appM = GetComponent<AppManager>();
        if (Runtime.Services.Find<AdNetworkSdk>() is null)
        {
            Log.Error("xxx AdmobManager: no ad network on this runtime; no network ad is shown");
            return;
        }
        if (Device.LocalClock is null)
        {
            // The app-open ad's lifetime is kept on the local clock; guessing the real one here would
            // let a headless run depend on the time of day.
            Log.Error("xxx AdmobManager: no local clock on this runtime; no network ad is shown");
            return;
        }
        var sdk = Sdk;
        sdk.Chartboost.AddDataUseConsent(ChartboostCcpaConsent.OptInSale);
        sdk.Chartboost.AddDataUseConsent(ChartboostGdprConsent.NonBehavioral);
        sdk.LiftoffMonetize.SetGdprStatus(true, "v1.0.0");
        sdk.PauseAppDuringFullScreenAdsOnIos = true;
        sdk.RaiseAdEventsOnMainThread = true;
        sdk.SetRequestConfiguration(new RequestConfiguration
        {
            MaxAdContentRating = ContentRating.T,
            TestDeviceIds = TestDeviceIds,
        });
        _privacyButton?.OnClick.AddListener(OpenPrivacyOptions);
        InitializeAdNetworkConsent();
    }

    /// <summary>Reports a usage event through the application manager.</summary>
    private void Report(string olay) => appM?.SunucuyaVeriGonder(olay);
}
