using System.Globalization;
using System.Text.Json;
using Faunaro.Engine.Platform;

namespace Faunaro.Platform;

// Settings of the build: faunaro.settings.json beside the program, then FAUNARO_* environment
// variables, then command-line flags, later ones winning. Each setting is declared once, here, as a typed
// property with its [Setting]: its key is the property's name in camelCase (windowWidth), its variable
// FAUNARO_ + upper snake case (FAUNARO_WINDOW_WIDTH), its flag --kebab-case (--window-width), and the
// attribute gives its default and check. The program reads settings by property only. An unknown key, a
// missing required key or a malformed value stops the start with one line naming it.
// NOTE: the cipher key is a secret shared with the statistics endpoint: never log or show it.
public sealed record BuildSettings
{
    public string SourceDescription { get; private init; } = "";

    // The program itself: identity.
    [Setting("Faunaro")] public string ProductName { get; init; } = "";
    [Setting("1.0.0")] public string Version { get; init; } = "";
    [Setting("com.faunaro.app")] public string PackageIdentifier { get; init; } = "";
    [Setting(Type = SettingType.HexKey32, Secret = true)] public string CipherKey { get; init; } = "";

    // Endpoints. Empty: the program starts the maker's services inside itself on 127.0.0.1 and
    // points the empty ones at them. The IP echo is asked with "?format=text" appended; the
    // geolocation service with "/" + IP + "/json" appended (so give it without a trailing slash).
    [Setting("", Type = SettingType.OptionalUrl)] public string StatsUrl { get; init; } = "";
    [Setting("", Type = SettingType.OptionalUrl)] public string AdConfigUrl { get; init; } = "";
    [Setting("", Type = SettingType.OptionalUrl)] public string HouseAdsUrl { get; init; } = "";
    [Setting("", Type = SettingType.OptionalUrl)] public string IpEchoUrl { get; init; } = "";
    [Setting("", Type = SettingType.OptionalUrl)] public string GeoLookupUrl { get; init; } = "";
    [Setting("10", Min = 0.1, Max = 600)] public float RequestTimeoutSeconds { get; init; }

    // How much of each kind of answer is read, in bytes; a longer answer is read no further and
    // fails its request. Pictures (house ads, the camera picture file) are also refused when
    // their header declares more than pictureMaxSide pixels on a side.
    [Setting("4096", Min = 16, Max = 1 << 30)] public int StatsAnswerMaxBytes { get; init; }
    [Setting("4096", Min = 16, Max = 1 << 30)] public int IpEchoAnswerMaxBytes { get; init; }
    [Setting("8192", Min = 16, Max = 1 << 30)] public int GeoAnswerMaxBytes { get; init; }
    [Setting("1048576", Min = 16, Max = 1 << 30)] public int DocumentMaxBytes { get; init; }
    [Setting("4194304", Min = 16, Max = 1 << 30)] public int PictureMaxBytes { get; init; }
    [Setting("4096", Min = 1, Max = 65535)] public int PictureMaxSide { get; init; }

    // The built-in services' port (0: any free one), the window, the folders, the device.
    [Setting("0", Min = 0, Max = 65535)] public int ServicesPort { get; init; }
    [Setting("1080", Min = 200, Max = 10000)] public int WindowWidth { get; init; }
    [Setting("1920", Min = 200, Max = 10000)] public int WindowHeight { get; init; }
    [Setting("")] public string DataDir { get; init; } = "";
    [Setting("")] public string LogDir { get; init; } = "";
    [Setting("")] public string DeviceName { get; init; } = "";
    [Setting("")] public string SystemLanguage { get; init; } = "";

    // The animal viewer's hardware stand-ins.
    // Which webcam shows the camera picture: empty for the first one found, part of a device's
    // name to pick one, "none" for no webcam (then the generated room, or cameraPicture).
    [Setting("")] public string CameraDevice { get; init; } = "";
    // A picture file (PNG, JPEG, BMP) shown as the camera picture, in place of any webcam.
    [Setting("")] public string CameraPicture { get; init; } = "";
    // The rotation angle the camera picture reports, as a phone camera does: 0, 90, 180 or 270.
    // 180 shows an upright picture upright in the viewer.
    [Setting("180", Min = 0, Max = 270)] public int CameraRotation { get; init; }
    // false: the device has no gyroscope (the viewer's camera keeps the scene's rotation).
    [Setting("true")] public bool Gyroscope { get; init; }

