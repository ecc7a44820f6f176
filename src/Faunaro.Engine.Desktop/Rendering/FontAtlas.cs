using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Faunaro.Engine.Desktop.Rendering;

/// <summary>
/// Builds a font's atlas texture from rasterised glyphs: packed in shelves into a texture only as tall as they
/// need, with its whole mipmap chain made here on the CPU (a 2 x 2 box filter) and uploaded in one go.
/// NOTE: under software GL the driver's own mipmap generation costs 100+ ms on the first frame; building the
/// levels here costs a few. The glyphs' own images are freed once copied: the renderer draws from the atlas only.
/// </summary>
internal static unsafe class FontAtlas
{
    /// <summary>Empty texels around each glyph, as raylib's text drawing expects (its source rectangles reach into them).</summary>
    public const int Padding = 4;

    /// <summary>A font's glyphs and its atlas texels with all their levels, made off the GL thread, not yet uploaded.</summary>
    public sealed class Prepared
    {
        internal Rl.GlyphInfo* Glyphs;
        internal Rl.Rectangle* Recs;
        internal byte* Pixels;
        internal int Count, Size, Width, Height, Levels;

        /// <summary>Frees what was never uploaded.</summary>
        public void Discard()
        {
            if (Pixels != null) NativeMemory.Free(Pixels);
            if (Glyphs != null) UnloadFontData(Glyphs, Count);
            if (Recs != null) MemFree(Recs);
            Pixels = null;
            Glyphs = null;
            Recs = null;
        }
    }

    /// <summary>
    /// Reads a TTF file at <paramref name="size"/> pixels for <paramref name="codePoints"/> and builds its atlas texels;
    /// null when the file gives no glyphs. Touches no GL state: any thread may call it, also before the window opens.
    /// </summary>
    public static Prepared? Prepare(string path, int size, int[] codePoints)
    {
        var file = File.ReadAllBytes(path);
        Rl.GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codePoints)
            glyphs = LoadFontData(data, file.Length, size, points, codePoints.Length, Rl.FontType.Default);
        if (glyphs == null) return null;

        var count = codePoints.Length;
        var recs = (Rl.Rectangle*)MemAlloc((uint)(count * sizeof(Rl.Rectangle)));
        var (width, height) = Pack(glyphs, count, recs);
        var levels = LevelCount(width, height);
        var bytes = 0;
        for (var k = 0; k < levels; k++) bytes += LevelWidth(width, k) * LevelHeight(height, k) * 2;
        var pixels = (byte*)NativeMemory.AllocZeroed((nuint)bytes);
        CopyGlyphs(glyphs, count, recs, pixels, width, height);
        MakeMipmaps(pixels, width, height, levels);
        for (var i = 0; i < count; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new Prepared { Glyphs = glyphs, Recs = recs, Pixels = pixels, Count = count, Size = size, Width = width, Height = height, Levels = levels };
    }

    /// <summary>Uploads a prepared atlas (on the GL thread) and gives the font, which owns the glyphs from then on.</summary>
    public static Rl.Font Upload(Prepared prepared)
    {
        var image = new Rl.Image
        {
            Data = prepared.Pixels,
            Width = prepared.Width,
            Height = prepared.Height,
            Mipmaps = prepared.Levels,
            Format = Rl.PixelFormat.UncompressedGrayAlpha,
        };
        var font = new Rl.Font
        {
            BaseSize = prepared.Size,
            GlyphCount = prepared.Count,
            GlyphPadding = Padding,
            Glyphs = prepared.Glyphs,
            Recs = prepared.Recs,
            Texture = LoadTextureFromImage(image),
        };
        NativeMemory.Free(prepared.Pixels);
        prepared.Pixels = null;
        prepared.Glyphs = null;
        prepared.Recs = null;
        return font;
    }

    // Shelves, tallest glyphs first, in a row width that keeps the atlas roughly square; gives the atlas size.
    private static (int Width, int Height) Pack(Rl.GlyphInfo* glyphs, int count, Rl.Rectangle* recs)
    {
        long area = 0;
        var order = new int[count];
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
            area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
        }
        var width = 256;
        while ((long)width * width < area) width *= 2;
        Array.Sort(order, (a, b) => glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height));

        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            int w = glyphs[i].Image.Width + 2 * Padding, h = glyphs[i].Image.Height + 2 * Padding;
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            recs[i] = new Rl.Rectangle(x + Padding, y + Padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        // Whole multiples of 4 keep every row of every level aligned.
        var height = Math.Max(4, (y + shelf + 3) / 4 * 4);
        return (width, height);
    }

    // Grey-and-alpha texels: white, with each glyph's coverage as alpha, so a tint colours the text. The empty
    // texels are white too, so filtering at a glyph's edge blends alpha only.
    private static void CopyGlyphs(Rl.GlyphInfo* glyphs, int count, Rl.Rectangle* recs, byte* atlas, int width, int height)
    {
        for (var i = 0; i < width * height; i++) atlas[i * 2] = 255;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data == null || image.Format != Rl.PixelFormat.UncompressedGrayscale) continue;
            var source = (byte*)image.Data;
            int left = (int)recs[i].X, top = (int)recs[i].Y;
            for (var row = 0; row < image.Height; row++)
            {
                var to = atlas + ((top + row) * width + left) * 2;
                var from = source + row * image.Width;
                for (var column = 0; column < image.Width; column++)
                {
                    to[column * 2] = 255;
                    to[column * 2 + 1] = from[column];
                }
            }
        }
    }

    private static void MakeMipmaps(byte* pixels, int width, int height, int levels)
    {
        var source = pixels;
        for (var k = 1; k < levels; k++)
        {
            int sw = LevelWidth(width, k - 1), sh = LevelHeight(height, k - 1);
            int dw = LevelWidth(width, k), dh = LevelHeight(height, k);
            var target = source + sw * sh * 2;
            for (var y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (var x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    for (var c = 0; c < 2; c++)
                    {
                        var sum = source[(y0 * sw + x0) * 2 + c] + source[(y0 * sw + x1) * 2 + c]
                            + source[(y1 * sw + x0) * 2 + c] + source[(y1 * sw + x1) * 2 + c];
                        target[(y * dw + x) * 2 + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            source = target;
        }
    }

    private static int LevelCount(int width, int height)
    {
        var levels = 1;
        while (Math.Max(width, height) >> (levels - 1) > 1) levels++;
        return levels;
    }

    private static int LevelWidth(int width, int level) => Math.Max(1, width >> level);

    private static int LevelHeight(int height, int level) => Math.Max(1, height >> level);
}
