/*
 * Builds and caches the blueprints and turns clips into poses and world-space measures for the
 * tests. Rest and At fill a new pose array, World chains it through the part hierarchy, and Bounds
 * measures the vertices placed that way. Cached blueprints are shared between tests and must not
 * be changed.
 */
using Xunit;
using System.Numerics;
using Faunaro.Assets.Animals;

namespace Faunaro.Tests.Assets.Animals;

/// <summary>World-space measures of a posed blueprint, for the model and clip tests.</summary>
internal static class Posed
{
    public static Matrix4x4[] World(AnimalBlueprint bp, ReadOnlySpan<PartPose> poses)
    {
        var world = new Matrix4x4[bp.Parts.Length];
        for (var i = 0; i < bp.Parts.Length; i++)
        {
            var local = poses[i].ToMatrix();
            // Vectors are rows here, so the part's own transform comes first and its parent's
            // second. The parent must have a lower index, or its matrix would still be all zeros.
            world[i] = bp.Parts[i].Parent < 0 ? local : local * world[bp.Parts[i].Parent];
        }
        return world;
    }

    public static (Vector3 Min, Vector3 Max) Bounds(AnimalBlueprint bp, ReadOnlySpan<PartPose> poses, Func<int, bool>? include = null)
    {
        var world = World(bp, poses);
        // If include rejects all the parts, these starting values come back, with Min above Max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < bp.Parts.Length; i++)
        {
            if (include != null && !include(i)) continue;
            foreach (var v in bp.Parts[i].Mesh.Vertices)
            {
                var w = Vector3.Transform(v, world[i]);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    public static PartPose[] Rest(AnimalBlueprint bp)
    {
        var poses = new PartPose[bp.Parts.Length];
        bp.WriteRestPoses(poses);
        return poses;
    }

    public static PartPose[] At(AnimalClip clip, AnimalBlueprint bp, float time)
    {
        var poses = new PartPose[bp.Parts.Length];
        clip.Evaluate(time, poses);
        return poses;
    }

    public static bool IsUnder(AnimalBlueprint bp, int part, string ancestor)
    {
        // The walk starts at the part itself, so the head counts as under "head", and ends at the
        // root's parent of -1.
        for (var i = part; i >= 0; i = bp.Parts[i].Parent)
            if (bp.Parts[i].Name == ancestor) return true;
        return false;
    }

    /// <summary>Largest difference between two pose sets: position distance, or rotation angle in radians.</summary>
    public static float Difference(ReadOnlySpan<PartPose> a, ReadOnlySpan<PartPose> b)
    {
        var worst = 0f;
        for (var i = 0; i < a.Length; i++)
        {
            worst = MathF.Max(worst, Vector3.Distance(a[i].Position, b[i].Position));
            // Scale counts as well, as the distance between the two scale vectors.
            worst = MathF.Max(worst, Vector3.Distance(a[i].Scale, b[i].Scale));
            // q and -q are the same rotation, hence Abs; Min keeps a rounding error above 1 from
            // making Acos return NaN.
            var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a[i].Rotation), Quaternion.Normalize(b[i].Rotation))));
            worst = MathF.Max(worst, 2f * MathF.Acos(dot));
        }
        return worst;
    }

    public static AnimalClip Clip(AnimalBlueprint bp, string name)
    {
        foreach (var c in bp.Clips)
            if (c.Name == name) return c;
        throw new InvalidOperationException($"{bp.Species} has no clip '{name}'");
    }

    public static bool HasClip(AnimalBlueprint bp, string name)
    {
        foreach (var c in bp.Clips)
            if (c.Name == name) return true;
        return false;
    }

    private static readonly AnimalBlueprint?[] Cache = new AnimalBlueprint?[40];

    /// <summary>Blueprints are read-only in these tests, so each is built once per run.</summary>
    public static AnimalBlueprint Animal(int index)
    {
        // xUnit may run test classes in parallel, so the lock keeps two threads from building the
        // same animal.
        lock (Cache) return Cache[index] ??= AnimalLibrary.Build(index);
    }

    public static TheoryData<int> AllIndices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < 40; i++) data.Add(i);
        return data;
    }
}
