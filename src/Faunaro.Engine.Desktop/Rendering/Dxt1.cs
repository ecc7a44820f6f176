using System.Buffers.Binary;

namespace Faunaro.Engine.Desktop.Rendering;

/// <summary>
/// Packs 16-bit (5-6-5) pictures into DXT1 blocks, the compressed layout GL samples directly
/// (COMPRESSED_RGB_S3TC_DXT1): each 4 × 4 texels become two 5-6-5 end colours and a 2-bit choice per
/// texel among them and the two colours a third and two thirds of the way between. A quarter of the
/// 16-bit picture's memory, for pictures that change slowly from texel to texel.
/// </summary>
public static class Dxt1
{
    /// <summary>Bytes one 4 × 4 block takes.</summary>
    public const int BlockBytes = 8;

    /// <summary>Bytes a picture takes once packed (both sides a multiple of 4).</summary>
    public static int Size(int width, int height) => width / 4 * (height / 4) * BlockBytes;

    /// <summary>
    /// Packs <paramref name="texels"/> (5-6-5, red in the top bits, a row after another) into
    /// <paramref name="blocks"/>: a row of blocks after another, in the texels' row order.
    /// </summary>
    public static void Encode(ReadOnlySpan<ushort> texels, int width, int height, Span<byte> blocks)
    {
        if (width <= 0 || height <= 0 || width % 4 != 0 || height % 4 != 0)
            throw new ArgumentException($"a DXT1 picture's sides are positive multiples of 4, not {width} x {height}");
        if (texels.Length < width * height) throw new ArgumentException($"{texels.Length} texels for a {width} x {height} picture", nameof(texels));
        if (blocks.Length < Size(width, height)) throw new ArgumentException($"{blocks.Length} bytes for {Size(width, height)} bytes of blocks", nameof(blocks));

        Span<int> rgb = stackalloc int[48];
        var at = 0;
        for (var by = 0; by < height; by += 4)
            for (var bx = 0; bx < width; bx += 4)
            {
                for (var y = 0; y < 4; y++)
                    for (var x = 0; x < 4; x++)
                        Expand(texels[(by + y) * width + bx + x], rgb.Slice((y * 4 + x) * 3, 3));
                EncodeBlock(rgb, blocks.Slice(at, BlockBytes));
                at += BlockBytes;
            }
    }

    // One block from its 16 texels (8-bit red, green, blue each): end colours along the texels' main
    // direction of change, then one least-squares refit of them to the choices made.
    private static void EncodeBlock(ReadOnlySpan<int> rgb, Span<byte> block)
    {
        var same = true;
        for (var i = 3; i < 48 && same; i += 3)
            same = rgb[i] == rgb[0] && rgb[i + 1] == rgb[1] && rgb[i + 2] == rgb[2];
        if (same)
        {
            // Equal end colours: the block's one colour, chosen by every texel.
            var c = Pack(rgb[0], rgb[1], rgb[2]);
            Write(block, c, c, 0);
            return;
        }

        Span<float> lo = stackalloc float[3];
        Span<float> hi = stackalloc float[3];
        EndsAlongMainAxis(rgb, lo, hi);
        ushort bestA = 0, bestB = 0;
        uint bestIndices = 0;
        var bestError = long.MaxValue;
        for (var pass = 0; pass < 2; pass++)
        {
            var a = Pack(hi[0], hi[1], hi[2]);
            var b = Pack(lo[0], lo[1], lo[2]);
            if (a < b) (a, b) = (b, a);
            if (a == b)
            {
                // Both ends fell on one 5-6-5 colour: nudge one so the block keeps four colours.
                if (b > 0) b--;
                else a++;
            }
            var (indices, error) = Choose(rgb, a, b);
            if (error < bestError) (bestA, bestB, bestIndices, bestError) = (a, b, indices, error);
            if (error == 0 || !Refit(rgb, indices, hi, lo)) break;
        }
        Write(block, bestA, bestB, bestIndices);
    }

