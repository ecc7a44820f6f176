/*
 * Gathers coloured triangles in lists and turns them into a mesh. Each shape method notes the
 * current vertex count, appends its vertices through Add, then appends indices counted from that
 * base, so shapes can follow one another in any order. They return the same kit for chaining, and
 * Build comes last. Shapes share no vertices, and rotations turn a shape about its own centre
 * before it is moved into place.
 */
namespace Faunaro.Assets.Models;

/// <summary>
/// Builds a low-poly mesh from primitives, each with its own vertex colour and placement (a rotation
/// and an offset in the mesh's space). Faces are flat-shaded for boxes and smooth for round parts.
/// Winding does not matter: the renderer draws both faces.
/// </summary>
public sealed class MeshKit
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color32> _c = new();
    /// <summary>
    /// Three entries per triangle, each an index into the vertex lists of the whole kit, not of one
    /// shape.
    /// </summary>
    private readonly List<int> _t = new();

    /// <summary>
    /// Copies the lists without clearing them: later shapes do not reach this mesh, but a second
    /// Build would contain the earlier ones too.
    /// </summary>
    public Mesh Build(string name) => new(name, _v.ToArray(), _n.ToArray(), _c.ToArray(), _t.ToArray());

    public MeshKit Box(Vector3 center, Vector3 size, Color32 color, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Picks an axis that is not parallel to the normal, so the cross product below has
            // length 1 and not 0.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            var baseIndex = _v.Count;
            for (var k = 0; k < 4; k++)
            {
                // The signs walk around the face's edge, (-,-), (+,-), (+,+), (-,+), which is the
                // order Quad needs. Each face has four vertices of its own, so its normal stays
                // flat.
                var su = k is 0 or 3 ? -1f : 1f;
                var sw = k is 0 or 1 ? -1f : 1f;
                var p = (n + u * su + w * sw) * h;
                Add(center + Vector3.Transform(p, r), Vector3.Transform(n, r), color);
            }
            Quad(baseIndex);
        }
        return this;
    }

    /// <summary>A cylinder along the local y axis (rotate it for other axes), with caps.</summary>
    public MeshKit Cylinder(Vector3 center, float radius, float height, Color32 color, Quaternion? rotation = null, int segments = 16, float topRadius = -1f)
    {
        var r = rotation ?? Quaternion.Identity;
        // Negative means a straight cylinder; 0 is a real value and closes the top to a point.
        var top = topRadius < 0f ? radius : topRadius;
        var hy = height * 0.5f;
        var ring = _v.Count;
        // Runs one step past the last segment, repeating the first pair of vertices, so the index
        // loop needs no wrap-around.
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            // Leans the side normals by the taper: a cone of radius 1 and height 1 gets slope 1, a
            // normal 45 degrees upwards. The lower limit on height avoids dividing by zero.
            var slope = (radius - top) / MathF.Max(height, 1e-4f);
            var n = Vector3.Normalize(dir + new Vector3(0f, slope, 0f));
            Add(center + Vector3.Transform(dir * radius - Vector3.UnitY * hy, r), Vector3.Transform(n, r), color);
            Add(center + Vector3.Transform(dir * top + Vector3.UnitY * hy, r), Vector3.Transform(n, r), color);
        }
        for (var i = 0; i < segments; i++)
        {
            var a = ring + i * 2;
            _t.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        Cap(center, r, -hy, radius, -Vector3.UnitY, color, segments);
        if (top > 0f) Cap(center, r, hy, top, Vector3.UnitY, color, segments);
        return this;
    }

    /// <summary>
    /// The centre is halfway up, not at the base: with height 0.5 the base lies 0.25 below it and
    /// the tip 0.25 above.
    /// </summary>
    public MeshKit Cone(Vector3 center, float radius, float height, Color32 color, Quaternion? rotation = null, int segments = 16) =>
        Cylinder(center, radius, height, color, rotation, segments, topRadius: 0f);

    public MeshKit Sphere(Vector3 center, Vector3 radii, Color32 color, int rings = 10, int slices = 16, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.Identity;
        var start = _v.Count;
        for (var i = 0; i <= rings; i++)
        {
            var phi = MathF.PI * i / rings;
            for (var j = 0; j <= slices; j++)
            {
                var theta = MathF.Tau * j / slices;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                // On an ellipsoid the normal follows unit / radii, not the direction from the
                // centre; flattened axes pull it towards themselves. The limit lets a radius be 0.
                var n = Vector3.Normalize(unit / Vector3.Max(radii, new Vector3(1e-4f)));
                Add(center + Vector3.Transform(unit * radii, r), Vector3.Transform(n, r), color);
            }
        }
        for (var i = 0; i < rings; i++)
        for (var j = 0; j < slices; j++)
        {
            // A row holds slices + 1 vertices because the seam is doubled, so b is the vertex
            // directly below a in the next row.
            var a = start + i * (slices + 1) + j;
            var b = a + slices + 1;
            _t.AddRange([a, b, a + 1, a + 1, b, b + 1]);
        }
        return this;
    }

    /// <summary>A ring in the local x-y plane (facing z) of <paramref name="radius"/> with a tube of <paramref name="tube"/>.</summary>
    public MeshKit Torus(Vector3 center, float radius, float tube, Color32 color, Quaternion? rotation = null, int segments = 32, int sides = 8)
    {
        var r = rotation ?? Quaternion.Identity;
        var start = _v.Count;
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            for (var j = 0; j <= sides; j++)
            {
                var b = MathF.Tau * j / sides;
                // Direction from the middle of the tube to its surface, so it serves as normal and
                // as offset; the ring's outer edge lies at radius + tube.
                var n = dir * MathF.Cos(b) + Vector3.UnitZ * MathF.Sin(b);
                Add(center + Vector3.Transform(dir * radius + n * tube, r), Vector3.Transform(n, r), color);
            }
        }
        for (var i = 0; i < segments; i++)
        for (var j = 0; j < sides; j++)
        {
            var a = start + i * (sides + 1) + j;
            var b = a + sides + 1;
            _t.AddRange([a, b, a + 1, a + 1, b, b + 1]);
        }
        return this;
    }

    /// <summary>
    /// A flat ring in the local x-y plane (facing z) from <paramref name="inner"/> to <paramref name="outer"/>
    /// between two angles (radians, counter-clockwise from +x), coloured from the inner to the outer edge.
    /// With <paramref name="fadeEnds"/> its alpha falls to 0 towards both ends of the arc. An inner radius
    /// of 0 makes a disc.
    /// </summary>
    public MeshKit Annulus(Vector3 center, float inner, float outer, Color32 innerColor, Color32 outerColor, float from = 0f, float to = MathF.Tau,
        int segments = 32, bool fadeEnds = false)
    {
        var start = _v.Count;
        for (var i = 0; i <= segments; i++)
        {
            var t = (float)i / segments;
            var a = from + (to - from) * t;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            // Half a sine wave: 0 at both ends, 1 in the middle. At a quarter of the arc an alpha
            // of 210 becomes 148, as the cast drops the fraction.
            var fade = fadeEnds ? MathF.Sin(MathF.PI * t) : 1f;
            Add(center + dir * inner, Vector3.UnitZ, innerColor with { A = (byte)(innerColor.A * fade) });
            Add(center + dir * outer, Vector3.UnitZ, outerColor with { A = (byte)(outerColor.A * fade) });
        }
        for (var i = 0; i < segments; i++)
        {
            var a = start + i * 2;
            _t.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        return this;
    }

    /// <summary>A flat triangle (any winding), one colour.</summary>
    public MeshKit Triangle(Vector3 a, Vector3 b, Vector3 c, Color32 color)
    {
        // The corners must not lie on one line, since a zero cross product normalizes to NaN.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var i = _v.Count;
        Add(a, n, color);
        Add(b, n, color);
        Add(c, n, color);
        _t.AddRange([i, i + 1, i + 2]);
        return this;
    }

    /// <summary>
    /// Uses its own rim vertices instead of the side's, so the flat cap normal and the side normals
    /// meet in a sharp edge. The triangles fan out from the centre vertex.
    /// </summary>
    private void Cap(Vector3 center, Quaternion r, float y, float radius, Vector3 normal, Color32 color, int segments)
    {
        var mid = _v.Count;
        Add(center + Vector3.Transform(Vector3.UnitY * y, r), Vector3.Transform(normal, r), color);
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            Add(center + Vector3.Transform(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), r), Vector3.Transform(normal, r), color);
        }
        for (var i = 0; i < segments; i++) _t.AddRange([mid, mid + 1 + i, mid + 2 + i]);
    }

    /// <summary>
    /// The three lists must grow together, because one index addresses position, normal and colour.
    /// </summary>
    private void Add(Vector3 p, Vector3 n, Color32 c)
    {
        _v.Add(p);
        _n.Add(n);
        _c.Add(c);
    }

    /// <summary>
    /// Expects four consecutive vertices in order around the edge and splits them along the
    /// diagonal from the first to the third.
    /// </summary>
    private void Quad(int i) => _t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
}
