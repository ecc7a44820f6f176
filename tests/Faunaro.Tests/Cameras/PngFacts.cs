using System.Buffers.Binary;

namespace Faunaro.Tests.Cameras;

/// <summary>What a PNG file's header says: size, bit depth and colour type (2 RGB, 6 RGBA).</summary>
internal readonly record struct PngFacts(int Width, int Height, int BitDepth, int ColourType)
{
    public static PngFacts Read(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 26 || b[0] != 0x89 || b[1] != (byte)'P' || b[12] != (byte)'I' || b[15] != (byte)'R')
            throw new InvalidDataException($"{path} is not a PNG");
        return new PngFacts(BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)), b[24], b[25]);
    }
}
