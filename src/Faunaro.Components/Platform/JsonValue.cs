using System.Globalization;
using System.Text.Json;

namespace Faunaro.Platform;

/// <summary>
/// A place in a parsed document, possibly missing. Looking up a member of something that is not an
/// object, or an element past the end, gives a missing value instead of throwing, so a walk reads
/// like the document's description: an absent array has no elements, an absent number reads as 0.
/// Valid only while its <see cref="JsonReader"/> is alive.
/// </summary>
public readonly struct JsonValue
{
    private readonly JsonElement _element;

    internal JsonValue(JsonElement element, bool exists)
    {
        _element = element;
        Exists = exists;
    }

    public bool Exists { get; }

    public bool IsObject => Exists && _element.ValueKind == JsonValueKind.Object;
    public bool IsArray => Exists && _element.ValueKind == JsonValueKind.Array;

    /// <summary>The member called <paramref name="name"/> (exact, case-sensitive), or a missing value.</summary>
    public JsonValue this[string name] =>
        IsObject && _element.TryGetProperty(name, out var member) ? new JsonValue(member, true) : default;

    /// <summary>Element <paramref name="index"/> of an array, or a missing value.</summary>
    public JsonValue this[int index] =>
        IsArray && (uint)index < (uint)_element.GetArrayLength() ? new JsonValue(_element[index], true) : default;

    /// <summary>Elements of an array or members of an object; 0 for anything else.</summary>
    public int Count
    {
        get
        {
            if (IsArray) return _element.GetArrayLength();
            if (!IsObject) return 0;
            var n = 0;
            foreach (var _ in _element.EnumerateObject()) n++;
            return n;
        }
    }

    /// <summary>A text as its characters, a number as written, true/false as such; null and missing as "".</summary>
    public string AsText() => !Exists ? "" : _element.ValueKind switch
    {
        JsonValueKind.String => _element.GetString() ?? "",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => _element.GetRawText(),
    };

    /// <summary>A whole number, or a text holding one ("45"); anything else (fractions, other kinds, out of range) reads as 0.</summary>
    public int AsInt()
    {
        if (!Exists) return 0;
        return _element.ValueKind switch
        {
            JsonValueKind.Number => _element.TryGetInt32(out var n) ? n : 0,
            JsonValueKind.String => int.TryParse(_element.GetString(), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out var t) ? t : 0,
            _ => 0,
        };
    }
}
