using System.Globalization;
using System.Reflection;

namespace Faunaro.Platform;

/// <summary>
/// One setting of the build, as its property of <see cref="BuildSettings"/> declares it: its key in
/// faunaro.settings.json (camelCase), the same key as an environment variable (FAUNARO_ + upper snake case)
/// and as a flag (--kebab-case). A definition without a default must be given. Secret values are never
/// logged or shown.
/// </summary>
public sealed record SettingDefinition(string Key, SettingType Type, string? Default = null, bool Secret = false, double Min = double.MinValue, double Max = double.MaxValue)
{
    public string EnvironmentName => "FAUNARO_" + Snake(Key).ToUpperInvariant();
    public string FlagName => "--" + Snake(Key).Replace('_', '-');

    internal PropertyInfo? Property { get; init; }

    /// <summary>The setting's value in <paramref name="settings"/>, as its property holds it.</summary>
    public object? ValueIn(BuildSettings settings) => Property!.GetValue(settings);

    /// <summary>The definition of a declared property.</summary>
    internal static SettingDefinition Of(PropertyInfo property, SettingAttribute a)
    {
        var type = property.PropertyType == typeof(int) ? SettingType.Int
            : property.PropertyType == typeof(float) ? SettingType.Float
            : property.PropertyType == typeof(bool) ? SettingType.Bool
            : property.PropertyType == typeof(IReadOnlyList<string>) ? SettingType.TextList
            : property.PropertyType == typeof(string) ? a.Type
            : throw new InvalidOperationException($"setting property {property.Name} has a type settings cannot hold");
        var key = char.ToLowerInvariant(property.Name[0]) + property.Name[1..];
        return new SettingDefinition(key, type, a.Default, a.Secret, a.Min, a.Max) { Property = property };
    }

    /// <summary>Sets the property from its checked, normalised text.</summary>
    internal void Assign(BuildSettings settings, string text)
    {
        var inv = CultureInfo.InvariantCulture;
        object value = Type switch
        {
            SettingType.Int => int.Parse(text, inv),
            SettingType.Float => float.Parse(text, inv),
            SettingType.Bool => text == "true",
            SettingType.TextList => text.Length == 0 ? Array.Empty<string>() : text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries),
            _ => text,
        };
        Property!.SetValue(settings, value);
    }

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
