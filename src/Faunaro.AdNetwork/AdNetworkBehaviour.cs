namespace Faunaro.AdNetwork;

/// <summary>
/// How the network behaves in this build, so that every path of an app can be seen: fill rate per
/// format (0 never fills, 1 always), the latency of each round trip (consent update, start, ad load)
/// in real seconds, whether the start fails, which full-screen formats fail to show, which consent
/// step fails, the region of devices without a debug geography, and the timings of full-screen ads.
/// </summary>
public sealed record AdNetworkBehaviour
{
    public double FillBanner { get; init; } = 1.0;
    public double FillAppOpen { get; init; } = 1.0;
    public double FillInterstitial { get; init; } = 1.0;
    public double FillRewarded { get; init; } = 1.0;
    public float LatencySeconds { get; init; } = 0.5f;
    public bool StartFails { get; init; }
    public IReadOnlySet<AdFormat> ShowFailures { get; init; } = new HashSet<AdFormat>();
    public ConsentFailure ConsentFailure { get; init; } = ConsentFailure.None;
    public NetworkRegion Region { get; init; } = NetworkRegion.EEA;
    /// <summary>Seconds a rewarded ad must be watched before it grants its reward.</summary>
    public float RewardSeconds { get; init; } = 5f;
    /// <summary>Seconds after a full-screen ad opens before its close control appears.</summary>
    public float CloseDelaySeconds { get; init; } = 2f;
    /// <summary>Seed of the draws for fill and paid values, so a run can be repeated.</summary>
    public int Seed { get; init; } = 1;

    public double Fill(AdFormat format) => format switch
    {
        AdFormat.Banner => FillBanner,
        AdFormat.AppOpen => FillAppOpen,
        AdFormat.Interstitial => FillInterstitial,
        _ => FillRewarded,
    };

    public bool ShowFails(AdFormat format) => ShowFailures.Contains(format);
}
