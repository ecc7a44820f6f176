namespace Faunaro.AdNetwork;

/// <summary>Settings every ad request carries once they are made global with <see cref="AdNetworkSdk.SetRequestConfiguration"/>.</summary>
public sealed class RequestConfiguration
{
    public ContentRating MaxAdContentRating { get; init; } = ContentRating.Unspecified;
    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];
}
