namespace Faunaro.AdNetwork;

/// <summary>
/// Consents handed to the Chartboost mediation partner. The partner network is not present in the
/// desktop build, so what it is told is recorded, in order, for anyone to read back.
/// </summary>
public sealed class ChartboostConsent
{
    private readonly List<string> _told = new();

    public ChartboostCcpaConsent? Ccpa { get; private set; }
    public ChartboostGdprConsent? Gdpr { get; private set; }

    /// <summary>What the partner was told, in order ("CCPA OptInSale", "GDPR NonBehavioral").</summary>
    public IReadOnlyList<string> Told => _told;

    public void AddDataUseConsent(ChartboostCcpaConsent consent)
    {
        Ccpa = consent;
        _told.Add("CCPA " + consent);
    }

    public void AddDataUseConsent(ChartboostGdprConsent consent)
    {
        Gdpr = consent;
        _told.Add("GDPR " + consent);
    }
}
