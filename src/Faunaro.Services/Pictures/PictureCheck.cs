using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Faunaro.Services.Pictures;

/// <summary>
/// Whether uploaded bytes are one whole PNG picture the app can show: the signature, a header of at most a given
/// side, chunks that run to IEND with nothing after it, pixel data that unpacks to no more than the header's size
/// needs (checked while unpacking, so a small file cannot make the server unpack gigabytes), and then a decode of
/// every pixel by the decoder the app itself uses.
/// </summary>
public static class PictureCheck
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null when <paramref name="png"/> is a whole PNG of at most <paramref name="maxSide"/> pixels a side; else why not, in one sentence.</summary>
    public static string? Problem(byte[] png, int maxSide)
    {
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(Signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            return "The picture must be a PNG file.";
        uint width = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16, 4));
        uint height = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20, 4));
        if (width == 0 || height == 0 || width > maxSide || height > maxSide)
            return $"The picture is {width} x {height} pixels; at most {maxSide} a side is accepted.";
        int bitDepth = png[24], colorType = png[25], interlace = png[28];
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16))
            return "The picture is not a PNG the app can read: its header names no known pixel format.";

        // Walk the chunks: the pixel data (IDAT) is gathered, and the file must end right after IEND.
        using var pixelData = new MemoryStream();
        int at = 8;
        bool ended = false;
        while (!ended)
        {
            if (png.Length - at < 12)
                return "The picture is cut short: it ends before its last chunk (IEND).";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at, 4));
            if (length > png.Length - at - 12)
                return "The picture is cut short: a chunk is longer than what is left of the file.";
            ReadOnlySpan<byte> type = png.AsSpan(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8))
                pixelData.Write(png, at + 8, (int)length);
            ended = type.SequenceEqual("IEND"u8);
            at += 12 + (int)length;
        }
        if (at != png.Length)
            return $"The picture has {png.Length - at} bytes after its end (IEND); only a PNG file is accepted.";
        if (pixelData.Length == 0)
            return "The picture has no pixel data.";

        // Each row is a filter byte and its pixels; interlacing adds at most one filter byte and a part byte per row of each of its 7 passes.
        long rowBytes = (width * (long)channels * bitDepth + 7) / 8;
        long needed = height * (1 + rowBytes) + (interlace == 0 ? 0 : 2 * 7 * (height + 8L));
        pixelData.Position = 0;
        try
        {
            using var unpacking = new ZLibStream(pixelData, CompressionMode.Decompress);
            byte[] buffer = new byte[64 * 1024];
            long unpacked = 0;
            for (int read; (read = unpacking.Read(buffer)) > 0;)
            {
                unpacked += read;
                if (unpacked > needed)
                    return $"The picture's pixel data unpacks to more than its {width} x {height} pixels need.";
            }
        }
        catch (InvalidDataException)
        {
            return "The picture's pixel data cannot be unpacked: it is damaged.";
        }

        try
        {
            ImageResult decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            if (decoded.Width != width || decoded.Height != height)
                return "The picture cannot be decoded whole.";
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or OverflowException or NullReferenceException)
        {
            return $"The picture cannot be decoded: {e.Message}.";
        }
        return null;
    }
}
