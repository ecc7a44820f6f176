using System.Buffers;
using System.Buffers.Text;
using System.Text;

namespace Faunaro.Reports;

/// <summary>
/// The additive byte key of the report wire: byte i of the JSON plus key byte (i modulo the key's
/// length), wrapping within 0..255, then Base64. The key's bytes are its UTF-8 bytes. The app
/// scrambles with it and the endpoint unscrambles with it; it holds nothing but the key, so one
/// object may be used from any number of threads at once.
/// </summary>
public sealed class ReportCipher
{
    private readonly byte[] _key;

    public ReportCipher(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _key = Encoding.UTF8.GetBytes(key);
        if (_key.Length == 0) throw new ArgumentException("the cipher key must not be empty", nameof(key));
    }

    /// <summary>Adds the key to <paramref name="data"/> in place.</summary>
    public void Scramble(Span<byte> data)
    {
        for (int i = 0, k = 0; i < data.Length; i++)
        {
            data[i] = unchecked((byte)(data[i] + _key[k]));
            if (++k == _key.Length) k = 0;
        }
    }

    /// <summary>Takes the key off <paramref name="data"/> in place (the endpoint's side).</summary>
    public void Unscramble(Span<byte> data)
    {
        for (int i = 0, k = 0; i < data.Length; i++)
        {
            data[i] = unchecked((byte)(data[i] - _key[k]));
            if (++k == _key.Length) k = 0;
        }
    }

    /// <summary>The scrambled Base64 text of <paramref name="text"/>'s UTF-8 bytes (the class-level form of the wire).</summary>
    public string Encrypt(string text)
    {
        var data = Encoding.UTF8.GetBytes(text);
        Scramble(data);
        return Convert.ToBase64String(data);
    }

    /// <summary>
    /// The body of one report: the JSON of <paramref name="values"/>, scrambled, as Base64 bytes in
    /// a buffer rented from <see cref="ArrayPool{T}.Shared"/> (give it back when the body is sent).
    /// </summary>
    public ArraySegment<byte> EncodeReport(ReadOnlySpan<string> values)
    {
        var json = new ArrayBufferWriter<byte>(2048);
        ReportJson.Write(json, values);
        var plain = json.WrittenMemory.Span;
        var scrambled = ArrayPool<byte>.Shared.Rent(Base64.GetMaxEncodedToUtf8Length(plain.Length));
        plain.CopyTo(scrambled);
        Scramble(scrambled.AsSpan(0, plain.Length));
        // Base64 in place: the text is longer than the bytes, so it is written from the end.
        Base64.EncodeToUtf8InPlace(scrambled, plain.Length, out int written);
        return new ArraySegment<byte>(scrambled, 0, written);
    }
}
