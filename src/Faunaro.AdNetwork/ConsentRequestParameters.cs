namespace Faunaro.AdNetwork;

/// <summary>One consent information update: whether the user is under the age of consent, and debug settings.</summary>
public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }
    public ConsentDebugSettings? ConsentDebugSettings { get; init; }
}
