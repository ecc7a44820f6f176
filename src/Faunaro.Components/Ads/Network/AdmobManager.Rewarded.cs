using System.Globalization;
using Faunaro.AdNetwork;

namespace Faunaro.Ads.Network;

// The network rewarded ad. The unlock follows the closing of the ad, not its reward: whenever a
// shown rewarded ad closes, the scene's ads facade completes the unlock; the reward callback only
// logs. A failure to show unlocks nothing.
public sealed partial class AdmobManager
{
    /// <summary>Replaces the held rewarded ad with a newly loaded one.</summary>
    public void LoadRewardedAd()
    {
        if (rewardedAd is not null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        Log.Info("Loading the rewarded ad.");
        _pending[(int)AdFormat.Rewarded]++;
        Sdk.LoadRewardedAd(Units.GetRewardedId(), new AdRequest(), OnRewardedLoaded);
    }

    private void OnRewardedLoaded(RewardedAd? ad, LoadAdError? error)
    {
        _pending[(int)AdFormat.Rewarded]--;
        if (error is not null || ad is null)
        {
            NoteError(AdFormat.Rewarded, error?.ToString() ?? "no ad");
            LogLoadFailure("Rewarded ad failed to load an ad with error : " + error, error);
            Report("Admob Odullu Reklam Yukleme Basarisiz oldu");
            return;
        }
        Log.Info("Rewarded ad loaded with response : " + ad.GetResponseInfo());
        Report("Admob Odullu Reklam Yuklendi");
        rewardedAd = ad;
        RegisterEventHandlers(ad);
    }

    /// <summary>A rewarded ad is held and the network says it can be shown now.</summary>
    public bool IsLoadedRewarded() => rewardedAd is not null && rewardedAd.CanShowAd();

    public void ShowRewardedAd()
    {
        if (IsLoadedRewarded())
        {
            Report("Admob Ödüllü reklam istegi");
            reklamAcikMi = true;
            rewardedAd!.Show(_onReward ??= OnUserEarnedReward);
            return;
        }
        Report("Admob Ödüllü reklam hazir degil");
        LoadRewardedAd();
    }

    private Action<Reward>? _onReward;

    private void OnUserEarnedReward(Reward reward) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount));

    private void RegisterEventHandlers(RewardedAd ad)
    {
        ad.Paid += value =>
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad paid {0} {1}.", value.Value, value.CurrencyCode));
            Report("Admob Odullu Reklam OnAdPaid");
        };
        ad.ImpressionRecorded += () =>
        {
            Log.Info("Rewarded ad recorded an impression.");
            Report("Admob Odullu Reklam OnAdImpressionRecorded");
        };
        ad.Clicked += () =>
        {
            Log.Info("Rewarded ad was clicked.");
            Report("Admob Odullu Reklam Tiklandi");
        };
        ad.FullScreenContentOpened += () =>
        {
            Log.Info("Rewarded ad full screen content opened.");
            Report("Admob Odullu Reklam Aciliyor");
            reklamAcikMi = true;
        };
        ad.FullScreenContentClosed += () =>
        {
            Log.Info("Rewarded ad full screen content closed.");
            Report("Admob Odullu Reklam Kapatildi");
            reklamAcikMi = false;
            var facade = Runtime.FindWithTag("sceneObj")?.GetComponent<AdsManager>();
            if (facade is not null) facade.OdulluGecisIzlendi();
            else Log.Error("xxx AdmobManager: no object tagged sceneObj with an AdsManager; nothing is unlocked");
            LoadRewardedAd();
        };
        ad.FullScreenContentFailed += error =>
        {
            NoteError(AdFormat.Rewarded, error.ToString());
            Log.Error("Rewarded ad failed to open full screen content with error : " + error);
            Report("Admob Odullu Reklam Goruntulenirken Hata olustu: ");
            reklamAcikMi = false;   // nothing is on screen (see the app-open ad's failure)
            LoadRewardedAd();
        };
    }
}
