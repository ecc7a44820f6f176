using System.Text;

namespace Faunaro.Services.Pictures;

/// <summary>
/// A TrueType font at one pixel size, drawing text straight into a picture with anti-aliased edges.
/// The size is the height from the font's ascender to its descender; a text's top is at y and its baseline at
/// y + the scaled ascender. A character the font lacks is drawn as '?'.
/// </summary>
internal sealed class GlyphFont(TrueTypeFont font, int size)
{
    private readonly float _scale = (float)size / (font.Ascender - font.Descender);

    public int Size { get; } = size;

    public int Measure(string text)
    {
        float width = 0;
        foreach (Rune rune in text.EnumerateRunes())
            width += font.AdvanceWidth(Glyph(rune.Value)) * _scale;
        return (int)MathF.Round(width);
    }

    public void Draw(PromoCanvas canvas, string text, float x, float y, uint argb)
    {
        float baseline = y + font.Ascender * _scale;
        foreach (Rune rune in text.EnumerateRunes())
        {
            int glyph = Glyph(rune.Value);
            DrawGlyph(canvas, glyph, x, baseline, argb);
            x += font.AdvanceWidth(glyph) * _scale;
        }
    }

    private void DrawGlyph(PromoCanvas canvas, int glyph, float penX, float baseline, uint argb)
    {
        List<TrueTypeFont.Point[]> contours = font.Contours(glyph);
        if (contours.Count == 0)
            return;

        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (TrueTypeFont.Point[] contour in contours)
        {
            foreach (TrueTypeFont.Point p in contour)
            {
                float px = penX + p.X * _scale, py = baseline - p.Y * _scale;
                minX = Math.Min(minX, px); maxX = Math.Max(maxX, px);
                minY = Math.Min(minY, py); maxY = Math.Max(maxY, py);
            }
        }
        int left = (int)MathF.Floor(minX) - 1, top = (int)MathF.Floor(minY) - 1;
        int width = (int)MathF.Ceiling(maxX) - left + 2, height = (int)MathF.Ceiling(maxY) - top + 2;
        var mask = new CoverageMask(width, height);
        foreach (TrueTypeFont.Point[] contour in contours)
            Outline(mask, contour, penX - left, baseline - top);
        canvas.Blend(mask.Resolve(), left, top, width, height, argb);
    }

    // Walks one contour, on-curve points joined by lines and off-curve points acting as quadratic controls; two
    // off-curve points in a row have an implied on-curve point halfway between them.
    private void Outline(CoverageMask mask, TrueTypeFont.Point[] contour, float originX, float baselineY)
    {
        int n = contour.Length;
        if (n < 2)
            return;
        (float X, float Y) At(TrueTypeFont.Point p) => (originX + p.X * _scale, baselineY - p.Y * _scale);

        int first = Array.FindIndex(contour, p => p.OnCurve);
        (float X, float Y) start;
        if (first >= 0)
        {
            start = At(contour[first]);
        }
        else
        {
            // No point lies on the curve: start halfway between the last and the first.
            var (ax, ay) = At(contour[n - 1]);
            var (bx, by) = At(contour[0]);
            start = ((ax + bx) / 2, (ay + by) / 2);
            first = -1;
        }

        (float X, float Y) current = start;
        (float X, float Y)? control = null;
        int steps = first >= 0 ? n : n + 1;
        for (int k = 1; k <= steps; k++)
        {
            bool closing = k == steps;
            TrueTypeFont.Point point = first >= 0 ? contour[(first + k) % n] : contour[(k - 1) % n];
            (float X, float Y) position = closing ? start : At(point);
            bool onCurve = closing || point.OnCurve;
            if (onCurve)
            {
                if (control is { } c)
                    mask.Quadratic(current.X, current.Y, c.X, c.Y, position.X, position.Y);
                else
                    mask.Line(current.X, current.Y, position.X, position.Y);
                current = position;
                control = null;
            }
            else if (control is { } c)
            {
                (float X, float Y) middle = ((c.X + position.X) / 2, (c.Y + position.Y) / 2);
                mask.Quadratic(current.X, current.Y, c.X, c.Y, middle.X, middle.Y);
                current = middle;
                control = position;
            }
            else
            {
                control = position;
            }
        }
    }

    private int Glyph(int codepoint)
    {
        int glyph = font.GlyphIndex(codepoint);
        return glyph != 0 || codepoint == '?' ? glyph : font.GlyphIndex('?');
    }
}
