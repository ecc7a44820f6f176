using Faunaro.Engine.Scenes;

namespace Faunaro.AdNetwork;

/// <summary>
/// The network's ready-made consent component, placed in a scene: it gathers consent (updates the
/// consent information, then shows the consent form when it is required), shows the privacy
/// options form, and answers whether ads can be requested. The scene gives it the test devices
/// whose consent updates use the EEA as debug geography.
/// </summary>
public sealed class ConsentController : Component
{
    /// <summary>Test devices named in every consent update's debug settings (set by the scene).</summary>
    public List<string> testDeviceIds = new();

    private AdNetworkSdk Sdk => Runtime.Services.Get<AdNetworkSdk>();

    /// <summary>The network's current consent answer.</summary>
    public bool CanRequestAds => Sdk.Consent.CanRequestAds();

    /// <summary>
    /// Updates the consent information (not under the age of consent; the test devices with the EEA
    /// as debug geography). The completion gets the update's error message; or none when ads may
    /// already be requested; otherwise the consent form is loaded and shown if required, and the
    /// completion gets the form's error message or none. Called back on the frame loop's thread.
    /// </summary>
    public void GatherConsent(Action<string?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var sdk = Sdk;
        var request = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = new ConsentDebugSettings
            {
                DebugGeography = DebugGeography.EEA,
                TestDeviceHashedIds = testDeviceIds.ToArray(),
            },
        };
        sdk.Consent.Update(request, updateError =>
        {
            if (updateError is not null)
            {
                onComplete(updateError.Message);
                return;
            }
            if (sdk.Consent.CanRequestAds())
            {
                onComplete(null);
                return;
            }
            sdk.LoadAndShowConsentFormIfRequired(formError => onComplete(formError?.Message));
        });
    }

    /// <summary>Shows the privacy options form; the completion gets its error message or none.</summary>
    public void ShowPrivacyOptionsForm(Action<string?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Sdk.ShowPrivacyOptionsForm(error => onComplete(error?.Message));
    }
}
