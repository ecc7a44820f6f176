using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Faunaro.Services.Pictures;

/// <summary>
/// Paints the promotional pictures with raylib's CPU image functions and encodes them as PNG; no window is needed.
/// Without a font the pictures keep their colours and shapes but carry no text.
/// </summary>
sealed unsafe class PromoPainter : IDisposable
{
    // raylib keeps no per-call state for images, but it is one native library shared by every host in the process.
    static readonly Lock NativeGate = new();

    static readonly Color Shadow = new(0, 0, 0, 80);
    static readonly Color Bubble = new(255, 255, 255, 60);

    readonly byte[]? ttf;
    readonly Dictionary<int, GlyphFont> fonts = [];

    /// <param name="fontPath">A TrueType font file, or null for pictures without text.</param>
    public PromoPainter(string? fontPath) => ttf = fontPath is null ? null : File.ReadAllBytes(fontPath);

    public byte[] PaintPng(PromoPicture picture)
    {
        lock (NativeGate)
        {
            int direction = picture.Shape == PromoShape.Banner ? 90 : 0;   // left to right, or top to bottom
            Image image = GenImageGradientLinear(picture.Width, picture.Height, direction, Rgb(picture.StartColor), Rgb(picture.EndColor));
            try
            {
                if (picture.Shape == PromoShape.Banner)
                    PaintBanner(ref image, picture);
                else
                    PaintInterstitial(ref image, picture);
                return EncodePng(image);
            }
            finally
            {
                UnloadImage(image);
            }
        }
    }

    public void Dispose()
    {
        lock (NativeGate)
        {
            foreach (GlyphFont font in fonts.Values)
                font.Dispose();
            fonts.Clear();
        }
    }

    void PaintBanner(ref Image image, PromoPicture picture)
    {
        Color accent = Rgb(picture.EndColor);
        ImageDrawRectangleLines(ref image, new Rectangle(0, 0, image.Width, image.Height), 6, Color.White);
        DrawPaw(ref image, 78, 80, 1f, Color.White);

        Shadowed(ref image, 64, PromoCatalog.Brand, 150, 12, Color.White);
        Text(ref image, 30, picture.Slogan[0], 152, 92, Color.White);

        var button = new Rectangle(image.Width - 180, 38, 150, 74);
        ImageDrawRectangleRec(ref image, button, Color.White);
        Centered(ref image, 36, picture.Button, (int)(button.X + button.Width / 2), (int)button.Y + 16, accent);
    }

    void PaintInterstitial(ref Image image, PromoPicture picture)
    {
        Color accent = Rgb(picture.EndColor);
        int middle = image.Width / 2;
        DrawBubble(ref image, 110, 330, 90);
        DrawBubble(ref image, 620, 460, 60);
        DrawBubble(ref image, 90, 1010, 70);
        DrawBubble(ref image, 640, 1160, 110);
        ImageDrawRectangleLines(ref image, new Rectangle(0, 0, image.Width, image.Height), 14, Color.White);

        ShadowedCentered(ref image, 130, PromoCatalog.Brand, middle, 120);
        DrawPaw(ref image, middle, 600, 3.2f, Color.White);
        for (int i = 0; i < picture.Slogan.Count; i++)
            ShadowedCentered(ref image, 48, picture.Slogan[i], middle, 850 + i * 68);

        var button = new Rectangle(middle - 220, 1040, 440, 120);
        ImageDrawRectangleRec(ref image, button, Color.White);
        Centered(ref image, 60, picture.Button, middle, (int)button.Y + 26, accent);
        Centered(ref image, 28, "faunaro.example", middle, 1200, Color.White);
    }

    // NOTE: the image shape functions write pixels without blending; only ImageDraw blends, so a see-through
    // circle is drawn opaque into a sprite and the sprite is drawn with a translucent tint.
    static void DrawBubble(ref Image image, int x, int y, int radius)
    {
        Image sprite = GenImageColor(2 * radius + 1, 2 * radius + 1, Color.Blank);
        ImageDrawCircle(ref sprite, radius, radius, radius, Color.White);
        ImageDraw(ref image, sprite, new Rectangle(0, 0, sprite.Width, sprite.Height),
            new Rectangle(x - radius, y - radius, sprite.Width, sprite.Height), Bubble);
        UnloadImage(sprite);
    }

    // A paw print: one pad and four toes, scaled around the pad's centre.
    static void DrawPaw(ref Image image, int x, int y, float scale, Color color)
    {
        ImageDrawCircle(ref image, x, y + (int)(12 * scale), (int)(30 * scale), color);
        ImageDrawCircle(ref image, x - (int)(32 * scale), y - (int)(20 * scale), (int)(13 * scale), color);
        ImageDrawCircle(ref image, x - (int)(12 * scale), y - (int)(36 * scale), (int)(13 * scale), color);
        ImageDrawCircle(ref image, x + (int)(12 * scale), y - (int)(36 * scale), (int)(13 * scale), color);
        ImageDrawCircle(ref image, x + (int)(32 * scale), y - (int)(20 * scale), (int)(13 * scale), color);
    }

    void Shadowed(ref Image image, int size, string text, int x, int y, Color color)
    {
        Text(ref image, size, text, x + 3, y + 3, Shadow);
        Text(ref image, size, text, x, y, color);
    }

    void ShadowedCentered(ref Image image, int size, string text, int middle, int y)
    {
        GlyphFont? font = Font(size);
        if (font is not null)
            Shadowed(ref image, size, text, middle - font.Measure(text) / 2, y, Color.White);
    }

    void Centered(ref Image image, int size, string text, int middle, int y, Color color)
    {
        GlyphFont? font = Font(size);
        font?.Draw(ref image, text, middle - font.Measure(text) / 2, y, color);
    }

    void Text(ref Image image, int size, string text, int x, int y, Color color) => Font(size)?.Draw(ref image, text, x, y, color);

    GlyphFont? Font(int size)
    {
        if (ttf is null)
            return null;
        if (!fonts.TryGetValue(size, out GlyphFont? font))
        {
            font = new GlyphFont(ttf, size);
            fonts[size] = font;
        }
        return font;
    }

    static byte[] EncodePng(Image image)
    {
        int size = 0;
        using var extension = ".png".ToUtf8Buffer();
        byte* png = ExportImageToMemory(image, extension.AsPointer(), &size);
        if (png == null || size == 0)
            throw new InvalidOperationException("PNG encoding failed.");
        try
        {
            return new ReadOnlySpan<byte>(png, size).ToArray();
        }
        finally
        {
            MemFree(png);
        }
    }

    static Color Rgb(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);
}
