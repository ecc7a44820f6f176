/*
 * Places the parts of a posed rig in model space and measures the result. World chains each local
 * pose onto its parent's matrix; MinY and Bounds call it first, then put mesh vertices through the
 * matrix of the same index.
 */
using System.Numerics;

namespace Faunaro.Assets.Animals;

/// <summary>Forward kinematics over a part hierarchy whose parents precede their children.</summary>
internal static class Kinematics
{
    public static void World(int[] parents, ReadOnlySpan<PartPose> poses, Span<Matrix4x4> world)
    {
        for (var i = 0; i < parents.Length; i++)
        {
            var local = poses[i].ToMatrix();
            // A negative parent marks a root. The child's matrix goes first: with parents [-1, 0,
            // 1], world[2] is local2 * local1 * local0, which needs world[1] already written.
            world[i] = parents[i] < 0 ? local : local * world[parents[i]];
        }
    }

    /// <summary>Lowest y of the posed model, over the parts accepted by <paramref name="include"/> (all when null).</summary>
    public static float MinY(Rig rig, ReadOnlySpan<PartPose> poses, Func<int, bool>? include = null)
    {
        var world = new Matrix4x4[rig.Parents.Length];
        World(rig.Parents, poses, world);
        var min = float.MaxValue;
        for (var i = 0; i < rig.Meshes.Length; i++)
        {
            // Skipped parts still count in World, so their children stay in place. If nothing is
            // accepted, the result is float.MaxValue.
            if (include != null && !include(i)) continue;
            var v = rig.Meshes[i].Vertices;
            for (var k = 0; k < v.Length; k++)
            {
                var y = Vector3.Transform(v[k], world[i]).Y;
                if (y < min) min = y;
            }
        }
        return min;
    }

    /// <summary>
    /// Without any vertices, Min stays above Max.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) Bounds(Rig rig, ReadOnlySpan<PartPose> poses)
    {
        var world = new Matrix4x4[rig.Parents.Length];
        World(rig.Parents, poses, world);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < rig.Meshes.Length; i++)
            foreach (var v in rig.Meshes[i].Vertices)
            {
                var w = Vector3.Transform(v, world[i]);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        return (min, max);
    }
}
