using Faunaro.Engine.Input;
namespace Faunaro.AdNetwork;

// The consent form and the privacy options form, both modal dialogs on the network's canvas.
public sealed partial class AdNetworkSdk
{
    public const string ConsentFormName = "AdConsentForm";
    public const string PrivacyOptionsFormName = "AdPrivacyOptionsForm";
    /// <summary>Names of the answers of the two forms (replay scripts and tests press them).</summary>
    public const string ConsentAcceptButton = "AdConsentAccept";
    public const string ConsentRejectButton = "AdConsentReject";
    public const string PrivacyAcceptButton = "AdPrivacyAccept";
    public const string PrivacyRejectButton = "AdPrivacyReject";

    private ConsentDialog? _dialog;

    /// <summary>True while one of the two forms waits for the user.</summary>
    public bool IsFormShowing => _dialog is { IsOpen: true };

    /// <summary>PrivacyOptionsRequirementStatus of the current consent information.</summary>
    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus => Consent.PrivacyOptionsRequirementStatus;

    /// <summary>
    /// Loads the consent form and shows it when the consent status is Required; the completion gets
    /// null when nothing was needed or the user answered, else the form's error.
    /// </summary>
    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Schedule(Behaviour.LatencySeconds, () =>
        {
            if (Consent.ConsentStatus != ConsentStatus.Required)
            {
                onComplete(null);
                return;
            }
            OpenForm(onComplete, ConsentFormName, "Your privacy",
                $"{ProductNameOrApp()} and its ad partners would like\nto use data from this device to show\npersonalised ads. You can change\nyour choice later in the privacy options.",
                ConsentAcceptButton, ConsentRejectButton, "The consent form could not be loaded (test failure).");
        });
    }

    /// <summary>Shows the privacy options form; it is available only where privacy options are required.</summary>
    public void ShowPrivacyOptionsForm(Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Schedule(0f, () =>
        {
            if (Consent.PrivacyOptionsRequirementStatus != PrivacyOptionsRequirementStatus.Required)
            {
                onComplete(new FormError(FormError.FormUnavailable, "Privacy options are not required for this user."));
                return;
            }
            OpenForm(onComplete, PrivacyOptionsFormName, "Privacy options",
                "Choose again whether ads in\n" + ProductNameOrApp() + " may be personalised\nwith data from this device.",
                PrivacyAcceptButton, PrivacyRejectButton, "The privacy options form could not be loaded (test failure).");
        });
    }

    private void OpenForm(Action<FormError?> onComplete, string name, string title, string body, string accept, string reject, string failure)
    {
        if (Behaviour.ConsentFailure == ConsentFailure.Form)
        {
            onComplete(new FormError(FormError.InternalError, failure));
            return;
        }
        if (IsFormShowing)
        {
            onComplete(new FormError(FormError.AlreadyShowing, "A consent form is already on screen."));
            return;
        }
        _dialog = new ConsentDialog(Overlay, name, title, body, accept, reject, consented =>
        {
            _dialog = null;
            Consent.Record(consented);
            Schedule(0f, () => onComplete(null));
        });
    }

    /// <summary>
    /// The keys of the topmost modal control: a consent form (Enter consents, Esc does not), else the
    /// advertiser's page (Esc goes back), else the full-screen ad (Esc closes it once its close shows).
    /// </summary>
    internal void ReadModalKeys(InputState input)
    {
        if (_dialog is { IsOpen: true } dialog) dialog.ReadKeys(input);
        else if (_landingPage is not null)
        {
            if (input.GetKeyDown(KeyCode.Escape)) _landingClose?.Press();
        }
        else ShowingAd?.ReadKeys(input);
    }

    private string ProductNameOrApp()
    {
        var name = Runtime.Devices.Facts.ProductName;
        return name.Length > 0 ? name : "This app";
    }
}
