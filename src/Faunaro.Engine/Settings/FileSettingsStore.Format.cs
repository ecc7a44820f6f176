/*
 * Converts the in-memory settings to JSON bytes for Save and turns file bytes back into settings
 * for Load. Serialize makes one WriteKind pass per kind into the shared _buffer, which Save then
 * writes to disk still holding _saveGate but no longer Gate. Parse works the other way and fills a
 * new dictionary, so a malformed file throws before any live entry changes and Load sets the file
 * aside.
 */
using System.Globalization;
using System.Text.Json;

namespace Faunaro.Engine.Settings;

// The file layout, one object per kind so that a value's kind survives the trip:
// { "format": 1, "ints": { "k": 1 }, "floats": { "k": 0.1 }, "strings": { "k": "text" } }
// Floats are written in their shortest exact form; NaN and the infinities, which JSON numbers cannot
// hold, are written as the strings "NaN", "Infinity" and "-Infinity".
public sealed partial class FileSettingsStore
{
    /// <summary>
    /// Parse accepts this number only, so raising it makes files already saved unreadable unless
    /// Parse learns to take the older number too.
    /// </summary>
    private const int FormatVersion = 1;

    // Caller holds the table's lock. Writes into the reused buffer; no allocation for ints and floats.
    private void Serialize()
    {
        // Both resets are needed: the first rewinds the buffer but keeps its memory, the second
        // makes the writer forget the finished document, after which it would refuse a second
        // top-level object.
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        _writer.WriteStartObject();
        _writer.WriteNumber("format", FormatVersion);
        WriteKind(SettingKind.Int, "ints");
        WriteKind(SettingKind.Float, "floats");
        WriteKind(SettingKind.String, "strings");
        _writer.WriteEndObject();
        // The writer hands its last bytes to the buffer only here; without this, WrittenSpan in
        // Save would lack the end of the file.
        _writer.Flush();
    }

    private void WriteKind(SettingKind kind, string section)
    {
        Span<byte> number = stackalloc byte[32];
        _writer.WriteStartObject(section);
        foreach (var (key, value) in Entries)
        {
            if (value.Kind != kind) continue;
            switch (kind)
            {
                case SettingKind.Int:
                    _writer.WriteNumber(key, value.Int);
                    break;
                // Must stay above the plain Float case, which catches what fails this test.
                case SettingKind.Float when float.IsFinite(value.Float):
                    // The result goes unchecked because the longest float texts, such as
                    // -1.1754944E-38 with 14 characters, fit well within 32 bytes.
                    value.Float.TryFormat(number, out int length, "R", CultureInfo.InvariantCulture);
                    _writer.WritePropertyName(key);
                    _writer.WriteRawValue(number[..length], skipInputValidation: true);
                    break;
                case SettingKind.Float:
                    _writer.WriteString(key, value.Float.ToString("R", CultureInfo.InvariantCulture));
                    break;
                default:
                    _writer.WriteString(key, value.Text);
                    break;
            }
        }
        _writer.WriteEndObject();
    }

    /// <summary>Reads a whole file; throws JsonException or FormatException for anything malformed.</summary>
    private static Dictionary<string, SettingValue> Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        // JsonDocument rejects a UTF-8 byte order mark, which some editors add, so it is sliced
        // off without copying.
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];

        // A key found in several sections keeps the last one read, in the order ints, floats,
        // strings.
        var values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number)
        {
            throw new JsonException("\"format\" is missing");
        }
        if (!format.TryGetInt32(out int version) || version != FormatVersion)
        {
            throw new JsonException($"format {format.GetRawText()} is not supported (expected {FormatVersion})");
        }

        foreach (var (key, element) in Section(root, "ints"))
        {
            // One bad value rejects the whole file: 1.5 and 2147483648 are both numbers but fail
            // TryGetInt32.
            if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out int i))
            {
                throw new JsonException($"int \"{key}\" holds {element.GetRawText()}");
            }
            values[key] = SettingValue.Of(i);
        }
        foreach (var (key, element) in Section(root, "floats"))
        {
            values[key] = SettingValue.Of(ReadFloat(key, element));
        }
        foreach (var (key, element) in Section(root, "strings"))
        {
            if (element.ValueKind != JsonValueKind.String) throw new JsonException($"string \"{key}\" holds {element.GetRawText()}");
            values[key] = SettingValue.Of(element.GetString()!);
        }
        return values;
    }

    private static IEnumerable<(string Key, JsonElement Value)> Section(JsonElement root, string name)
    {
        // A missing section counts as empty. As an iterator, this runs, and throws, only once the
        // caller's foreach starts.
        if (!root.TryGetProperty(name, out var section)) yield break;
        if (section.ValueKind != JsonValueKind.Object) throw new JsonException($"\"{name}\" is not an object");
        foreach (var property in section.EnumerateObject()) yield return (property.Name, property.Value);
    }

    private static float ReadFloat(string key, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Number:
                // A number too large for a float, such as 1e39, parses to infinity, so the finite
                // test sends it to the throw below.
                if (float.TryParse(element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
                break;
            case JsonValueKind.String:
                switch (element.GetString())
                {
                    case "NaN": return float.NaN;
                    case "Infinity": return float.PositiveInfinity;
                    case "-Infinity": return float.NegativeInfinity;
                }
                break;
        }
        throw new JsonException($"float \"{key}\" holds {element.GetRawText()}");
    }
}
