namespace Faunaro.Platform;

/// <summary>Settings of the ads: ad unit identifiers, test devices, the ad network's behaviour.</summary>
public static class AdSettings
{
    public static readonly SettingDefinition[] Definitions =
    [
    ];
}
