namespace Faunaro.Platform;

/// <summary>Settings of the animal viewer's hardware stand-ins (camera picture, gyroscope).</summary>
public static class ViewerSettings
{
    public static readonly SettingDefinition[] Definitions =
    [
    ];
}
