using Faunaro.AdNetwork;

namespace Faunaro.Ads;

/// <summary>
/// Shows the privacy-settings button only when the consent form has stored its purpose consents
/// (the value exists, even empty): then the user has a consent to change.
/// </summary>
public sealed class AyarlarPanel : Component
{
    public const string ConsentKey = "IABTCF_PurposeConsents";

    public GameObject? PrivacySettingsBtnObj;

    public void ConsetButonAyarlariniYap()
    {
        // Through the ad network's reader of the platform's preferences; absent reads as null there.
        var value = Runtime.Services.Find<AdNetworkSdk>()?.Preferences.GetString(ConsentKey);
        Log.Info("consentInfo:+" + value + "+");
        PrivacySettingsBtnObj?.SetActive(value is not null);
    }
}
