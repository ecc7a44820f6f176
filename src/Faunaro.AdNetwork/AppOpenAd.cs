namespace Faunaro.AdNetwork;

/// <summary>A full-screen ad meant for the moment the app opens or comes back to the foreground.</summary>
public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(AdNetworkSdk sdk, string adUnitId, ResponseInfo response) : base(sdk, AdFormat.AppOpen, adUnitId, response) { }

    public void Show() => ShowCore();

    private protected override string Title => "Test app-open ad";
    private protected override string Body => "Shown while the app opens.\nClose it to go on.";
}
