using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Faunaro.Services.Pictures;

/// <summary>
/// A TrueType font rasterised at one size into glyph images, for drawing text into CPU images.
/// NOTE: raylib's own image-text functions fall back to the default font, which exists only after a window has
/// opened, and measure nothing once a GPU is up; placing the glyph images here works with or without a window.
/// </summary>
sealed unsafe class GlyphFont : IDisposable
{
    // Printable ASCII and the Turkish letters.
    static readonly int[] Codepoints =
        [.. Enumerable.Range(32, 95), 0xC7, 0xE7, 0xD6, 0xF6, 0xDC, 0xFC, 0x11E, 0x11F, 0x130, 0x131, 0x15E, 0x15F];

    readonly GlyphInfo* glyphs;
    readonly Dictionary<int, int> indexOf = [];

    public GlyphFont(byte[] ttf, int size)
    {
        fixed (byte* data = ttf)
        fixed (int* codepoints = Codepoints)
            glyphs = LoadFontData(data, ttf.Length, size, codepoints, Codepoints.Length, FontType.Default);
        if (glyphs == null)
            throw new InvalidDataException("The font could not be read.");

        for (int i = 0; i < Codepoints.Length; i++)
        {
            indexOf[Codepoints[i]] = i;
            // Glyphs come as grey coverage; turn each into white with that coverage as alpha, so a tint colours it.
            Image coverage = glyphs[i].Image;
            if (coverage.Width == 0 || coverage.Height == 0)
                continue;
            Image white = GenImageColor(coverage.Width, coverage.Height, Color.White);
            ImageAlphaMask(ref white, coverage);
            UnloadImage(coverage);
            glyphs[i].Image = white;
        }
    }

    public int Measure(string text)
    {
        int width = 0;
        foreach (Rune rune in text.EnumerateRunes())
            width += Glyph(rune.Value).AdvanceX;
        return width;
    }

    public void Draw(ref Image target, string text, int x, int y, Color color)
    {
        foreach (Rune rune in text.EnumerateRunes())
        {
            GlyphInfo glyph = Glyph(rune.Value);
            Image image = glyph.Image;
            if (image.Width > 0 && image.Height > 0)
            {
                ImageDraw(ref target, image, new Rectangle(0, 0, image.Width, image.Height),
                    new Rectangle(x + glyph.OffsetX, y + glyph.OffsetY, image.Width, image.Height), color);
            }
            x += glyph.AdvanceX;
        }
    }

    public void Dispose() => UnloadFontData(glyphs, Codepoints.Length);

    GlyphInfo Glyph(int codepoint) => glyphs[indexOf.TryGetValue(codepoint, out int index) ? index : indexOf['?']];
}
