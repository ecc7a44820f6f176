using Faunaro.Engine.UI;
using System.Text.RegularExpressions;
using Faunaro.Engine.Scenes;
using static Faunaro.AdNetwork.OverlayKit;

namespace Faunaro.AdNetwork;

// Ads: banner views, loads of the three full-screen formats, and what decides an answer (the ad
// unit's form, then the fill rate of its format).
public sealed partial class AdNetworkSdk
{
    public const string LandingPageName = "AdLandingPage";
    public const string LandingCloseButton = "AdLandingClose";

    private static readonly Regex AdUnitForm = new(@"^ca-app-pub-[0-9]{16}/[0-9]{10}$", RegexOptions.CultureInvariant);

    private readonly List<BannerView> _banners = new();
    private int _responses;
    private GameObject? _landingPage;
    private Button? _landingClose;

    /// <summary>The banner views that are not destroyed, oldest first.</summary>
    public IReadOnlyList<BannerView> Banners => _banners;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? ShowingAd { get; internal set; }

    public bool LandingPageOpen => _landingPage is not null;

    /// <summary>True when <paramref name="adUnitId"/> has the network's form: "ca-app-pub-", 16 digits, "/", 10 digits.</summary>
    public static bool IsValidAdUnitId(string adUnitId) => adUnitId is not null && AdUnitForm.IsMatch(adUnitId);

    /// <summary>A new, empty banner view; load an ad into it to put it on screen.</summary>
    public BannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        if (size.Width == AdSize.FullWidth) size = size with { Width = ScreenWidthDp };
        var view = new BannerView(this, adUnitId, size, position);
        _banners.Add(view);
        return view;
    }

    public void LoadAppOpenAd(string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> onComplete) =>
        Load(AdFormat.AppOpen, adUnitId, request, onComplete, static (sdk, unit, response) => new AppOpenAd(sdk, unit, response));

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> onComplete) =>
        Load(AdFormat.Interstitial, adUnitId, request, onComplete, static (sdk, unit, response) => new InterstitialAd(sdk, unit, response));

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> onComplete) =>
        Load(AdFormat.Rewarded, adUnitId, request, onComplete, static (sdk, unit, response) => new RewardedAd(sdk, unit, response));

    private void Load<T>(AdFormat format, string adUnitId, AdRequest request, Action<T?, LoadAdError?> onComplete,
        Func<AdNetworkSdk, string, ResponseInfo, T> make) where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onComplete);
        Schedule(Behaviour.LatencySeconds, () =>
        {
            var error = Decide(format, adUnitId, out var response);
            if (error is not null) onComplete(null, error);
            else onComplete(make(this, adUnitId, response!), null);
        });
    }

    /// <summary>The network's answer to one request: null and a response, or the error.</summary>
    internal LoadAdError? Decide(AdFormat format, string adUnitId, out ResponseInfo? response)
    {
        response = null;
        if (!IsValidAdUnitId(adUnitId))
            return new LoadAdError(AdError.InvalidRequest, $"Invalid ad unit ID '{adUnitId}'.", null);
        var id = "test-" + format.ToString().ToLowerInvariant() + "-" + (++_responses).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (NextDouble() >= Behaviour.Fill(format))
            return new LoadAdError(AdError.NoFill, "No fill.", new ResponseInfo(id, "", format, adUnitId, false));
        response = new ResponseInfo(id, TestCreativeAdapterName, format, adUnitId, Consent.Personalised());
        return null;
    }

    /// <summary>What one impression of a test creative earns (a few hundredths of a dollar).</summary>
    internal AdValue NextAdValue() => new(NextInt(1_000, 60_000), "USD", AdValuePrecision.Estimated);

    internal void Forget(BannerView view) => _banners.Remove(view);

    /// <summary>The advertiser's page after a click, over the app, until the user comes back.</summary>
    internal void OpenLandingPage(Action onClosed)
    {
        var page = Stretched(Overlay.FullScreenLayer, LandingPageName);
        Fill(page, Card);
        Label(page.Transform, LandingPageName + "Badge", "TEST AD", V(0.5f, 1f), V(0, -120), V(400, 80), 44f, Ink, bold: true);
        Label(page.Transform, LandingPageName + "Text", "The advertiser's page\nwould open here.", V(0.5f, 0.55f), V(0, 0), V(900, 300), 56f, Ink);
        _landingClose = Button(page.Transform, LandingCloseButton, "Back to the app [Esc]", V(0.5f, 0f), V(0, 240), V(700, 150), Accent, () =>
        {
            if (_landingPage is null) return;
            _landingPage.SetActive(false);
            Runtime.Destroy(_landingPage);
            _landingPage = null;
            onClosed();
        });
        _landingPage = page;
    }
}
