/*
 * A picture's shape picks one of two fixed layouts, painted back to front onto a fresh canvas:
 * gradient, bubbles, border, paw, then texts and button. Text goes through Font, which keeps one
 * GlyphFont per pixel size for the painter's lifetime and gives null without a font, so the text
 * calls then do nothing. That cache is a plain dictionary filled while painting, so calls to
 * PaintPng must not overlap; PromoPictures makes them under its semaphore.
 */
namespace Faunaro.Services.Pictures;

/// <summary>
/// Paints the promotional pictures in managed code and encodes them as PNG; nothing native, no window, no lock.
/// Without a font the pictures keep their colours and shapes but carry no text.
/// </summary>
internal sealed class PromoPainter
{
    /// <summary>
    /// Colours are 0xAARRGGBB, so the top byte is the opacity: 0x50 is 80/255, about 31 %.
    /// </summary>
    private const uint White = 0xFFFFFFFF;
    private const uint Shadow = 0x50000000;
    private const uint Bubble = 0x3CFFFFFF;
    private const uint ButtonShadow = 0x30000000;

    private readonly TrueTypeFont? _font;
    private readonly Dictionary<int, GlyphFont> _sizes = [];

    /// <param name="font">The font of the texts, or null for pictures without text.</param>
    public PromoPainter(TrueTypeFont? font) => this._font = font;

    public byte[] PaintPng(PromoPicture picture)
    {
        var canvas = new PromoCanvas(picture.Width, picture.Height);
        // The gradient overwrites pixels where the later shapes blend, so it has to come first.
        canvas.Gradient(picture.StartColor, picture.EndColor, horizontal: picture.Shape == PromoShape.Banner);
        if (picture.Shape == PromoShape.Banner)
            PaintBanner(canvas, picture);
        else
            PaintInterstitial(canvas, picture);
        return canvas.EncodePng();
    }

    private void PaintBanner(PromoCanvas canvas, PromoPicture picture)
    {
        // Catalogue colours have no alpha byte; without this one the button label would blend at
        // opacity 0 and vanish.
        uint accent = 0xFF000000 | picture.EndColor;
        canvas.FillCircle(900, 20, 70, Bubble);
        canvas.FillCircle(610, 140, 40, Bubble);
        canvas.Border(6, White);
        DrawPaw(canvas, 78, 80, 1f, White);

        Shadowed(canvas, 64, PromoCatalog.Brand, 150, 12, White);
        // Only the first slogan line is drawn on a banner, and an empty slogan list would throw
        // here.
        Text(canvas, 30, picture.Slogan[0], 152, 92, White);

        // On the 960x150 banner the button spans x 780 to 930 and y 38 to 112, which centres it
        // vertically.
        float left = canvas.Width - 180, top = 38, width = 150, height = 74;
        canvas.FillRoundedRectangle(left + 3, top + 4, width, height, 18, ButtonShadow);
        canvas.FillRoundedRectangle(left, top, width, height, 18, White);
        Centered(canvas, 36, picture.Button, left + width / 2, top + 16, accent);
    }

    private void PaintInterstitial(PromoCanvas canvas, PromoPicture picture)
    {
        uint accent = 0xFF000000 | picture.EndColor;
        float middle = canvas.Width / 2f;
        canvas.FillCircle(110, 330, 90, Bubble);
        canvas.FillCircle(620, 460, 60, Bubble);
        canvas.FillCircle(90, 1010, 70, Bubble);
        canvas.FillCircle(640, 1160, 110, Bubble);
        canvas.Border(14, White);

        ShadowedCentered(canvas, 130, PromoCatalog.Brand, middle, 120);
        canvas.FillCircle(middle, 600, 200, Bubble);
        DrawPaw(canvas, middle, 600, 3.2f, White);
        // Lines start at 850, 918 and 986; a fourth, at 1054, would run into the button, whose top
        // is 1040.
        for (int i = 0; i < picture.Slogan.Count; i++)
            ShadowedCentered(canvas, 48, picture.Slogan[i], middle, 850 + i * 68);

        float width = 440, height = 120, left = middle - width / 2, top = 1040;
        canvas.FillRoundedRectangle(left + 4, top + 6, width, height, 36, ButtonShadow);
        canvas.FillRoundedRectangle(left, top, width, height, 36, White);
        Centered(canvas, 60, picture.Button, middle, top + 26, accent);
        Centered(canvas, 28, "faunaro.example", middle, 1200, White);
    }

    // A paw print: one wide pad and four oval toes, scaled around the pad's centre.
    private static void DrawPaw(PromoCanvas canvas, float x, float y, float scale, uint color)
    {
        // y grows downwards, so the pad's centre sits below the given point and the toes above it.
        canvas.FillEllipse(x, y + 14 * scale, 32 * scale, 27 * scale, color);
        canvas.FillEllipse(x - 34 * scale, y - 18 * scale, 11 * scale, 14 * scale, color);
        canvas.FillEllipse(x - 13 * scale, y - 36 * scale, 12 * scale, 15 * scale, color);
        canvas.FillEllipse(x + 13 * scale, y - 36 * scale, 12 * scale, 15 * scale, color);
        canvas.FillEllipse(x + 34 * scale, y - 18 * scale, 11 * scale, 14 * scale, color);
    }

    private void Shadowed(PromoCanvas canvas, int size, string text, float x, float y, uint color)
    {
        // The shadow goes first so that the text covers it; its 3 pixel offset is the same at
        // every size.
        Text(canvas, size, text, x + 3, y + 3, Shadow);
        Text(canvas, size, text, x, y, color);
    }

    private void ShadowedCentered(PromoCanvas canvas, int size, string text, float middle, float y)
    {
        // Measuring needs the glyphs, so the font is checked here, before Shadowed looks up the
        // same cached one.
        if (Font(size) is { } glyphs)
            Shadowed(canvas, size, text, middle - glyphs.Measure(text) / 2f, y, White);
    }

    /// <summary>
    /// The second Font call runs only when the first gave a font, as ?. skips its arguments on
    /// null. A text 100 pixels wide around 360 starts at 310.
    /// </summary>
    private void Centered(PromoCanvas canvas, int size, string text, float middle, float y, uint color) =>
        Font(size)?.Draw(canvas, text, middle - Font(size)!.Measure(text) / 2f, y, color);

    private void Text(PromoCanvas canvas, int size, string text, float x, float y, uint color) => Font(size)?.Draw(canvas, text, x, y, color);

    private GlyphFont? Font(int size)
    {
        if (_font is null)
            return null;
        if (!_sizes.TryGetValue(size, out GlyphFont? glyphs))
        {
            glyphs = new GlyphFont(_font, size);
            _sizes[size] = glyphs;
        }
        return glyphs;
    }
}
