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
        var prefs = Device.AppPreferences;
        var exists = prefs.HasKey(ConsentKey);
        var value = exists ? prefs.GetString(ConsentKey) : "";
        Log.Info("consentInfo:+" + value + "+");
        PrivacySettingsBtnObj?.SetActive(exists);
    }
}
