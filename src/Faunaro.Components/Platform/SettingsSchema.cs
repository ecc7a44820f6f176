namespace Faunaro.Platform;

/// <summary>
/// Every setting of the build. Subsystems declare theirs in their own arrays; this list joins them.
/// </summary>
public static class SettingsSchema
{
    /// <summary>The program itself: identity, endpoints, window, data.</summary>
    public static readonly SettingDefinition[] Core =
    [
        new("productName", SettingType.Text, "Faunaro"),
        new("version", SettingType.Text, "1.0.0"),
        new("packageIdentifier", SettingType.Text, "com.faunaro.app"),
        new("cipherKey", SettingType.HexKey32, Secret: true),
        // Endpoints. Empty: the program starts the maker's services inside itself on 127.0.0.1 and
        // points the empty ones at them. The IP echo is asked with "?format=text" appended; the
        // geolocation service with "/" + IP + "/json" appended (so give it without a trailing slash).
        new("statsUrl", SettingType.OptionalUrl, ""),
        new("adConfigUrl", SettingType.OptionalUrl, ""),
        new("houseAdsUrl", SettingType.OptionalUrl, ""),
        new("ipEchoUrl", SettingType.OptionalUrl, ""),
        new("geoLookupUrl", SettingType.OptionalUrl, ""),
        new("requestTimeoutSeconds", SettingType.Float, "10", Min: 0.1, Max: 600),
        // How much of each kind of answer is read, in bytes; a longer answer is read no further and
        // fails its request. Pictures (house ads, the camera picture file) are also refused when
        // their header declares more than pictureMaxSide pixels on a side.
        new("statsAnswerMaxBytes", SettingType.Int, "4096", Min: 16, Max: 1 << 30),
        new("ipEchoAnswerMaxBytes", SettingType.Int, "4096", Min: 16, Max: 1 << 30),
        new("geoAnswerMaxBytes", SettingType.Int, "8192", Min: 16, Max: 1 << 30),
        new("documentMaxBytes", SettingType.Int, "1048576", Min: 16, Max: 1 << 30),
        new("pictureMaxBytes", SettingType.Int, "4194304", Min: 16, Max: 1 << 30),
        new("pictureMaxSide", SettingType.Int, "4096", Min: 1, Max: 65535),
        new("servicesPort", SettingType.Int, "0", Min: 0, Max: 65535),
        new("windowWidth", SettingType.Int, "1080", Min: 200, Max: 10000),
        new("windowHeight", SettingType.Int, "1920", Min: 200, Max: 10000),
        new("dataDir", SettingType.Text, ""),
        new("logDir", SettingType.Text, ""),
        new("deviceName", SettingType.Text, ""),
        new("systemLanguage", SettingType.Text, ""),
    ];

    private static SettingDefinition[]? _all;

    public static IReadOnlyList<SettingDefinition> All => _all ??= [.. Core, .. ViewerSettings.Definitions, .. AdSettings.Definitions];

    public static SettingDefinition? Find(string key)
    {
        foreach (var d in All) if (d.Key == key) return d;
        return null;
    }

    public static SettingDefinition? FindFlag(string flag)
    {
        foreach (var d in All) if (d.FlagName == flag) return d;
        return null;
    }
}
