using System.Buffers.Binary;
using System.Text;

namespace Faunaro.Engine.Tests.Web;

/// <summary>
/// A PNG of a few hundred bytes whose header declares any size: the signature, an IHDR chunk for
/// 8-bit RGBA, one IDAT chunk of zeros (not enough pixels for the size it declares) and IEND.
/// </summary>
internal static class HugePng
{
    public static byte[] Declaring(int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;   // bit depth
        ihdr[9] = 6;   // RGBA
        Chunk(png, "IHDR", ihdr);
        // A zlib stream of a stored block of 200 zero bytes.
        var idat = new byte[2 + 5 + 200 + 4];
        idat[0] = 0x78; idat[1] = 0x01; idat[2] = 1; idat[3] = 200; idat[4] = 0; idat[5] = 0xFF - 200; idat[6] = 0xFF;
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
