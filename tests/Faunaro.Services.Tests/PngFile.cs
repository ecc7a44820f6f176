using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Faunaro.Services.Tests;

/// <summary>PNG files made chunk by chunk, whole or broken on purpose, for the picture upload's tests.</summary>
public static class PngFile
{
    public static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A whole RGBA picture: a diagonal gradient, each row with filter 0.</summary>
    public static byte[] Make(int width, int height) =>
        File(Chunk("IHDR", Header(width, height)), Chunk("IDAT", Deflate(Rows(width, height))), Chunk("IEND", []));

    /// <summary>The 13 header bytes: size, 8 bits, RGBA (colour type 6), no interlacing.</summary>
    public static byte[] Header(int width, int height, byte colorType = 6)
    {
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colorType;
        return header;
    }

    /// <summary>The unpacked pixel data of <see cref="Make"/>: a filter byte and four bytes a pixel per row.</summary>
    public static byte[] Rows(int width, int height)
    {
        byte[] rows = new byte[height * (1 + 4 * width)];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int at = y * (1 + 4 * width) + 1 + 4 * x;
                (rows[at], rows[at + 1], rows[at + 2], rows[at + 3]) = ((byte)x, (byte)y, (byte)(x + y), 255);
            }
        }
        return rows;
    }

    public static byte[] Deflate(byte[] raw)
    {
        using var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            zlib.Write(raw);
        return packed.ToArray();
    }

    /// <summary>One chunk: length, type, data and the CRC of type and data.</summary>
    public static byte[] Chunk(string type, byte[] data)
    {
        byte[] chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32.HashToUInt32(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    public static byte[] File(params byte[][] chunks) => [.. Signature, .. chunks.SelectMany(c => c)];
}
