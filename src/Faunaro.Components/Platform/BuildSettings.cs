using System.Globalization;
using System.Text.Json;
using Faunaro.Engine.Platform;

namespace Faunaro.Platform;

// Settings of the build: faunaro.settings.json beside the program, then FAUNARO_* environment
// variables, then command-line flags, later ones winning. Every key is declared in SettingsSchema;
// an unknown key, a missing required key or a malformed value stops the start with one line naming
// it. NOTE: the cipher key is a secret shared with the statistics endpoint: never log or show it.
public sealed class BuildSettings
{
    private readonly Dictionary<string, string> _values;

    private BuildSettings(Dictionary<string, string> values) => _values = values;

    public string SourceDescription { get; private init; } = "";

    public string Text(string key) => _values.TryGetValue(key, out var v) ? v : throw new SettingsError($"setting '{key}' is not declared");
    public int Int(string key) => int.Parse(Text(key), CultureInfo.InvariantCulture);
    public float Float(string key) => float.Parse(Text(key), CultureInfo.InvariantCulture);
    public bool Bool(string key) => Text(key) == "true";
    public IReadOnlyList<string> List(string key) => Text(key).Length == 0 ? [] : Text(key).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    // The settings every part of the program uses.
    public string ProductName => Text("productName");
    public string Version => Text("version");
    public string PackageIdentifier => Text("packageIdentifier");
    public string CipherKey => Text("cipherKey");
    public string StatsUrl => Text("statsUrl");
    public TimeSpan RequestTimeout => TimeSpan.FromSeconds(Float("requestTimeoutSeconds"));
    public string DataDir => Text("dataDir");

    /// <summary>A copy with some values replaced (tests, and the embedded services filling in their URLs).</summary>
    public BuildSettings With(params (string Key, string Value)[] changes)
    {
        var copy = new Dictionary<string, string>(_values);
        foreach (var (key, value) in changes)
        {
            var def = SettingsSchema.Find(key) ?? throw new SettingsError($"setting '{key}' is not declared");
            copy[key] = Normalise(def, value, "override");
        }
        return new BuildSettings(copy) { SourceDescription = SourceDescription };
    }

    /// <summary>The defaults of every declared setting with a default; for tests.</summary>
    public static BuildSettings Defaults(params (string Key, string Value)[] changes)
    {
        var values = new Dictionary<string, string>();
        foreach (var def in SettingsSchema.All)
            values[def.Key] = def.Default ?? (def.Type == SettingType.HexKey32 ? "0123456789abcdef0123456789abcdef" : "");
        return new BuildSettings(values) { SourceDescription = "defaults" }.With(changes);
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
        return new BuildSettings(values) { SourceDescription = path };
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
