namespace Faunaro.AdNetwork;

/// <summary>
/// The GDPR status handed to the Liftoff Monetize mediation partner; the partner is not present in
/// the desktop build, so the last status is recorded for anyone to read back.
/// </summary>
public sealed class LiftoffMonetizeConsent
{
    public bool? GdprConsent { get; private set; }
    public string? GdprConsentMessageVersion { get; private set; }
    public int TimesTold { get; private set; }

    public void SetGdprStatus(bool consent, string consentMessageVersion)
    {
        GdprConsent = consent;
        GdprConsentMessageVersion = consentMessageVersion ?? throw new ArgumentNullException(nameof(consentMessageVersion));
        TimesTold++;
    }
}
