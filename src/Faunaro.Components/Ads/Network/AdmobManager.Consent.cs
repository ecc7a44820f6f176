using System.Globalization;
using Faunaro.AdNetwork;

namespace Faunaro.Ads.Network;

// Consent, the network's start and the privacy options. Consent is gathered once per process; the
// network is started at most once successfully; the opening ad sequence and the first interstitial
// and rewarded loads follow a successful start.
public sealed partial class AdmobManager
{
    public const string PurposeConsentsKey = ConsentInformation.PurposeConsentsKey;

    private void InitializeAdNetworkConsent()
    {
        Log.Info("Google Mobile Ads gathering consent.");
        if (_consentController is null)
        {
            Log.Error("xxx AdmobManager: no consent controller in the scene; consent cannot be gathered");
            AcilisLoadingCanvasKapat();
            return;
        }
        _consentController.GatherConsent(OnConsentGathered);
    }

    private void OnConsentGathered(string? error)
    {
        if (error is not null)
        {
            Log.Error("Failed to gather consent with error: " + error);
            Report("Failed to gather consent with error");
            AcilisLoadingCanvasKapat();
        }
        else
        {
            Log.Info("Google Mobile Ads consent updated: " + Sdk.Consent.ConsentStatus);
            Report("Google Mobile Ads consent updated");
        }
        // After an error that leaves ads unpermitted the canvas is closed (and reported) twice.
        if (_consentController!.CanRequestAds) InitializeAdNetwork();
        else AcilisLoadingCanvasKapat();
    }

    private void InitializeAdNetwork()
    {
        if (GMAInitialized is not null) return;
        GMAInitialized = false;
        Log.Info("Google Mobile Ads Initializing.");
        Report("Consent info GMAInitialize > " + PurposeConsents());
        Sdk.Initialize(OnAdNetworkStarted);
    }

    private void OnAdNetworkStarted(InitializationStatus? status)
    {
        if (status is null)
        {
            Log.Error("Google Mobile Ads initialization failed.");
            Report("Google Mobile Ads initialization failed");
            Invoke(nameof(AcilisLoadingCanvasKapat), 1f);
            GMAInitialized = null;
            ilkAcilisBittiMi = true;
            return;
        }
        var adapters = status.AdapterStatusMap;
        for (var i = 0; i < adapters.Count; i++)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Adapter {0} is {1}", adapters[i].Key, adapters[i].Value.InitializationState));
        Log.Info("Google Mobile Ads initialization complete.");
        Report("Google Mobile Ads initialization complete");
        GMAInitialized = true;
        LoadandShowAppOpenAd();
        LoadInterstitialAd();
        LoadRewardedAd();
    }

    /// <summary>Shows the privacy options form through the consent controller; on success reloads all four formats.</summary>
    public void OpenPrivacyOptions()
    {
        if (_consentController is null)
        {
            Log.Error("xxx AdmobManager: no consent controller in the scene; the privacy options cannot be shown");
            return;
        }
        _consentController.ShowPrivacyOptionsForm(error =>
        {
            if (error is not null)
            {
                Log.Error("Failed to show consent privacy form with error: " + error);
                return;
            }
            Log.Info("Privacy form opened successfully.");
            Report("Consent info update > " + PurposeConsents());
            interstitialAd = null; // forgotten, not destroyed
            LoadAppOpenAd();
            LoadBannerAd();
            LoadInterstitialAd();
            LoadRewardedAd();
        });
    }

    /// <summary>Shows the network's privacy options form directly, then enables the privacy button exactly when the options are required.</summary>
    public void ShowPrivacyOptionsForm()
    {
        Log.Info("Showing privacy options form.");
        var sdk = Sdk;
        sdk.ShowPrivacyOptionsForm(error =>
        {
            if (error is not null) Log.Error("Error showing privacy options form with error: " + error.Message);
            if (_privacyButton is not null)
                _privacyButton.Interactable = sdk.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;
        });
    }

    /// <summary>The purpose consents the consent form stored, or empty when there are none.</summary>
    private string PurposeConsents() => Sdk.Preferences.GetString(PurposeConsentsKey) ?? "";
}
