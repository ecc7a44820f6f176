using Faunaro.Engine.Rendering;

namespace Faunaro.Services.Pictures;

/// <summary>
/// An opaque RGBA picture being painted, held in the engine's texture and encoded with its PNG writer.
/// Every shape is anti-aliased and blended over what is already there; colours are 0xAARRGGBB.
/// </summary>
internal sealed class PromoCanvas
{
    private readonly Texture2D _texture;
    private readonly byte[] _pixels;

    public PromoCanvas(int width, int height)
    {
        _texture = new Texture2D(width, height);
        _pixels = _texture.Pixels;
    }

    public int Width => _texture.Width;
    public int Height => _texture.Height;

    public Color32 this[int x, int y] => _texture.GetPixel(x, y);

    /// <summary>A linear gradient across the whole picture: left to right, or top to bottom.</summary>
    public void Gradient(uint fromRgb, uint toRgb, bool horizontal)
    {
        int steps = Math.Max(1, (horizontal ? Width : Height) - 1);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float t = (float)(horizontal ? x : y) / steps;
                int i = (y * Width + x) * 4;
                _pixels[i] = Mix(fromRgb >> 16, toRgb >> 16, t);
                _pixels[i + 1] = Mix(fromRgb >> 8, toRgb >> 8, t);
                _pixels[i + 2] = Mix(fromRgb, toRgb, t);
                _pixels[i + 3] = 255;
            }
        }
    }

    public void FillRectangle(int x, int y, int width, int height, uint argb)
    {
        for (int row = Math.Max(0, y); row < Math.Min(Height, y + height); row++)
        {
            for (int column = Math.Max(0, x); column < Math.Min(Width, x + width); column++)
                BlendPixel(column, row, argb, 1);
        }
    }

    /// <summary>A frame of the given thickness just inside the picture's edge.</summary>
    public void Border(int thickness, uint argb)
    {
        FillRectangle(0, 0, Width, thickness, argb);
        FillRectangle(0, Height - thickness, Width, thickness, argb);
        FillRectangle(0, thickness, thickness, Height - 2 * thickness, argb);
        FillRectangle(Width - thickness, thickness, thickness, Height - 2 * thickness, argb);
    }

    public void FillCircle(float cx, float cy, float radius, uint argb) =>
        FillShape(cx - radius, cy - radius, cx + radius, cy + radius, argb, (x, y) =>
            radius - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)));

    public void FillEllipse(float cx, float cy, float rx, float ry, uint argb) =>
        FillShape(cx - rx, cy - ry, cx + rx, cy + ry, argb, (x, y) =>
        {
            // Distance to the edge, near enough for a one-pixel soft rim.
            float nx = (x - cx) / rx, ny = (y - cy) / ry;
            float length = MathF.Sqrt(nx * nx + ny * ny);
            return (1 - length) * Math.Min(rx, ry);
        });

    public void FillRoundedRectangle(float x, float y, float width, float height, float radius, uint argb)
    {
        float cx = x + width / 2, cy = y + height / 2, halfX = width / 2 - radius, halfY = height / 2 - radius;
        FillShape(x, y, x + width, y + height, argb, (px, py) =>
        {
            float dx = Math.Max(Math.Abs(px - cx) - halfX, 0), dy = Math.Max(Math.Abs(py - cy) - halfY, 0);
            return radius - MathF.Sqrt(dx * dx + dy * dy);
        });
    }

    /// <summary>Blends a colour through a coverage mask whose top-left pixel lands on (left, top).</summary>
    public void Blend(float[] coverage, int left, int top, int width, int height, uint argb)
    {
        for (int row = 0; row < height; row++)
        {
            int y = top + row;
            if (y < 0 || y >= Height)
                continue;
            for (int column = 0; column < width; column++)
            {
                int x = left + column;
                float amount = coverage[row * width + column];
                if (x >= 0 && x < Width && amount > 0)
                    BlendPixel(x, y, argb, amount);
            }
        }
    }

    public byte[] EncodePng() => _texture.EncodePng();

    // Fills the pixels whose centre lies inside the shape, with a one-pixel anti-aliased rim: `inside` gives the
    // signed distance (in pixels) from a point to the shape's edge, positive inside.
    private void FillShape(float minX, float minY, float maxX, float maxY, uint argb, Func<float, float, float> inside)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(minX) - 1), x1 = Math.Min(Width, (int)MathF.Ceiling(maxX) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(minY) - 1), y1 = Math.Min(Height, (int)MathF.Ceiling(maxY) + 1);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float amount = Math.Clamp(inside(x + 0.5f, y + 0.5f) + 0.5f, 0, 1);
                if (amount > 0)
                    BlendPixel(x, y, argb, amount);
            }
        }
    }

    private void BlendPixel(int x, int y, uint argb, float coverage)
    {
        float alpha = (argb >> 24) / 255f * coverage;
        int i = (y * Width + x) * 4;
        _pixels[i] = Over(_pixels[i], argb >> 16, alpha);
        _pixels[i + 1] = Over(_pixels[i + 1], argb >> 8, alpha);
        _pixels[i + 2] = Over(_pixels[i + 2], argb, alpha);
        _pixels[i + 3] = 255;
    }

    private static byte Over(byte under, uint channel, float alpha) => (byte)MathF.Round(under + ((int)(channel & 0xFF) - under) * alpha);

    private static byte Mix(uint from, uint to, float t) => (byte)MathF.Round((from & 0xFF) + (((int)(to & 0xFF)) - (int)(from & 0xFF)) * t);
}
