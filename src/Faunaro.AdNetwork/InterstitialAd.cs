/*
 * Supplies the format and texts of an interstitial; Show hands over to ShowCore, which reports a
 * second showing through FullScreenContentFailed.
 */
namespace Faunaro.AdNetwork;

/// <summary>A full-screen ad between two screens of the app.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdNetworkSdk sdk, string adUnitId, ResponseInfo response) : base(sdk, AdFormat.Interstitial, adUnitId, response) { }

    public void Show() => ShowCore();

    private protected override string Title => "Test interstitial ad";
    private protected override string Body => "Shown between two screens.\nClose it to go on.";
}
