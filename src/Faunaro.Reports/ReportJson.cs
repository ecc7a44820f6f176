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
    private static readonly JsonWriterOptions Options = new() { Encoder = WireEncoder.Instance, Indented = false, SkipValidation = true };

    private static readonly JsonEncodedText[] EncodedKeys = Array.ConvertAll(KullaniciVeri.Keys, k => JsonEncodedText.Encode(k, WireEncoder.Instance));

    [ThreadStatic]
    private static Utf8JsonWriter? t_writer;

    /// <summary>Writes the report of <paramref name="values"/> (in key order) to <paramref name="output"/>.</summary>
    public static void Write(IBufferWriter<byte> output, ReadOnlySpan<string> values)
    {
        if (values.Length != EncodedKeys.Length)
            throw new ArgumentException($"a report has {EncodedKeys.Length} values; got {values.Length}", nameof(values));
        var writer = t_writer;
        if (writer is null)
        {
            writer = new Utf8JsonWriter(output, Options);
            t_writer = writer;
        }
        else
        {
            writer.Reset(output);
        }
        writer.WriteStartObject();
        for (int i = 0; i < values.Length; i++)
        {
            writer.WritePropertyName(EncodedKeys[i]);
            writer.WriteStringValue(values[i] ?? "");
        }
        writer.WriteEndObject();
        writer.Flush();
        writer.Reset(NoOutput.Instance);   // no reference to the caller's buffer is kept
    }

    /// <summary>The report's JSON as a new array (tests, tools; the sender writes into pooled buffers).</summary>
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

        // The characters that may need writing other than as they are: controls, '"', '\' and
        // surrogates (a surrogate of a valid pair is written as it is, a lone one is replaced).
        private static readonly SearchValues<char> Special = SearchValues.Create(
            string.Concat(Enumerable.Range(0, 0x20).Select(c => (char)c)) + "\"\\" +
            string.Concat(Enumerable.Range(0xD800, 0x800).Select(c => (char)c)));

        private WireEncoder()
        {
        }

        public override int MaxOutputCharactersPerInputCharacter => 6;

        public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

        public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
        {
            var span = new ReadOnlySpan<char>(text, textLength);
            int from = 0;
            while (true)
            {
                int i = span[from..].IndexOfAny(Special);
                if (i < 0) return -1;
                i += from;
                char c = span[i];
                if (!char.IsSurrogate(c)) return i;
                if (char.IsHighSurrogate(c) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1]))
                {
                    from = i + 2;
                    continue;
                }
                return i;
            }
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

    // Where the cached writer points between reports.
    private sealed class NoOutput : IBufferWriter<byte>
    {
        public static readonly NoOutput Instance = new();

        public void Advance(int count) => throw new InvalidOperationException("no report is being written");
        public Memory<byte> GetMemory(int sizeHint = 0) => throw new InvalidOperationException("no report is being written");
        public Span<byte> GetSpan(int sizeHint = 0) => throw new InvalidOperationException("no report is being written");
    }
}