    // The two ends: the texels' extremes along the direction their colours spread most.
    private static void EndsAlongMainAxis(ReadOnlySpan<int> rgb, Span<float> lo, Span<float> hi)
    {
        float mr = 0, mg = 0, mb = 0;
        for (var i = 0; i < 48; i += 3)
        {
            mr += rgb[i];
            mg += rgb[i + 1];
            mb += rgb[i + 2];
        }
        mr /= 16f;
        mg /= 16f;
        mb /= 16f;
        float rr = 0, rg = 0, rb = 0, gg = 0, gb = 0, bb = 0;
        for (var i = 0; i < 48; i += 3)
        {
            float r = rgb[i] - mr, g = rgb[i + 1] - mg, b = rgb[i + 2] - mb;
            rr += r * r;
            rg += r * g;
            rb += r * b;
            gg += g * g;
            gb += g * b;
            bb += b * b;
        }
        // A few steps of power iteration from the widest channel find the main axis.
        float ar = rr >= gg && rr >= bb ? 1 : 0, ag = gg > rr && gg >= bb ? 1 : 0, ab = ar == 0 && ag == 0 ? 1 : 0;
        for (var step = 0; step < 4; step++)
        {
            var nr = rr * ar + rg * ag + rb * ab;
            var ng = rg * ar + gg * ag + gb * ab;
            var nb = rb * ar + gb * ag + bb * ab;
            var length = MathF.Max(MathF.Max(MathF.Abs(nr), MathF.Abs(ng)), MathF.Abs(nb));
            if (length < 1e-6f) break;
            (ar, ag, ab) = (nr / length, ng / length, nb / length);
        }
        float min = float.MaxValue, max = float.MinValue;
        for (var i = 0; i < 48; i += 3)
        {
            var t = (rgb[i] - mr) * ar + (rgb[i + 1] - mg) * ag + (rgb[i + 2] - mb) * ab;
            min = MathF.Min(min, t);
            max = MathF.Max(max, t);
        }
        var norm = ar * ar + ag * ag + ab * ab;
        min /= norm;
        max /= norm;
        lo[0] = mr + ar * min; lo[1] = mg + ag * min; lo[2] = mb + ab * min;
        hi[0] = mr + ar * max; hi[1] = mg + ag * max; hi[2] = mb + ab * max;
    }

    // Each texel's nearest of the block's four colours, and the squared error of all of them.
    private static (uint Indices, long Error) Choose(ReadOnlySpan<int> rgb, ushort a, ushort b)
    {
        Span<int> palette = stackalloc int[12];
        Expand(a, palette[..3]);
        Expand(b, palette.Slice(3, 3));
        for (var c = 0; c < 3; c++)
        {
            palette[6 + c] = (2 * palette[c] + palette[3 + c]) / 3;
            palette[9 + c] = (palette[c] + 2 * palette[3 + c]) / 3;
        }
        uint indices = 0;
        long error = 0;
        for (var i = 0; i < 16; i++)
        {
            var best = 0;
            var bestDistance = int.MaxValue;
            for (var p = 0; p < 4; p++)
            {
                int dr = rgb[i * 3] - palette[p * 3], dg = rgb[i * 3 + 1] - palette[p * 3 + 1], db = rgb[i * 3 + 2] - palette[p * 3 + 2];
                var distance = dr * dr + dg * dg + db * db;
                if (distance < bestDistance) (best, bestDistance) = (p, distance);
            }
            indices |= (uint)best << (2 * i);
            error += bestDistance;
        }
        return (indices, error);
    }

    // The end colours that fit the chosen mixes best (least squares); false when the choices cannot tell the ends apart.
    private static bool Refit(ReadOnlySpan<int> rgb, uint indices, Span<float> hi, Span<float> lo)
    {
        // How much of the first end each choice holds: the end itself, the other end, two thirds, one third.
        ReadOnlySpan<float> share = [1f, 0f, 2f / 3f, 1f / 3f];
        float aa = 0, bb = 0, ab = 0;
        Span<float> xa = stackalloc float[3];
        Span<float> xb = stackalloc float[3];
        for (var i = 0; i < 16; i++)
        {
            var alpha = share[(int)(indices >> (2 * i)) & 3];
            var beta = 1f - alpha;
            aa += alpha * alpha;
            bb += beta * beta;
            ab += alpha * beta;
            for (var c = 0; c < 3; c++)
            {
                xa[c] += alpha * rgb[i * 3 + c];
                xb[c] += beta * rgb[i * 3 + c];
            }
        }
        var det = aa * bb - ab * ab;
        if (MathF.Abs(det) < 1e-6f) return false;
        for (var c = 0; c < 3; c++)
        {
            hi[c] = Math.Clamp((xa[c] * bb - xb[c] * ab) / det, 0f, 255f);
            lo[c] = Math.Clamp((xb[c] * aa - xa[c] * ab) / det, 0f, 255f);
        }
        return true;
    }

    private static void Write(Span<byte> block, ushort a, ushort b, uint indices)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(block, a);
        BinaryPrimitives.WriteUInt16LittleEndian(block[2..], b);
        BinaryPrimitives.WriteUInt32LittleEndian(block[4..], indices);
    }

    private static ushort Pack(float r, float g, float b) => Pack((int)MathF.Round(r), (int)MathF.Round(g), (int)MathF.Round(b));

    private static ushort Pack(int r, int g, int b) =>
        (ushort)((Math.Clamp((r * 31 + 127) / 255, 0, 31) << 11) | (Math.Clamp((g * 63 + 127) / 255, 0, 63) << 5) | Math.Clamp((b * 31 + 127) / 255, 0, 31));

    // 5-6-5 to 8 bits a channel, the top bits repeated below as GL does.
    private static void Expand(ushort c, Span<int> rgb)
    {
        int r = c >> 11, g = (c >> 5) & 63, b = c & 31;
        rgb[0] = (r << 3) | (r >> 2);
        rgb[1] = (g << 2) | (g >> 4);
        rgb[2] = (b << 3) | (b >> 2);
    }
}
