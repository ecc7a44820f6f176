using System.Globalization;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using static Faunaro.AdNetwork.OverlayKit;

namespace Faunaro.AdNetwork;

/// <summary>
/// A full-screen ad that grants a reward once watched for the behaviour's reward time: it counts
/// down on screen, then calls the reward callback. Closing it earlier grants nothing.
/// </summary>
public sealed class RewardedAd : FullScreenAd
{
    public const string CountdownName = "AdRewardCountdown";
    public static readonly Reward TestReward = new("Reward", 10);

    private Action<Reward>? _onReward;
    private Text? _countdown;
    private string[]? _countdownTexts;

    internal RewardedAd(AdNetworkSdk sdk, string adUnitId, ResponseInfo response) : base(sdk, AdFormat.Rewarded, adUnitId, response) { }

    /// <summary>True once this ad granted its reward.</summary>
    public bool RewardGranted { get; private set; }

    public void Show(Action<Reward> onUserEarnedReward)
    {
        _onReward = onUserEarnedReward ?? throw new ArgumentNullException(nameof(onUserEarnedReward));
        ShowCore();
    }

    private protected override string Title => "Test rewarded ad";
    private protected override string Body => "Watch to the end\nto earn your reward.";

    private protected override void Decorate(Transform card, int showId)
    {
        var seconds = Sdk.Behaviour.RewardSeconds;
        var whole = (int)MathF.Ceiling(seconds);
        // Texts are made once per showing; the countdown only swaps them.
        _countdownTexts = new string[whole + 1];
        for (var i = 1; i <= whole; i++) _countdownTexts[i] = "Reward in " + i.ToString(CultureInfo.InvariantCulture) + " s";
        _countdownTexts[0] = "Reward earned: " + TestReward.Amount.ToString(CultureInfo.InvariantCulture) + " " + TestReward.Type;
        _countdown = Label(card, CountdownName, _countdownTexts[whole], V(0.5f, 0.3f), V(0, 0), V(840, 90), 48f, Accent, bold: true);
        for (var k = whole - 1; k >= 1; k--)
        {
            var remaining = k;
            Sdk.Schedule(seconds - k, () =>
            {
                if (IsShowing(showId) && _countdown is not null) _countdown.Value = _countdownTexts[remaining];
            });
        }
        Sdk.Schedule(seconds, () =>
        {
            if (!IsShowing(showId)) return;
            if (_countdown is not null) _countdown.Value = _countdownTexts[0];
            RewardGranted = true;
            _onReward?.Invoke(TestReward);
        });
    }
}
