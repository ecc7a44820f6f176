namespace Faunaro.Platform;

/// <summary>
/// One setting of the build: its key in faunaro.settings.json (camelCase), the same key as an
/// environment variable (FAUNARO_ + upper snake case) and as a flag (--kebab-case). A definition
/// without a default must be given. Secret values are never logged or shown.
/// </summary>
public sealed record SettingDefinition(string Key, SettingType Type, string? Default = null, bool Secret = false, double Min = double.MinValue, double Max = double.MaxValue)
{
    public string EnvironmentName => "FAUNARO_" + Snake(Key).ToUpperInvariant();
    public string FlagName => "--" + Snake(Key).Replace('_', '-');

    private static string Snake(string key)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var ch in key)
        {
            if (char.IsUpper(ch) && sb.Length > 0) sb.Append('_');
            sb.Append(char.ToLowerInvariant(ch));
        }
        return sb.ToString();
    }
}
