using System.Numerics;
using Faunaro.Engine.Rendering;

namespace Faunaro.Assets.Animals;

/// <summary>Coat patterns for <see cref="Paint"/>; all are pure functions of the point, so a model is reproducible.</summary>
internal static class Paints
{
    public static Paint Solid(Color32 c) => _ => c;

    /// <summary>Lighter underside below <paramref name="level"/> (y in the part's space).</summary>
    public static Paint Belly(Color32 top, Color32 belly, float level) => p => p.Y < level ? belly : top;

    /// <summary>Bands across z (a body's length) whose width wobbles with height, like a tiger's or zebra's.</summary>
    public static Paint Stripes(Paint under, Color32 stripe, float period, float duty = 0.35f, float wobble = 0.5f) => p =>
    {
        var s = (p.Z + MathF.Sin(p.Y * 9f) * period * wobble * 0.3f + MathF.Abs(p.X) * 0.2f * period) / period;
        var f = s - MathF.Floor(s);
        return f < duty ? stripe : under(p);
    };

    /// <summary>Round spots on a hashed lattice of the given cell size.</summary>
    public static Paint Spots(Paint under, Color32 spot, float cell, float radius) => p =>
    {
        var q = p / cell;
        var cx = MathF.Floor(q.X); var cy = MathF.Floor(q.Y); var cz = MathF.Floor(q.Z);
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
                for (var dz = -1; dz <= 1; dz++)
                {
                    var h = Hash(cx + dx, cy + dy, cz + dz);
                    var centre = new Vector3(cx + dx + Frac(h * 1.3f), cy + dy + Frac(h * 7.1f), cz + dz + Frac(h * 3.7f));
                    if (Vector3.Distance(q, centre) * cell < radius * (0.7f + 0.6f * Frac(h * 5.3f))) return spot;
                }
        return under(p);
    };

    /// <summary>Large irregular patches (cow, giraffe): spots with a bigger radius on a coarser lattice.</summary>
    public static Paint Patches(Paint under, Color32 patch, float cell) => Spots(under, patch, cell, cell * 0.42f);

    private static float Hash(float x, float y, float z) => Frac(MathF.Sin(x * 12.9898f + y * 78.233f + z * 37.719f) * 43758.547f);

    private static float Frac(float v) => v - MathF.Floor(v);
}
