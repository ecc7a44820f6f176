using System.Buffers;
using System.Buffers.Text;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Unicode;
using Faunaro.Reports;

namespace Faunaro.Services.Stats;

/// <summary>
/// Reverses the app's report encoding: Base64 text, then the additive byte key, then UTF-8 JSON of one object
/// holding exactly the 28 report keys in order, every value a string. Anything else is rejected whole.
/// </summary>
public sealed class ReportDecoder
{
    private readonly ReportCipher _cipher;

    /// <param name="cipherKey">The shared key; its bytes are its character codes.</param>
    public ReportDecoder(string cipherKey)
    {
        ServicesOptions.ValidateCipherKey(cipherKey);
        _cipher = new ReportCipher(cipherKey);
    }

    /// <summary>Decodes one request body.</summary>
    /// <param name="error">Why the body was rejected; a fixed text that never quotes the body.</param>
    public bool TryDecode(ReadOnlySpan<byte> body, [NotNullWhen(true)] out UsageReport? report, out string error)
    {
        report = null;
        // One pooled buffer: decoded, unscrambled in place and parsed there (the report's strings are copies).
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, Base64.GetMaxDecodedFromUtf8Length(body.Length)));
        try
        {
            if (Base64.DecodeFromUtf8(body, buffer, out _, out int length) != OperationStatus.Done)
            {
                error = "the body is not Base64 text";
                return false;
            }
            Span<byte> plain = buffer.AsSpan(0, length);
            _cipher.Unscramble(plain);
            if (!Utf8.IsValid(plain))
            {
                error = "the unscrambled body is not UTF-8 text";
                return false;
            }
            using JsonDocument document = JsonDocument.Parse(buffer.AsMemory(0, length));
            return TryRead(document.RootElement, out report, out error);
        }
        catch (JsonException)
        {
            error = "the unscrambled body is not JSON";
            return false;
        }
        catch (InvalidOperationException)
        {
            // Reading a key or value that escapes half of a UTF-16 surrogate pair (\ud800 alone) gives no text.
            report = null;
            error = "a key or value escapes a lone surrogate";
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Byte i minus key byte (i mod key length), wrapping within 0..255.</summary>
    public byte[] Unscramble(ReadOnlySpan<byte> scrambled)
    {
        byte[] plain = scrambled.ToArray();
        _cipher.Unscramble(plain);
        return plain;
    }

    private static bool TryRead(JsonElement root, [NotNullWhen(true)] out UsageReport? report, out string error)
    {
        report = null;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "the report is not a JSON object";
            return false;
        }

        IReadOnlyList<string> names = UsageReport.FieldNames;
        string[] values = new string[names.Count];
        int index = 0;
        foreach (JsonProperty member in root.EnumerateObject())
        {
            if (index == names.Count)
            {
                error = $"the report has more than {names.Count} members";
                return false;
            }
            if (!member.NameEquals(names[index]))
            {
                error = $"member {index + 1} should be \"{names[index]}\"";
                return false;
            }
            if (member.Value.ValueKind != JsonValueKind.String)
            {
                error = $"the value of \"{names[index]}\" is not a string";
                return false;
            }
            values[index] = member.Value.GetString()!;
            index++;
        }
        if (index != names.Count)
        {
            error = $"the report has {index} members; expected {names.Count}";
            return false;
        }

        report = new UsageReport(values);
        error = "";
        return true;
    }
}
