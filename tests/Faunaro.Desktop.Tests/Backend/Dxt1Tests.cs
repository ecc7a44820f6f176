using System.Buffers.Binary;
using Faunaro.Engine.Desktop.Rendering;
using Xunit;

namespace Faunaro.Desktop.Tests.Backend;

/// <summary>
/// The DXT1 packer against a reader written from the format: per 4 × 4 block two little-endian 5-6-5
/// end colours, then 2 bits a texel (lowest bits first, rows top to bottom); with the first end above the
/// second the four colours are the ends and the mixes a third and two thirds of the way, otherwise the
/// ends, their midpoint and black.
/// </summary>
public sealed class Dxt1Tests
{
    [Theory]
    [InlineData(0x0000)] // black
    [InlineData(0xFFFF)] // white
    [InlineData(0xF800)] // red alone
    [InlineData(0x07E0)] // green alone
    [InlineData(0x001F)] // blue alone
    [InlineData(0x8C51)] // a grey-blue of the room's walls
    public void A_block_of_one_colour_reads_back_as_that_colour(ushort colour)
    {
        var texels = Enumerable.Repeat(colour, 16).ToArray();
        var decoded = Decode(Pack(texels, 4, 4), 4, 4);
        Assert.All(decoded, rgb => Assert.Equal(Expand(colour), rgb));
    }

    [Fact]
    public void Two_colours_in_a_block_read_back_exactly()
    {
        const ushort wood = 0x9A66, shadow = 0x3186;
        var texels = new ushort[16];
        for (var i = 0; i < 16; i++) texels[i] = (i + i / 4) % 2 == 0 ? wood : shadow;
        var decoded = Decode(Pack(texels, 4, 4), 4, 4);
        for (var i = 0; i < 16; i++) Assert.Equal(Expand(texels[i]), decoded[i]);
    }

    [Fact]
    public void Blocks_follow_the_rows_of_the_picture()
    {
        // An 8 x 8 picture of four one-colour quarters: each block lands where its texels were.
        ushort[] quarters = [0xF800, 0x07E0, 0x001F, 0xFFE0];
        var texels = new ushort[64];
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                texels[y * 8 + x] = quarters[y / 4 * 2 + x / 4];
        var decoded = Decode(Pack(texels, 8, 8), 8, 8);
        for (var i = 0; i < 64; i++) Assert.Equal(Expand(texels[i]), decoded[i]);
    }

    [Fact]
    public void A_smooth_picture_keeps_its_colours_closely()
    {
        // Gradients across a sharp edge, as on the room's floor boards, rug and shaded walls.
        const int size = 32;
        var texels = new ushort[size * size];
        var expected = new (int R, int G, int B)[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var edge = x + y / 2 > 20 ? 60 : 0;
                var c = To565(40 + x * 5 + edge, 90 + y * 4, 200 - x * 3 - edge);
                texels[y * size + x] = c;
                expected[y * size + x] = Expand(c);
            }
        var decoded = Decode(Pack(texels, size, size), size, size);
        double sum = 0;
        var worst = 0;
        for (var i = 0; i < texels.Length; i++)
        {
            var (r, g, b) = decoded[i];
            var (er, eg, eb) = expected[i];
            var error = Math.Max(Math.Abs(r - er), Math.Max(Math.Abs(g - eg), Math.Abs(b - eb)));
            sum += Math.Abs(r - er) + Math.Abs(g - eg) + Math.Abs(b - eb);
            worst = Math.Max(worst, error);
        }
        var mean = sum / (3.0 * texels.Length);
        Assert.True(mean < 3.0, $"mean error {mean:F2} per channel");
        Assert.True(worst <= 16, $"worst error {worst} in a channel");
    }

    [Theory]
    [InlineData(6, 4)]
    [InlineData(4, 2)]
    [InlineData(0, 4)]
    public void Sides_that_are_not_multiples_of_four_are_refused(int width, int height)
    {
        var texels = new ushort[Math.Max(1, width * height)];
        Assert.Throws<ArgumentException>(() => Dxt1.Encode(texels, width, height, new byte[64]));
    }

    private static byte[] Pack(ushort[] texels, int width, int height)
    {
        var blocks = new byte[Dxt1.Size(width, height)];
        Assert.Equal(width * height / 2, blocks.Length);
        Dxt1.Encode(texels, width, height, blocks);
        return blocks;
    }

    private static (int R, int G, int B)[] Decode(byte[] blocks, int width, int height)
    {
        var texels = new (int, int, int)[width * height];
        var at = 0;
        for (var by = 0; by < height; by += 4)
            for (var bx = 0; bx < width; bx += 4)
            {
                var c0 = BinaryPrimitives.ReadUInt16LittleEndian(blocks.AsSpan(at));
                var c1 = BinaryPrimitives.ReadUInt16LittleEndian(blocks.AsSpan(at + 2));
                var bits = BinaryPrimitives.ReadUInt32LittleEndian(blocks.AsSpan(at + 4));
                var (a, b) = (Expand(c0), Expand(c1));
                var palette = c0 > c1
                    ? new[] { a, b, Mix(a, b, 2, 1, 3), Mix(a, b, 1, 2, 3) }
                    : new[] { a, b, Mix(a, b, 1, 1, 2), (0, 0, 0) };
                for (var i = 0; i < 16; i++)
                    texels[(by + i / 4) * width + bx + i % 4] = palette[(bits >> (2 * i)) & 3];
                at += 8;
            }
        return texels;
    }

    private static (int R, int G, int B) Mix((int R, int G, int B) a, (int R, int G, int B) b, int wa, int wb, int total) =>
        ((wa * a.R + wb * b.R) / total, (wa * a.G + wb * b.G) / total, (wa * a.B + wb * b.B) / total);

    private static (int R, int G, int B) Expand(ushort c)
    {
        int r = c >> 11, g = (c >> 5) & 63, b = c & 31;
        return ((r << 3) | (r >> 2), (g << 2) | (g >> 4), (b << 3) | (b >> 2));
    }

    private static ushort To565(int r, int g, int b) =>
        (ushort)((Math.Clamp(r, 0, 255) >> 3 << 11) | (Math.Clamp(g, 0, 255) >> 2 << 5) | (Math.Clamp(b, 0, 255) >> 3));
}
