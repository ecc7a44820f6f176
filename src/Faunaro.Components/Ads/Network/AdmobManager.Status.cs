using Faunaro.AdNetwork;

namespace Faunaro.Ads.Network;

// Read-only state of the adapter for the developer overlay and tests: what is held per format,
// whether a load is under way, and the last error of each format. Nothing here changes the adapter.
public sealed partial class AdmobManager
{
    private readonly int[] _pending = new int[4];
    private readonly string[] _lastError = ["", "", "", ""];

    /// <summary>Where a format stands now.</summary>
    public NetworkAdSlot SlotOf(AdFormat format)
    {
        switch (format)
        {
            case AdFormat.Banner:
                if (bannerAd is null) return NetworkAdSlot.Empty;
                if (bannerAd.IsLoading) return NetworkAdSlot.Loading;
                return bannerAd.IsLoaded ? (bannerAd.IsVisible ? NetworkAdSlot.Showing : NetworkAdSlot.Ready) : NetworkAdSlot.Empty;
            default:
                FullScreenAd? ad = format switch
                {
                    AdFormat.AppOpen => appOpenAd,
                    AdFormat.Interstitial => interstitialAd,
                    _ => rewardedAd,
                };
                if (ad is { State: FullScreenAdState.Showing }) return NetworkAdSlot.Showing;
                if (_pending[(int)format] > 0) return NetworkAdSlot.Loading;
                if (ad is null) return NetworkAdSlot.Empty;
                return ad.CanShowAd() ? NetworkAdSlot.Ready : NetworkAdSlot.Used;
        }
    }

    /// <summary>The last load or show error of a format as the network gave it, or empty when there was none.</summary>
    public string LastErrorOf(AdFormat format) => _lastError[(int)format];

    /// <summary>When the held app-open ad stops counting as available (local time; default before the first load).</summary>
    public DateTime AppOpenExpireTime => _expireTime;

    /// <summary>The ad objects the adapter holds (they belong to the network; read them, do not keep them).</summary>
    public AppOpenAd? HeldAppOpenAd => appOpenAd;
    public InterstitialAd? HeldInterstitial => interstitialAd;
    public RewardedAd? HeldRewardedAd => rewardedAd;

    public bool HasBannerView => bannerAd is not null;
    public bool HasAppOpenAd => appOpenAd is not null;
    public bool HasInterstitialAd => interstitialAd is not null;
    public bool HasRewardedAd => rewardedAd is not null;

    private void NoteError(AdFormat format, string error) => _lastError[(int)format] = error;

    // A no-fill (the network had no ad to give) is an ordinary answer: an information line, which the
    // terminal shows (with the response's details) only when asked for every line. Any other failed
    // load is an error.
    private void LogLoadFailure(string line, AdError? error)
    {
        if (error?.Code == AdError.NoFill) Log.Info(line);
        else Log.Error(line);
    }
}
