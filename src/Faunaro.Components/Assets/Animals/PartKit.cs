/*
 * Appends small details to a MeshBuilder supplied by the caller, so they move rigidly with that
 * mesh. Eyes and ears take a host ellipsoid and a direction from its centre: Surface turns these
 * into an attachment point, and SurfaceNormal gives the outward direction where a detail must be
 * sunk or raised. Horns take explicit points instead. The details come in pairs made by mirroring
 * x, so callers describe one side only.
 */
using System.Numerics;
using Faunaro.Engine.Rendering;

namespace Faunaro.Assets.Animals;

/// <summary>Small details placed on the surface of an ellipsoid: eyes, ears, horns.</summary>
internal static class PartKit
{
    /// <summary>The point of the ellipsoid (centre, radii) in direction <paramref name="dir"/> from its centre.</summary>
    public static Vector3 Surface(Vector3 center, Vector3 radii, Vector3 dir) => center + Vector3.Normalize(dir) * radii;

    /// <summary>
    /// Dividing by the radii gives the ellipsoid's gradient direction, which differs from dir
    /// unless the radii are equal. A zero dir or zero radius yields no usable normal.
    /// </summary>
    public static Vector3 SurfaceNormal(Vector3 radii, Vector3 dir) => Vector3.Normalize(Vector3.Normalize(dir) / radii);

    /// <summary>A pair of eyes (white and pupil, or a bead when <paramref name="white"/> is null) at ±x.</summary>
    public static void Eyes(MeshBuilder m, Vector3 center, Vector3 radii, Vector3 dir, float size, Color32? white, Color32 pupil)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            var d = new Vector3(dir.X * side, dir.Y, dir.Z);
            var at = Surface(center, radii, d);
            var n = SurfaceNormal(radii, d);
            if (white is { } w)
            {
                // The white is sunk 0.3 size, so its front stands 0.7 size out; the pupil reaches
                // 0.35 + 0.6 = 0.95 size and therefore shows in front of it.
                m.Ellipsoid(at - n * size * 0.3f, new Vector3(size), w, 5, 8);
                m.Ellipsoid(at + n * size * 0.35f, new Vector3(size * 0.6f), pupil, 4, 6);
            }
            else m.Ellipsoid(at, new Vector3(size), pupil, 4, 8);
        }
    }

    public static void PointyEars(MeshBuilder m, Vector3 center, Vector3 radii, Vector3 dir, float size, Color32 outer, Color32 inner, float lean = 0.25f)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            var d = new Vector3(dir.X * side, dir.Y, dir.Z);
            // Sinking the ear base a quarter size below the surface hides its flat end inside the
            // head.
            var at = Surface(center, radii, d) - SurfaceNormal(radii, d) * size * 0.25f;
            var tip = at + new Vector3(side * lean * size, size * 1.6f, -0.1f * size);
            m.Lathe(at, tip, [new(0, 0), new(0, size * 0.55f), new(Vector3.Distance(at, tip), 0)], Paints.Solid(outer), 6, 0.45f);
            var fwd = new Vector3(0, 0, size * 0.12f);
            // The inner ear is a shorter, narrower copy moved towards +z, so that it shows on the
            // front of the outer one.
            m.Lathe(at + fwd, tip + fwd * 0.5f - new Vector3(0, size * 0.3f, 0), [new(0, 0), new(0, size * 0.32f), new(Vector3.Distance(at, tip) * 0.75f, 0)], Paints.Solid(inner), 5, 0.35f);
        }
    }

    public static void RoundEars(MeshBuilder m, Vector3 center, Vector3 radii, Vector3 dir, float size, Color32 outer, Color32 inner)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            var d = new Vector3(dir.X * side, dir.Y, dir.Z);
            var at = Surface(center, radii, d);
            m.Ellipsoid(at, new Vector3(size, size, size * 0.35f), outer, 5, 8);
            m.Ellipsoid(at + new Vector3(0, 0, size * 0.15f), new Vector3(size * 0.65f, size * 0.65f, size * 0.25f), inner, 4, 8);
        }
    }

    public static void FloppyEars(MeshBuilder m, Vector3 center, Vector3 radii, Vector3 dir, float size, Color32 color)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            var d = new Vector3(dir.X * side, dir.Y, dir.Z);
            var at = Surface(center, radii, d);
            // The x turn is applied first and stands the long z radius upright; the z turn then
            // swings the lower end outwards on either side. With the centre 0.9 size below the
            // attachment and a radius of 1.2 size, the top still overlaps the head.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.25f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            m.Ellipsoid(at + new Vector3(side * size * 0.25f, -size * 0.9f, 0), new Vector3(size * 0.3f, size * 0.7f, size * 1.2f), rot, color, 5, 8);
        }
    }

    public static void Horns(MeshBuilder m, Vector3 baseLeft, Vector3 tipLeft, float radius, Color32 color, int sides = 6)
    {
        m.Cone(baseLeft, tipLeft, radius, color, sides);
        var mb = new Vector3(-baseLeft.X, baseLeft.Y, baseLeft.Z);
        var mt = new Vector3(-tipLeft.X, tipLeft.Y, tipLeft.Z);
        m.Cone(mb, mt, radius, color, sides);
    }

    /// <summary>A horn curving through the given points (x mirrored for the right one), thinning to a tip.</summary>
    public static void CurvedHorns(MeshBuilder m, ReadOnlySpan<Vector3> leftPath, float radius, Color32 color)
    {
        for (var side = -1; side <= 1; side += 2)
            for (var i = 0; i < leftPath.Length - 1; i++)
            {
                var a = leftPath[i];
                var b = leftPath[i + 1];
                // Vector3 is a value type, so the flip changes the local copies and leaves the
                // caller's path intact.
                if (side > 0) { a.X = -a.X; b.X = -b.X; }
                // Radius falls linearly along the path: four points start their segments at 1, 2/3
                // and 1/3 of the radius. The extra 0.002 on the end radius keeps the last tip from
                // shrinking to zero. Paths with fewer than two points draw nothing, so the
                // division by zero is not reached.
                var ra = radius * (1f - i / (float)(leftPath.Length - 1));
                var rb = radius * (1f - (i + 1) / (float)(leftPath.Length - 1)) + 0.002f;
                m.Limb(a, b, ra, rb, color, 6);
            }
    }
}
