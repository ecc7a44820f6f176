using System.Numerics;

namespace Faunaro.Engine.UI;

/// <summary>Conversions between screen points and interface rectangles.</summary>
public static class RectUtility
{
    /// <summary>
    /// The point of the rectangle's plane under a screen point, in the rectangle's local space
    /// (relative to its pivot). False when the plane is seen edge-on.
    /// </summary>
    public static bool ScreenPointToLocalPoint(RectTransform rect, Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (!Matrix4x4.Invert(rect.LocalToWorld, out var inv)) return false;
        var origin = Vector3.Transform(new Vector3(screenPoint, -1000f), inv);
        var through = Vector3.Transform(new Vector3(screenPoint, 1000f), inv);
        var dir = through - origin;
        if (MathF.Abs(dir.Z) < 1e-6f) return false;
        var t = -origin.Z / dir.Z;
        var hit = origin + dir * t;
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    public static bool Contains(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPoint(rect, screenPoint, out var p) && rect.Rect.Contains(p.X, p.Y);

    /// <summary>Screen point of the rectangle's centre.</summary>
    public static Vector2 ScreenCenter(RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        var m = (c[0] + c[2]) * 0.5f;
        return new Vector2(m.X, m.Y);
    }
}
