using System.Numerics;
using Faunaro.Engine.UI;
using static Raylib_cs.Raylib;

namespace Faunaro.Engine.Desktop.Rendering;

// Text: laid out once per change (TextLayout), then drawn line by line from native UTF-8, aligned in
// the rectangle. A turned rectangle turns the text with it; a mirrored one keeps the text readable.
public sealed unsafe partial class RaylibRenderer
{
    private const float LineAdvance = 1.15f;

    private void DrawText(Text text, RectTransform rect, Canvas canvas, int screenHeight)
    {
        if (text.Value.Length == 0) return;
        var color = text.Color;
        if (color.A <= 0f) return;
        var quad = Corners(rect, screenHeight);
        var width = quad.Width;
        var height = quad.Height;
        var r = rect.Rect;
        // Canvas units to pixels, from the rectangle itself so scaled parents scale the text too.
        var scale = r.Height > 1e-3f ? height / r.Height : r.Width > 1e-3f ? width / r.Width : canvas.ScaleFactor;
        var size = text.FontSize * scale;
        if (size < 1f) return;

        var fonts = _fonts!;
        var font = text.Bold ? fonts.Bold : fonts.Regular;
        // raylib's pixel font needs its own letter gap; the TTF advances already include it.
        var spacing = fonts.IsBuiltIn(text.Bold) ? size / 10f : 0f;

        if (!_texts.TryGet(text, out var layout))
        {
            layout = new TextLayout();
            _texts.Add(text, layout);
        }
        if (!layout.IsCurrent(text, size, width, text.Bold))
        {
            layout.Build(text, font, size, spacing, width, text.Bold);
            _textLayouts++;
        }

        var xAxis = width > 1e-4f ? (quad.BottomRight - quad.BottomLeft) / width : Vector2.UnitX;
        var yDown = new Vector2(-xAxis.Y, xAxis.X);
        var center = (quad.BottomLeft + quad.TopRight) * 0.5f;
        var topLeft = center - xAxis * (width * 0.5f) - yDown * (height * 0.5f);
        var rotation = MathF.Atan2(xAxis.Y, xAxis.X) * (180f / MathF.PI);
        var upright = MathF.Abs(rotation) < 0.01f;

        var lines = layout.LineCount;
        var total = size + (lines - 1) * size * LineAdvance;
        var top = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => height - total,
            _ => (height - total) * 0.5f,
        };
        var tint = ToRaylib(color);
        for (var i = 0; i < lines; i++)
        {
            var lineWidth = layout.LineWidth[i];
            var left = text.Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => width - lineWidth,
                _ => (width - lineWidth) * 0.5f,
            };
            var y = top + i * size * LineAdvance;
            if (upright)
            {
                // Whole pixels keep upright text sharp.
                var at = new Vector2(MathF.Round(topLeft.X + left), MathF.Round(topLeft.Y + y));
                DrawTextEx(font, layout.Line(i), at, size, spacing, tint);
            }
            else
            {
                DrawTextPro(font, layout.Line(i), topLeft, new Vector2(-left, -y), rotation, size, spacing, tint);
            }
        }
        _graphicsDrawn++;
    }
}
