/*
 * Finds pose values by trying them on the model: each solver copies the rest pose to a scratch
 * array, lets MotionPlayer apply the full pose and measures the lowest points with Kinematics.
 * Results are written into the Rig, which also carries the trial values that the poses are tested
 * with. Rest, Parents, Meshes and the roles must therefore be filled, and the model grounded,
 * before Solve runs.
 */
using System.Numerics;

namespace Faunaro.Assets.Animals;

/// <summary>
/// Measures the finished model once so the held poses touch the ground: the drop for lying, sitting
/// and hiding, the sitting pitch that puts front feet and rump down together, and the bend that brings
/// the mouth to the ground for eating.
/// </summary>
internal static class RigSolver
{
    public static void Solve(Rig r)
    {
        var n = r.Rest.Length;
        var p = new PartPose[n];
        var world = new Matrix4x4[n];
        Kinematics.World(r.Parents, r.Rest, world);
        r.HindPivot = Hip(r, world, front: false);
        r.FrontPivot = Hip(r, world, front: true);
        var (min, max) = Kinematics.Bounds(r, r.Rest);
        r.Height = max.Y;
        r.Length = max.Z - min.Z;

        // The drop is cleared first so that an earlier value cannot affect its own measurement.
        r.SleepDrop = 0f;
        Reset(r, p);
        MotionPlayer.LiePose(r, p, 1f);
        r.SleepDrop = Kinematics.MinY(r, p);

        if (r.Plan == BodyPlan.Quadruped && r.Legs.Length == 4) SolveSit(r, p);

        SolveEat(r, p);

        r.HideDrop = 0f;
        Reset(r, p);
        MotionPlayer.HidePose(r, p, 1f);
        r.HideDrop = r.Plan == BodyPlan.Turtle ? Kinematics.MinY(r, p) : 0f;
    }

    /// <summary>
    /// Averages the hip joints of the chosen pair, leaving out arms, and sets x to 0 for a centred
    /// pivot. Without matching legs the root position is used.
    /// </summary>
    private static Vector3 Hip(Rig r, Matrix4x4[] world, bool front)
    {
        var sum = Vector3.Zero;
        var count = 0;
        foreach (var l in r.Legs)
        {
            if (l.Arm || l.Front != front) continue;
            sum += world[l.Upper].Translation;
            count++;
        }
        if (count == 0) return r.Rest[0].Position;
        var c = sum / count;
        return new Vector3(0f, c.Y, c.Z);
    }

    private static void Reset(Rig r, PartPose[] p) => r.Rest.AsSpan().CopyTo(p);

    private static void SolveSit(Rig r, PartPose[] p)
    {
        r.SitDrop = 0f;
        var bestPitch = 0.6f;
        var bestGap = float.MaxValue;
        // Tries pitches in steps of 0.02 and keeps the one with the least height difference
        // between front legs and everything else; a tie keeps the smaller pitch.
        for (var pitch = 0.2f; pitch <= 1.2f; pitch += 0.02f)
        {
            r.SitPitch = pitch;
            Reset(r, p);
            MotionPlayer.SitPose(r, p, 1f);
            var front = Kinematics.MinY(r, p, i => IsFrontLeg(r, i));
            var rest = Kinematics.MinY(r, p, i => !IsFrontLeg(r, i));
            var gap = MathF.Abs(front - rest);
            if (gap < bestGap)
            {
                bestGap = gap;
                bestPitch = pitch;
            }
        }
        r.SitPitch = bestPitch;
        // The scratch pose still holds the last pitch tried, so it is rebuilt with the best one
        // before measuring the drop.
        Reset(r, p);
        MotionPlayer.SitPose(r, p, 1f);
        r.SitDrop = Kinematics.MinY(r, p);
    }

    private static bool IsFrontLeg(Rig r, int part)
    {
        // Walking up the parents makes shins count as part of their leg.
        for (var i = part; i >= 0; i = r.Parents[i])
            foreach (var l in r.Legs)
                if (l.Front && !l.Arm && l.Upper == i) return true;
        return false;
    }

    private static void SolveEat(Rig r, PartPose[] p)
    {
        if (r.Head < 0) return;
        // Two percent of the height counts as reaching the ground.
        var target = 0.02f * r.Height;
        var best = 0.8f;
        var bestY = float.MaxValue;
        for (var a = 0.1f; a <= 2.2f; a += 0.025f)
        {
            r.EatReach = a;
            Reset(r, p);
            MotionPlayer.EatPose(r, p, 1f);
            var y = Kinematics.MinY(r, p, r.IsHead);
            if (y < bestY)
            {
                bestY = y;
                best = a;
            }
            // Stops at the smallest bend that reaches the target; if none does, the bend with the
            // lowest head is kept.
            if (y <= target) break;
        }
        r.EatReach = best;
    }
}
