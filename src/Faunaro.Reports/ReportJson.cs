using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Faunaro.Reports;

/// <summary>
/// The JSON of a report, written straight to UTF-8: one object holding the 28 keys of
/// <see cref="KullaniciVeri.Keys"/> in order, every value a string, no spaces.
/// </summary>
/// <remarks>
/// Escaping is the report wire's own: '"' and '\' with a backslash; backspace, form feed, line
/// feed, carriage return and tab as \b \f \n \r \t; every other character below U+0020 as \u00xx
/// with lowercase hexadecimal digits; everything else as its UTF-8 bytes (non-ASCII letters such as
/// the Turkish ones included), a lone surrogate as U+FFFD.
/// </remarks>
public static class ReportJson
{
    private static readonly JsonWriterOptions Options = new() { Encoder = WireEncoder.Instance, Indented = false };

    // The keys as written: plain names, escaped once here.
    private static readonly JsonEncodedText[] EncodedKeys = Array.ConvertAll(KullaniciVeri.Keys, k => JsonEncodedText.Encode(k, WireEncoder.Instance));

    /// <summary>Writes the report of <paramref name="values"/> (in key order) to <paramref name="output"/>.</summary>
    public static void Write(IBufferWriter<byte> output, ReadOnlySpan<string> values)
    {
        if (values.Length != EncodedKeys.Length)
            throw new ArgumentException($"a report has {EncodedKeys.Length} values; got {values.Length}", nameof(values));
        using var writer = new Utf8JsonWriter(output, Options);
        writer.WriteStartObject();
        for (int i = 0; i < values.Length; i++) writer.WriteString(EncodedKeys[i], values[i] ?? "");
        writer.WriteEndObject();
    }

    /// <summary>The report's JSON as a new array (tests, tools; the sender writes into its own buffer).</summary>
    public static byte[] ToUtf8(ReadOnlySpan<string> values)
    {
        var output = new ArrayBufferWriter<byte>(1024);
        Write(output, values);
        return output.WrittenSpan.ToArray();
    }

    /// <summary>The escaping of the report wire (see <see cref="ReportJson"/>).</summary>
    public sealed class WireEncoder : JavaScriptEncoder
    {
        public static readonly WireEncoder Instance = new();

        // Printable ASCII other than '"' and '\': written as it is. The search stops at anything else,
        // which is then looked at one character at a time.
        private static readonly SearchValues<char> PlainAscii = SearchValues.Create(
            string.Concat(Enumerable.Range(0x20, 0x7F - 0x20).Select(c => (char)c).Where(c => c is not ('"' or '\\'))));

        private WireEncoder()
        {
        }

        public override int MaxOutputCharactersPerInputCharacter => 6;

        public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

        public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
        {
            var span = new ReadOnlySpan<char>(text, textLength);
            int i = span.IndexOfAnyExcept(PlainAscii);
            if (i < 0) return -1;
            for (; i < span.Length; i++)
            {
                char c = span[i];
                if (c < 0x20 || c == '"' || c == '\\') return i;
                if (!char.IsSurrogate(c)) continue;
                if (char.IsHighSurrogate(c) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1]))
                {
                    i++;
                    continue;
                }
                return i;
            }
            return -1;
        }

        public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
        {
            var output = new Span<char>(buffer, bufferLength);
            ReadOnlySpan<char> text = unicodeScalar switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\b' => "\\b",
                '\f' => "\\f",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => default,
            };
            if (!text.IsEmpty)
            {
                numberOfCharactersWritten = text.Length;
                return text.TryCopyTo(output);
            }
            if (unicodeScalar < 0x20)
            {
                numberOfCharactersWritten = 6;
                if (output.Length < 6) return false;
                "\\u00".CopyTo(output);
                output[4] = "0123456789abcdef"[unicodeScalar >> 4];
                output[5] = "0123456789abcdef"[unicodeScalar & 0xF];
                return true;
            }
            // Anything else (the replacement of a lone surrogate) is written as it is.
            numberOfCharactersWritten = 0;
            if (!new System.Text.Rune(unicodeScalar).TryEncodeToUtf16(output, out int written)) return false;
            numberOfCharactersWritten = written;
            return true;
        }
    }
}
