using System.Buffers;
using System.Buffers.Text;
using System.Numerics;
using System.Text;

namespace Faunaro.Reports;

/// <summary>
/// The additive byte key of the report wire: byte i of the JSON plus key byte (i modulo the key's
/// length), wrapping within 0..255, then Base64. The key's bytes (its UTF-8 bytes) are laid out
/// once, repeated to a whole number of vectors, so scrambling takes no division per byte.
/// </summary>
public sealed class ReportCipher
{
    // The key repeated key.Length times: a multiple of both the key's length and the vector size
    // (when the vector size is a power of two no larger than 64).
    private readonly byte[] _repeated;

    // Most values of a report are the same strings as in the report before (the device, the
    // version, the place): their JSON is kept and copied instead of written again.
    private readonly ReportJson.ValueCache _cache = new();

    public ReportCipher(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var bytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length == 0) throw new ArgumentException("the cipher key must not be empty", nameof(key));
        int copies = Vector<byte>.Count;
        _repeated = new byte[bytes.Length * copies];
        for (int i = 0; i < copies; i++) bytes.CopyTo(_repeated, i * bytes.Length);
    }

    /// <summary>Adds the key to <paramref name="data"/> in place.</summary>
    public void Scramble(Span<byte> data)
    {
        ReadOnlySpan<byte> key = _repeated;
        int block = key.Length;
        for (int start = 0; start < data.Length; start += block)
        {
            var part = data.Slice(start, Math.Min(block, data.Length - start));
            int i = 0;
            if (Vector.IsHardwareAccelerated)
            {
                for (; i + Vector<byte>.Count <= part.Length; i += Vector<byte>.Count)
                {
                    var sum = new Vector<byte>(part[i..]) + new Vector<byte>(key[i..]);
                    sum.CopyTo(part[i..]);
                }
            }
            for (; i < part.Length; i++) part[i] = unchecked((byte)(part[i] + key[i]));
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
        var json = _json ??= new PooledBufferWriter();
        json.Clear();
        // Reports go out one at a time; the lock only keeps the cache whole if two ever overlap.
        lock (_cache) ReportJson.Write(json, values, _cache);
        var plain = json.WrittenSpan;
        Scramble(plain);
        var body = ArrayPool<byte>.Shared.Rent(Base64.GetMaxEncodedToUtf8Length(plain.Length));
        Base64.EncodeToUtf8(plain, body, out _, out int written);
        if (json.Capacity > 64 * 1024) _json = null;   // an unusually long report keeps no big buffer alive
        return new ArraySegment<byte>(body, 0, written);
    }

    [ThreadStatic]
    private static PooledBufferWriter? _json;

    // A growing buffer kept by its thread for the next report.
    private sealed class PooledBufferWriter : IBufferWriter<byte>
    {
        private byte[] _buffer = new byte[2048];
        private int _written;

        public Span<byte> WrittenSpan => _buffer.AsSpan(0, _written);

        public int Capacity => _buffer.Length;

        public void Clear() => _written = 0;

        public void Advance(int count) => _written += count;

        public Memory<byte> GetMemory(int sizeHint = 0)
        {
            Ensure(sizeHint);
            return _buffer.AsMemory(_written);
        }

        public Span<byte> GetSpan(int sizeHint = 0)
        {
            Ensure(sizeHint);
            return _buffer.AsSpan(_written);
        }

        private void Ensure(int sizeHint)
        {
            int need = _written + Math.Max(sizeHint, 256);
            if (need <= _buffer.Length) return;
            Array.Resize(ref _buffer, Math.Max(need, _buffer.Length * 2));
        }
    }
}
