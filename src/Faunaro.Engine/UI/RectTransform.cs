using System.Numerics;

namespace Faunaro.Engine.UI;

/// <summary>
/// The transform of an interface object: a rectangle placed by anchors (fractions of the parent's
/// rectangle), a pivot (fraction of its own), an anchored position (pivot relative to the anchor
/// reference point) and a size delta (size beyond the anchors' span). Local position is derived from
/// these, and setting it (or the world position) moves the anchored position. Units are canvas
/// units; the root canvas maps them to screen pixels.
/// </summary>
public sealed class RectTransform : Scenes.Transform
{
    private float _localZ;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Set by a root <see cref="Canvas"/>: the rectangle is the screen in canvas units.</summary>
    internal Vector2? RootSize { get; set; }

    /// <summary>The rectangle in local space, relative to the pivot: (x, y) is the lower-left corner.</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (RootSize is { } root) return root;
            var p = ParentRect;
            return new Vector2(p.Width * (AnchorMax.X - AnchorMin.X), p.Height * (AnchorMax.Y - AnchorMin.Y)) + SizeDelta;
        }
    }

    private UiRect ParentRect => Parent is RectTransform rt ? rt.Rect : new UiRect(0, 0, 0, 0);

    private Vector2 AnchorReference
    {
        get
        {
            var p = ParentRect;
            var min = new Vector2(p.X + p.Width * AnchorMin.X, p.Y + p.Height * AnchorMin.Y);
            var max = new Vector2(p.X + p.Width * AnchorMax.X, p.Y + p.Height * AnchorMax.Y);
            return min + (max - min) * Pivot;
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            if (RootSize is not null) return base.LocalPosition;
            var pos = AnchorReference + AnchoredPosition;
            return new Vector3(pos.X, pos.Y, _localZ);
        }
        set
        {
            if (RootSize is not null) { base.LocalPosition = value; return; }
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
            _localZ = value.Z;
        }
    }

    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>Stretches the rectangle over its parent with the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>Anchors at one point of the parent (fractions) and sets size and anchored position.</summary>
    public void Place(Vector2 anchor, Vector2 pivot, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m);
    }

    internal override void CopyFrom(Scenes.Transform other)
    {
        base.CopyFrom(other);
        if (other is not RectTransform o) return;
        AnchorMin = o.AnchorMin; AnchorMax = o.AnchorMax; Pivot = o.Pivot;
        AnchoredPosition = o.AnchoredPosition; SizeDelta = o.SizeDelta; _localZ = o._localZ;
    }
}
