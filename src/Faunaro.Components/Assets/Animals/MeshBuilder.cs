/*
 * Builds coloured triangle meshes from simple solids. The round shapes become a grid of points:
 * Cylinder, Cone and Limb each write a profile for Lathe, and Lathe and Ellipsoid hand their
 * points to AddGrid, which cuts them into triangles through Tri. Box and Polygon skip the grid and
 * call AddTriangle directly. The shape methods return the builder so calls can be chained, and
 * ToMesh takes a snapshot of what has been gathered so far.
 */
using System.Numerics;
using Faunaro.Engine.Rendering;

namespace Faunaro.Assets.Animals;

/// <summary>
/// Accumulates primitives into one mesh. Every triangle gets its own three vertices so that a paint
/// function can colour it crisply (stripes, spots, patches) while normals stay smooth.
/// </summary>
internal sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals and colours grow in step, one entry each per vertex, and _indices points
    /// into them by position. Any method that adds vertices must add to all three.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color32> _colors = new();
    private readonly List<int> _indices = new();

    public int TriangleCount => _indices.Count / 3;

    /// <summary>
    /// ToArray copies the lists, so the builder can go on growing without changing a mesh already
    /// made.
    /// </summary>
    public Mesh ToMesh(string name) =>
        new(name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _indices.ToArray());

    /// <summary>Adds a grid surface of rows x cols vertices; columns wrap around when <paramref name="wrap"/>.</summary>
    private void AddGrid(Vector3[] p, Vector3[] n, int rows, int cols, bool wrap, Paint paint)
    {
        // With wrap, c1 returns to column 0 after the last one and closes the surface, so 12
        // columns give 12 strips; without it they give 11.
        var cmax = wrap ? cols : cols - 1;
        for (var r = 0; r < rows - 1; r++)
            for (var c = 0; c < cmax; c++)
            {
                var c1 = (c + 1) % cols;
                int a = r * cols + c, b = r * cols + c1, d = (r + 1) * cols + c, e = (r + 1) * cols + c1;
                Tri(p, n, a, d, b, paint);
                Tri(p, n, b, d, e, paint);
            }
    }

    /// <summary>
    /// The test for equal corners is exact, so corners that are merely close together still make a
    /// triangle.
    /// </summary>
    private void Tri(Vector3[] p, Vector3[] n, int a, int b, int c, Paint paint)
    {
        // Degenerate triangles at poles would only cost vertices.
        if (p[a] == p[b] || p[b] == p[c] || p[a] == p[c]) return;
        // Paint is asked once per triangle, at its centroid in this builder's coordinates. A later
        // Append moves the triangle but keeps the colour chosen here.
        AddTriangle(p[a], p[b], p[c], n[a], n[b], n[c], paint((p[a] + p[b] + p[c]) / 3f));
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Color32 color)
    {
        var i = _positions.Count;
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _normals.Add(na); _normals.Add(nb); _normals.Add(nc);
        _colors.Add(color); _colors.Add(color); _colors.Add(color);
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
    }

    public MeshBuilder Ellipsoid(Vector3 center, Vector3 radii, Color32 color, int rings = 8, int segments = 12) =>
        Ellipsoid(center, radii, Quaternion.Identity, Paints.Solid(color), rings, segments);

    public MeshBuilder Ellipsoid(Vector3 center, Vector3 radii, Quaternion rotation, Color32 color, int rings = 8, int segments = 12) =>
        Ellipsoid(center, radii, rotation, Paints.Solid(color), rings, segments);

    /// <summary>An ellipsoid whose poles lie on its local z axis (so a body's rings run along its length).</summary>
    public MeshBuilder Ellipsoid(Vector3 center, Vector3 radii, Quaternion rotation, Paint paint, int rings = 8, int segments = 12)
    {
        // A count of rings bands needs one more row of points, as both poles have a row. The
        // defaults of 8 and 12 give 9 * 12 = 108 grid points, starting at the local -z pole.
        var rows = rings + 1;
        var p = new Vector3[rows * segments];
        var n = new Vector3[rows * segments];
        for (var r = 0; r < rows; r++)
        {
            var th = MathF.PI * r / rings;
            for (var s = 0; s < segments; s++)
            {
                var ph = 2f * MathF.PI * s / segments;
                var u = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Sin(th) * MathF.Sin(ph), -MathF.Cos(th));
                p[r * segments + s] = center + Vector3.Transform(u * radii, rotation);
                // Points are multiplied by the radii but normals are divided by them, which keeps
                // the normals perpendicular to a stretched surface. Every radius must therefore be
                // non-zero.
                n[r * segments + s] = Vector3.Normalize(Vector3.Transform(u / radii, rotation));
            }
        }
        AddGrid(p, n, rows, segments, true, paint);
        return this;
    }

    /// <summary>
    /// A surface of revolution around the segment a-b. Each profile point is (distance from a along the
    /// axis, radius); distances may run past either end (rounded caps).
    /// </summary>
    public MeshBuilder Lathe(Vector3 a, Vector3 b, ReadOnlySpan<Vector2> profile, Paint paint, int sides = 8, float flatten = 1f)
    {
        var axis = b - a;
        var len = axis.Length();
        // When a and b coincide there is no direction to normalize, so the axis falls back to +y.
        var w = len > 1e-6f ? axis / len : Vector3.UnitY;
        // The helper must not be parallel to the axis, or the cross product would vanish. An axis
        // close to vertical therefore uses x instead of y.
        var helper = MathF.Abs(w.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, w));
        var v = Vector3.Cross(w, u);
        var rows = profile.Length;
        var p = new Vector3[rows * sides];
        var n = new Vector3[rows * sides];
        for (var r = 0; r < rows; r++)
        {
            var prev = profile[Math.Max(r - 1, 0)];
            var next = profile[Math.Min(r + 1, rows - 1)];
            var slope = next - prev;
            // Outward normal in the profile plane: perpendicular to the profile's tangent.
            var pn = new Vector2(slope.X, -slope.Y);
            if (pn.LengthSquared() < 1e-12f) pn = new Vector2(0, 1);
            pn = Vector2.Normalize(pn);
            for (var s = 0; s < sides; s++)
            {
                var ph = 2f * MathF.PI * s / sides;
                // Flatten squeezes the cross-section along v only: at radius 1 and flatten 0.5,
                // the point at 90 degrees lies 0.5 from the axis, while the one at 0 degrees stays
                // at 1.
                var radial = u * MathF.Cos(ph) + v * (MathF.Sin(ph) * flatten);
                var radialN = u * MathF.Cos(ph) + v * (MathF.Sin(ph) / flatten);
                p[r * sides + s] = a + w * profile[r].X + radial * profile[r].Y;
                n[r * sides + s] = Vector3.Normalize(radialN * pn.Y + w * pn.X);
            }
        }
        AddGrid(p, n, rows, sides, true, paint);
        return this;
    }

    /// <summary>
    /// The profile starts and ends at radius 0, which closes both ends with flat discs. Those end
    /// rows collapse to a point and Tri drops half of their triangles, so 8 sides give 8 + 16 + 8 =
    /// 32.
    /// </summary>
    public MeshBuilder Cylinder(Vector3 a, Vector3 b, float radius, Color32 color, int sides = 8) =>
        Lathe(a, b, [new(0, 0), new(0, radius), new(Vector3.Distance(a, b), radius), new(Vector3.Distance(a, b), 0)], Paints.Solid(color), sides);

    /// <summary>
    /// Radius 0 at the start closes the base, and radius 0 at the end makes the tip.
    /// </summary>
    public MeshBuilder Cone(Vector3 baseCenter, Vector3 tip, float radius, Color32 color, int sides = 8) =>
        Lathe(baseCenter, tip, [new(0, 0), new(0, radius), new(Vector3.Distance(baseCenter, tip), 0)], Paints.Solid(color), sides);

    public MeshBuilder Capsule(Vector3 a, Vector3 b, float radius, Color32 color, int sides = 8) =>
        Limb(a, b, radius, radius, Paints.Solid(color), sides);

    public MeshBuilder Limb(Vector3 a, Vector3 b, float radiusA, float radiusB, Color32 color, int sides = 8, float flatten = 1f) =>
        Limb(a, b, radiusA, radiusB, Paints.Solid(color), sides, flatten);

    /// <summary>A tapered capsule: rounded ends of radius <paramref name="radiusA"/> at a and <paramref name="radiusB"/> at b.</summary>
    public MeshBuilder Limb(Vector3 a, Vector3 b, float radiusA, float radiusB, Paint paint, int sides = 8, float flatten = 1f)
    {
        var len = Vector3.Distance(a, b);
        Span<Vector2> prof = stackalloc Vector2[8];
        // Each end takes cap + 1 points, so the buffer of 8 must grow if cap does.
        const int cap = 3;
        for (var i = 0; i <= cap; i++)
        {
            var ang = MathF.PI / 2f * (1f - i / (float)cap);
            // Distances before a are negative. For i = 1 the angle is 60 degrees, giving about
            // -0.87 * radiusA along the axis and 0.5 * radiusA outward.
            prof[i] = new Vector2(-radiusA * MathF.Sin(ang), radiusA * MathF.Cos(ang));
        }
        for (var i = 0; i <= cap; i++)
        {
            var ang = MathF.PI / 2f * (i / (float)cap);
            // The rounded ends lie outside the segment: with a length of 1 and radii of 0.2 and
            // 0.1, the limb reaches from -0.2 to 1.1.
            prof[cap + 1 + i] = new Vector2(len + radiusB * MathF.Sin(ang), radiusB * MathF.Cos(ang));
        }
        return Lathe(a, b, prof, paint, sides, flatten);
    }

    /// <summary>A box with flat faces, rotated about its centre.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Quaternion rotation, Color32 color)
    {
        var h = size / 2f;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        // Each axis gives two faces, f / 2 choosing the axis and f % 2 the side. For example, f =
        // 3 is the -y face, spanned by z and x.
        for (var f = 0; f < 6; f++)
        {
            var ax = axes[f / 2];
            var sign = f % 2 == 0 ? 1f : -1f;
            var nrm = ax * sign;
            var t1 = axes[(f / 2 + 1) % 3];
            var t2 = axes[(f / 2 + 2) % 3];
            Vector3 P(float a, float b) => center + Vector3.Transform(nrm * h + t1 * h * a + t2 * h * b, rotation);
            var wn = Vector3.Transform(nrm, rotation);
            AddTriangle(P(-1, -1), P(1, -1), P(1, 1), wn, wn, wn, color);
            AddTriangle(P(-1, -1), P(1, 1), P(-1, 1), wn, wn, wn, color);
        }
        return this;
    }

    /// <summary>A flat, two-sided-drawn polygon fanned from its centroid (wing membranes, fins, shell plates).</summary>
    public MeshBuilder Polygon(ReadOnlySpan<Vector3> outline, Color32 color)
    {
        var c = Vector3.Zero;
        foreach (var q in outline) c += q;
        c /= outline.Length;
        // The first three points set one normal for the whole polygon, so the outline needs at
        // least three. If they lie on a line, +y is used.
        var nrm = Vector3.Cross(outline[1] - outline[0], outline[2] - outline[0]);
        nrm = nrm.LengthSquared() > 1e-12f ? Vector3.Normalize(nrm) : Vector3.UnitY;
        // Each outline edge makes one triangle with the centroid, and the modulo joins the last
        // point back to the first.
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            AddTriangle(c, a, b, nrm, nrm, nrm, color);
        }
        return this;
    }

    /// <summary>Appends another builder's triangles moved by a transform.</summary>
    public MeshBuilder Append(MeshBuilder other, Matrix4x4 transform)
    {
        // Read before anything is added, since the copied indices are shifted by it: with 9
        // vertices already here, index 2 becomes 11. The other builder must not be this one, as
        // the loop would chase its own growing count.
        var start = _positions.Count;
        for (var i = 0; i < other._positions.Count; i++)
        {
            _positions.Add(Vector3.Transform(other._positions[i], transform));
            _normals.Add(Vector3.Normalize(Vector3.TransformNormal(other._normals[i], transform)));
            _colors.Add(other._colors[i]);
        }
        for (var i = 0; i < other._indices.Count; i++) _indices.Add(start + other._indices[i]);
        return this;
    }
}
