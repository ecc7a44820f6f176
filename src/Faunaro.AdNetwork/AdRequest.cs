namespace Faunaro.AdNetwork;

/// <summary>One ask for an ad. The app sends plain requests; keywords exist for completeness and only show up in the response.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = [];
}
