namespace Faunaro.AdNetwork;

/// <summary>
/// The user's consent as the network knows it. It lives in the platform's application preferences
/// (so it outlasts the process, like on a phone): the consent status, whether GDPR applies, and the
/// IAB TCF purpose consents the consent form writes. An update decides whether consent is required
/// for this device: a test device with a debug geography is placed there, any other device in the
/// region of the network's behaviour.
/// </summary>
public sealed class ConsentInformation
{
    public const string PurposeConsentsKey = "IABTCF_PurposeConsents";
    public const string GdprAppliesKey = "IABTCF_gdprApplies";
    public const string ConsentStatusKey = "AdNetwork_ConsentStatus";
    /// <summary>The eleven purposes of the TCF, all consented and all refused.</summary>
    public const string AllPurposes = "11111111111";
    public const string NoPurposes = "00000000000";

    private readonly AdNetworkSdk _sdk;

    internal ConsentInformation(AdNetworkSdk sdk) => _sdk = sdk;

    /// <summary>The parameters of the last update (null before the first), for tests and overlays.</summary>
    public ConsentRequestParameters? LastRequest { get; private set; }

    public int UpdateCount { get; private set; }

    public ConsentStatus ConsentStatus
    {
        get
        {
            var v = _sdk.Runtime.Devices.AppPreferences.GetInt(ConsentStatusKey);
            return v is >= (int)ConsentStatus.Unknown and <= (int)ConsentStatus.Obtained ? (ConsentStatus)v : ConsentStatus.Unknown;
        }
    }

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus
    {
        get
        {
            var prefs = _sdk.Runtime.Devices.AppPreferences;
            if (!prefs.HasKey(GdprAppliesKey)) return PrivacyOptionsRequirementStatus.Unknown;
            return prefs.GetInt(GdprAppliesKey) == 1 ? PrivacyOptionsRequirementStatus.Required : PrivacyOptionsRequirementStatus.NotRequired;
        }
    }

    /// <summary>True once consent is obtained or not required: ads may be requested.</summary>
    public bool CanRequestAds() => ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    /// <summary>Asks the network where this user stands; <paramref name="onComplete"/> gets null or the error.</summary>
    public void Update(ConsentRequestParameters parameters, Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(onComplete);
        LastRequest = parameters;
        UpdateCount++;
        _sdk.Schedule(_sdk.Behaviour.LatencySeconds, () =>
        {
            if (_sdk.Behaviour.ConsentFailure == ConsentFailure.Update)
            {
                onComplete(new FormError(FormError.NetworkError, "Consent information could not be updated: the network did not answer (test failure)."));
                return;
            }
            var eea = InEea(parameters);
            var prefs = _sdk.Runtime.Devices.AppPreferences;
            if (eea)
            {
                prefs.SetInt(GdprAppliesKey, 1);
                if (ConsentStatus != ConsentStatus.Obtained) prefs.SetInt(ConsentStatusKey, (int)ConsentStatus.Required);
            }
            else
            {
                prefs.SetInt(GdprAppliesKey, 0);
                prefs.SetInt(ConsentStatusKey, (int)ConsentStatus.NotRequired);
            }
            prefs.Save();
            onComplete(null);
        });
    }

    /// <summary>Forgets every consent this device gave (a fresh install, as far as consent goes).</summary>
    public void Reset()
    {
        var prefs = _sdk.Runtime.Devices.AppPreferences;
        prefs.DeleteKey(ConsentStatusKey);
        prefs.DeleteKey(GdprAppliesKey);
        prefs.DeleteKey(PurposeConsentsKey);
        prefs.Save();
    }

    /// <summary>Keeps the answer of a consent or privacy options form.</summary>
    internal void Record(bool consented)
    {
        var prefs = _sdk.Runtime.Devices.AppPreferences;
        prefs.SetString(PurposeConsentsKey, consented ? AllPurposes : NoPurposes);
        prefs.SetInt(GdprAppliesKey, 1);
        prefs.SetInt(ConsentStatusKey, (int)ConsentStatus.Obtained);
        prefs.Save();
    }

    /// <summary>Whether ads may be personalised: consent is not required, or purposes 1 (store) and 4 (personalised ads) are consented.</summary>
    internal bool Personalised()
    {
        if (ConsentStatus == ConsentStatus.NotRequired) return true;
        var purposes = _sdk.Preferences.GetString(PurposeConsentsKey);
        return purposes is { Length: >= 4 } && purposes[0] == '1' && purposes[3] == '1';
    }

    private bool InEea(ConsentRequestParameters parameters)
    {
        var debug = parameters.ConsentDebugSettings;
        if (debug is not null && _sdk.IsTestDevice(debug.TestDeviceHashedIds))
        {
            if (debug.DebugGeography != DebugGeography.Disabled) return debug.DebugGeography == DebugGeography.EEA;
        }
        else
        {
            _sdk.Runtime.Log.Info($"Ad network: this device's test id is {_sdk.DeviceHashedId}; list it as a test device to use debug settings.");
        }
        return _sdk.Behaviour.Region == NetworkRegion.EEA;
    }
}