    // The ads (checked further by AdSettings).
    // "ca-app-pub-" + 16-digit publisher number (the same in all four) + "/" + 10-digit unit number.
    [Setting("ca-app-pub-4026140141931417/1734829560")] public string AdUnitAppOpen { get; init; } = "";
    [Setting("ca-app-pub-4026140141931417/2948173650")] public string AdUnitBanner { get; init; } = "";
    [Setting("ca-app-pub-4026140141931417/3859201746")] public string AdUnitInterstitial { get; init; } = "";
    [Setting("ca-app-pub-4026140141931417/4960382715")] public string AdUnitRewarded { get; init; } = "";
    // Test devices of the ad network and of the consent debug settings: 32 hexadecimal digits each.
    [Setting("A4C123B1612DD272D1371C17149D4395,36B3216FDAEEB975729FAE923D5A4FD1,2AABFE228F219E9CB0EB53F16947CCF2,5EC84D8DBC74254770F58904DBA41ECC," +
        "CC3FC1626E53A13043B026C48BBF33FE,FF9243A8F506B40928B5B7A767C76FB0,08F86BEBB2737F6A6F0FB23C6F5DA2CE,c255404e4fb440034d6608697a8d41be," +
        "D440E50454F31AF3176813E02EA68EF7,86E4D3CEA27D26934B484E73CF575DCA,D6BA2B0AEE0CA923732881584D8C4FA2")]
    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];
    // The desktop ad network: share of requests that fill (0 to 1) per format.
    [Setting("1", Min = 0, Max = 1)] public float AdNetworkFillBanner { get; init; }
    [Setting("1", Min = 0, Max = 1)] public float AdNetworkFillAppOpen { get; init; }
    [Setting("1", Min = 0, Max = 1)] public float AdNetworkFillInterstitial { get; init; }
    [Setting("1", Min = 0, Max = 1)] public float AdNetworkFillRewarded { get; init; }
    // Seconds of real time each round trip takes (consent update, start, ad load).
    [Setting("0.5", Min = 0, Max = 60)] public float AdNetworkLatencySeconds { get; init; }
    [Setting("false")] public bool AdNetworkStartFails { get; init; }
    // Full-screen formats that fail to show: any of appOpen, interstitial, rewarded.
    [Setting("")] public IReadOnlyList<string> AdNetworkShowFailures { get; init; } = [];
    // The consent step that fails: none, update (the information update) or form (both forms).
    [Setting("none")] public string AdNetworkConsentFailure { get; init; } = "";
    // Region of a device that is not a test device with a debug geography: eea or other.
    [Setting("eea")] public string AdNetworkRegion { get; init; } = "";
    [Setting("5", Min = 0, Max = 600)] public float AdNetworkRewardSeconds { get; init; }
    [Setting("2", Min = 0, Max = 60)] public float AdNetworkCloseDelaySeconds { get; init; }
    [Setting("1")] public int AdNetworkSeed { get; init; }

    /// <summary>The request time-out as a span.</summary>
    public TimeSpan RequestTimeout => TimeSpan.FromSeconds(RequestTimeoutSeconds);

    // Never print the values: the cipher key is among them.
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append("SourceDescription = ").Append(SourceDescription);
        return true;
    }

    /// <summary>A copy with some values replaced (tests, and the embedded services filling in their URLs).</summary>
    public BuildSettings With(params (string Key, string Value)[] changes)
    {
        var copy = this with { };
        foreach (var (key, value) in changes)
        {
            var def = SettingsSchema.Find(key) ?? throw new SettingsError($"setting '{key}' is not declared");
            def.Assign(copy, Normalise(def, value, "override"));
        }
        return copy;
    }

    /// <summary>The defaults of every declared setting with a default; for tests.</summary>
    public static BuildSettings Defaults(params (string Key, string Value)[] changes)
    {
        var values = new Dictionary<string, string>();
        foreach (var def in SettingsSchema.All)
            values[def.Key] = def.Default ?? (def.Type == SettingType.HexKey32 ? "0123456789abcdef0123456789abcdef" : "");
        return From(values, "defaults").With(changes);
    }

    /// <summary>
    /// Reads the file (missing file: an error naming it), then the environment, then the flags
    /// (pairs "--flag value"; flags that are not settings are left to the caller in <paramref name="rest"/>).
    /// </summary>
    /// <summary>The largest settings file read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public static BuildSettings Load(string path, IReadOnlyDictionary<string, string> environment, IReadOnlyList<string> args, out List<string> rest)
    {
        var raw = new Dictionary<string, (string Value, string Source)>();
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path, MaxFileBytes);
        }
        catch (FileRefusedException e)
        {
            throw new SettingsError("settings file " + e.Message);
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SettingsError($"settings file '{path}' is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new SettingsError($"settings file '{path}' must hold one JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (SettingsSchema.Find(p.Name) is null) throw new SettingsError($"setting '{p.Name}' in '{path}' is not a known setting");
                raw[p.Name] = (p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Array => string.Join(",", p.Value.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText())),
                    _ => throw new SettingsError($"setting '{p.Name}' in '{path}' has an unsupported value ({p.Value.ValueKind})"),
                }, path);
            }
        }

        foreach (var def in SettingsSchema.All)
            if (environment.TryGetValue(def.EnvironmentName, out var env)) raw[def.Key] = (env, "environment variable " + def.EnvironmentName);

        rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var def = SettingsSchema.FindFlag(args[i]);
            if (def is null) { rest.Add(args[i]); continue; }
            if (i + 1 >= args.Count) throw new SettingsError($"flag {args[i]} needs a value");
            raw[def.Key] = (args[++i], "flag " + def.FlagName);
        }

        var values = new Dictionary<string, string>();
        foreach (var def in SettingsSchema.All)
        {
            if (raw.TryGetValue(def.Key, out var given)) values[def.Key] = Normalise(def, given.Value, given.Source);
            else if (def.Default is not null) values[def.Key] = def.Default;
            else throw new SettingsError($"setting '{def.Key}' is missing (set it in '{path}', as {def.EnvironmentName} or with {def.FlagName})");
        }
        return From(values, path);
    }

    // The typed settings from checked, normalised texts (one per declared setting).
    private static BuildSettings From(Dictionary<string, string> values, string source)
    {
        var settings = new BuildSettings { SourceDescription = source };
        foreach (var def in SettingsSchema.All) def.Assign(settings, values[def.Key]);
        return settings;
    }

    private static string Normalise(SettingDefinition def, string value, string source)
    {
        string Bad(string what) => throw new SettingsError($"setting '{def.Key}' ({source}) {what}");
        var inv = CultureInfo.InvariantCulture;
        switch (def.Type)
        {
            case SettingType.Text:
            case SettingType.TextList:
                return value.Trim();
            case SettingType.Url:
            case SettingType.OptionalUrl:
                if (value.Length == 0 && def.Type == SettingType.OptionalUrl) return "";
                if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                    return Bad($"must be an absolute http or https URL, not '{value}'");
                return value;
            case SettingType.Int:
                if (!int.TryParse(value, NumberStyles.Integer, inv, out var i)) return Bad($"must be a whole number, not '{value}'");
                if (i < def.Min || i > def.Max) return Bad($"must lie between {def.Min} and {def.Max}, not {i}");
                return i.ToString(inv);
            case SettingType.Float:
                if (!float.TryParse(value, NumberStyles.Float, inv, out var f) || !float.IsFinite(f)) return Bad($"must be a number, not '{value}'");
                if (f < def.Min || f > def.Max) return Bad($"must lie between {def.Min} and {def.Max}, not {f}");
                return f.ToString("R", inv);
            case SettingType.Bool:
                return value.ToLowerInvariant() switch { "true" or "1" or "yes" => "true", "false" or "0" or "no" => "false", _ => Bad($"must be true or false, not '{value}'") };
            case SettingType.HexKey32:
                if (value.Length != 32 || !value.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
                    return Bad("must be 32 lowercase hexadecimal characters"); // never echo a secret
                return value;
            default:
                return Bad("has an unknown type");
        }
    }
}
