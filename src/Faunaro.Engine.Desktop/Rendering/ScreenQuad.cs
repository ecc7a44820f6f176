using System.Numerics;

namespace Faunaro.Engine.Desktop.Rendering;

/// <summary>An interface rectangle's corners in raylib screen pixels (origin top-left, y down).</summary>
internal readonly record struct ScreenQuad(Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight)
{
    /// <summary>The point at fractions (u right, v up) of the rectangle.</summary>
    public Vector2 At(float u, float v) => BottomLeft + (BottomRight - BottomLeft) * u + (TopLeft - BottomLeft) * v;

    public float Width => Vector2.Distance(BottomLeft, BottomRight);
    public float Height => Vector2.Distance(BottomLeft, TopLeft);

    public bool IsAxisAligned =>
        MathF.Abs(BottomLeft.Y - BottomRight.Y) < 0.01f && MathF.Abs(BottomLeft.X - TopLeft.X) < 0.01f;
}
