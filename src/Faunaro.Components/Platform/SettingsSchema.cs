using System.Reflection;

namespace Faunaro.Platform;

/// <summary>Every setting of the build: the properties of <see cref="BuildSettings"/> that carry a <see cref="SettingAttribute"/>, in the order declared.</summary>
public static class SettingsSchema
{
    private static SettingDefinition[]? _all;

    public static IReadOnlyList<SettingDefinition> All => _all ??= [.. typeof(BuildSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.GetCustomAttribute<SettingAttribute>() is not null)
        .OrderBy(p => p.MetadataToken)
        .Select(p => SettingDefinition.Of(p, p.GetCustomAttribute<SettingAttribute>()!))];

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
