namespace Faunaro.Services.Pictures;

/// <summary>
/// Exact-area coverage of closed outlines on a pixel grid: each line adds the signed area it sweeps to the cells it
/// crosses, and a running sum along each row turns those into coverage (non-zero winding, clamped to 0..1).
/// Coordinates are pixels, y down; the outline may extend past the mask, whose outside parts are dropped.
/// </summary>
internal sealed class CoverageMask
{
    private readonly float[] _area;

    public CoverageMask(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A mask of {width}x{height} pixels is empty.");
        Width = width;
        Height = height;
        // Each row has one spare cell on the right: a line's area may spill one cell past its last pixel.
        _area = new float[(width + 2) * height];
    }

    public int Width { get; }
    public int Height { get; }

    private int Stride => Width + 2;

    public void Line(float x0, float y0, float x1, float y1)
    {
        if (y0 == y1)
            return;
        float direction = 1;
        if (y0 > y1)
        {
            (x0, x1) = (x1, x0);
            (y0, y1) = (y1, y0);
            direction = -1;
        }
        float dxdy = (x1 - x0) / (y1 - y0);
        int rowFrom = Math.Max(0, (int)MathF.Floor(y0));
        int rowTo = Math.Min(Height, (int)MathF.Ceiling(y1));
        for (int row = rowFrom; row < rowTo; row++)
        {
            float top = Math.Max(row, y0), bottom = Math.Min(row + 1, y1);
            if (bottom <= top)
                continue;
            float xTop = x0 + (top - y0) * dxdy, xBottom = x0 + (bottom - y0) * dxdy;
            AddSpan(row, xTop, xBottom, (bottom - top) * direction);
        }
    }

    /// <summary>A quadratic curve, cut into lines short enough that no pixel can tell.</summary>
    public void Quadratic(float x0, float y0, float cx, float cy, float x1, float y1)
    {
        float ddx = x0 - 2 * cx + x1, ddy = y0 - 2 * cy + y1;
        float deviation = MathF.Sqrt(ddx * ddx + ddy * ddy);
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(deviation * 2)), 1, 64);
        float px = x0, py = y0;
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps, u = 1 - t;
            float x = u * u * x0 + 2 * u * t * cx + t * t * x1;
            float y = u * u * y0 + 2 * u * t * cy + t * t * y1;
            Line(px, py, x, y);
            (px, py) = (x, y);
        }
    }

    /// <summary>Coverage of every pixel, row by row from the top.</summary>
    public float[] Resolve()
    {
        var coverage = new float[Width * Height];
        for (int row = 0; row < Height; row++)
        {
            float sum = 0;
            int from = row * Stride;
            for (int x = 0; x < Width; x++)
            {
                sum += _area[from + x];
                coverage[row * Width + x] = Math.Min(1f, Math.Abs(sum));
            }
        }
        return coverage;
    }

    // One row's piece of a line, from xTop to xBottom, covering a height of `height` (signed by direction).
    // The cells left of the piece get nothing, the cells it passes get the part of the height that lies right of the
    // line within them, and the cell after it gets the rest, so the running sum is `height` right of the line.
    private void AddSpan(int row, float xTop, float xBottom, float height)
    {
        int start = row * Stride;
        float left = Math.Min(xTop, xBottom), right = Math.Max(xTop, xBottom);
        if (right <= 0)
        {
            _area[start] += height;
            return;
        }
        if (left >= Width)
            return;

        if (right - left < 1e-6f)
        {
            int cell = (int)MathF.Floor(left);
            if (cell < 0)
            {
                _area[start] += height;
                return;
            }
            float inside = 1 - (left - cell);   // the part of the cell right of the line
            Add(start, cell, height * inside);
            Add(start, cell + 1, height * (1 - inside));
            return;
        }

        // Integrate the covered part cell by cell: at horizontal position x the line's piece covers
        // height * (x - left) / (right - left) of the row, clamped to 0..height.
        float slope = height / (right - left);
        int firstCell = (int)MathF.Floor(left), lastCell = (int)MathF.Floor(right);
        float before = 0;   // the area added so far, as the running sum at the cell's left edge would give it
        for (int cell = firstCell; cell <= lastCell + 1; cell++)
        {
            // Sum over the cell [cell, cell+1] of the coverage function f(x) = clamp((x-left)*slope, 0, height).
            float value = CellIntegral(cell, left, right, slope, height);
            float delta = value - before;
            if (cell < 0)
                _area[start] += delta;
            else
                Add(start, cell, delta);
            before = value;
        }
    }

    // The mean of f over [cell, cell + 1], where f rises linearly from 0 at `left` to `height` at `right`.
    private static float CellIntegral(int cell, float left, float right, float slope, float height)
    {
        float a = cell, b = cell + 1;
        float total = 0;
        // Part inside the ramp.
        float rampFrom = Math.Max(a, left), rampTo = Math.Min(b, right);
        if (rampTo > rampFrom)
            total += slope * (((rampTo - left) * (rampTo - left)) - ((rampFrom - left) * (rampFrom - left))) / 2;
        // Part right of the ramp, at full height.
        float fullFrom = Math.Max(a, right);
        if (b > fullFrom)
            total += height * (b - fullFrom);
        return total;
    }

    private void Add(int start, int cell, float value)
    {
        if (cell < Stride)
            _area[start + cell] += value;
    }
}
