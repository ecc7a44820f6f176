namespace Faunaro.Ads;

/// <summary>
/// One ad request and what the decisions made of it: the source chosen (an ad firm code) or why none
/// was, with the gate values of that moment. Plain values, so recording one allocates nothing.
/// </summary>
public readonly record struct AdDecision(
    long Sequence,
    double Time,
    AdRequestKind Kind,
    string? Chosen,
    string Why,
    int Count,
    int Threshold,
    float Seconds,
    int Interval,
    bool NetworkReady,
    bool HouseReady)
{
    // Reasons, fixed texts so a decision never builds a string.
    public const string Shown = "shown";
    public const string EmptyList = "no source configured";
    public const string NothingLoaded = "no configured source has an ad";
    public const string CountGate = "count gate closed";
    public const string TimeGate = "time gate closed";
    public const string BothGates = "both gates closed";
    public const string Hidden = "hidden except";

    public bool CountOpen => Count >= Threshold;
    public bool TimeOpen => Seconds >= Interval;
}
