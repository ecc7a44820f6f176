namespace Faunaro.Ads.House;

/// <summary>
/// Placed on the house banner picture: reports its appearance and disappearance through the
/// house-ad manager, for any reason it is activated or deactivated (also a scene load or unload).
/// </summary>
public sealed class OstrelEventListener : Component
{
    public OstrelAdManager? ostrelM;

    protected override void OnEnable()
    {
        Log.Info("CCC  PrintOnEnable: script was enabled");
        ostrelM?.BannerHandleAdOpened();
    }

    protected override void OnDisable()
    {
        Log.Info("CCC PrintOnDisable: script was disabled");
        ostrelM?.BannerHandleAdClosed();
    }
}
