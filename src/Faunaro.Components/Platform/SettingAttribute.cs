namespace Faunaro.Platform;

/// <summary>
/// Declares a property of <see cref="BuildSettings"/> as a setting of the build: its default (none: it must be
/// given) and its check. The kind comes from the property's type (int, float, bool, a list of texts); a text
/// property says with <see cref="Type"/> when it is a URL or a key.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SettingAttribute(string? defaultValue = null) : Attribute
{
    public string? Default { get; } = defaultValue;
    public SettingType Type { get; init; } = SettingType.Text;
    public bool Secret { get; init; }
    public double Min { get; init; } = double.MinValue;
    public double Max { get; init; } = double.MaxValue;
}
