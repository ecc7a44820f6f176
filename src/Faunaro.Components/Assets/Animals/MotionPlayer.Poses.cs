/*
 * Builds the held poses for lying, sitting, eating and hiding, each scaled by a weight so that a
 * clip can ease in or out of it. LiePose is also the fallback: SitPose uses it at partial weight
 * for animals that are not quadrupeds, and HidePose at full weight for those that are not turtles.
 * Poses that tip the body turn chosen legs the opposite way, because legs inherit the root's
 * rotation and would otherwise leave the ground. They add to the poses in p, so they expect the
 * rest pose there first.
 */
using System.Numerics;

namespace Faunaro.Assets.Animals;

// Held poses, blended in by a weight w in 0..1. RigSolver calls these with w = 1 to measure how far the
// body must drop to touch the ground, so each applies its solved drop last and scaled by w.
internal static partial class MotionPlayer
{
    internal static void LiePose(Rig r, Span<PartPose> p, float w)
    {
        switch (r.Plan)
        {
            case BodyPlan.Quadruped:
            case BodyPlan.Kangaroo:
                for (var i = 0; i < r.Legs.Length; i++)
                {
                    var l = r.Legs[i];
                    if (l.Arm) Pre(p, l.Upper, Qx(-0.6f * w));
                    else if (r.Hops) Tuck(p, l.Upper, w);
                    else if (l.Front)
                    {
                        Pre(p, l.Upper, Qx(-1.35f * w));
                        Post(p, l.Lower, Qx(0.15f * w));
                    }
                    else
                    {
                        // The thigh swings forward and the shin folds back by more, ending 1.35
                        // radians behind its rest direction, so the hind leg lies doubled up.
                        Pre(p, l.Upper, Qx(-1.15f * w));
                        Post(p, l.Lower, Qx(2.5f * w));
                    }
                }
                Nod(r, p, 0.3f * w);
                Yaw(r, p, 0.3f * w);
                TailSway(r, p, 0.9f * w, 0f);
                for (var k = 0; k < r.Trunk.Length; k++) Post(p, r.Trunk[k], Qx(-0.35f * w));
                break;
            case BodyPlan.Sprawler:
            case BodyPlan.Frog:
                for (var i = 0; i < r.Legs.Length; i++)
                {
                    var l = r.Legs[i];
                    // Legs swing back and up off the ground so the belly settles onto it.
                    if (l.Sprawl)
                    {
                        // Side mirrors the left and right legs, while front and hind legs take
                        // opposite turns.
                        Pre(p, l.Upper, Qy(l.Side * (l.Front ? 0.5f : -0.5f) * w));
                        Pre(p, l.Upper, Qz(l.Side * 0.55f * w));
                    }
                    else Tuck(p, l.Upper, w);
                }
                Nod(r, p, 0.12f * w);
                TailSway(r, p, 0.5f * w, 0f);
                break;
            case BodyPlan.Turtle:
                // Only partly drawn in; HidePose uses the full amount.
                HideParts(r, p, 0.6f * w);
                Nod(r, p, 0.25f * w);
                break;
            case BodyPlan.Arthropod:
                for (var i = 0; i < r.Legs.Length; i++)
                {
                    var l = r.Legs[i];
                    if (l.Arm) Pre(p, l.Upper, Qy(-l.Side * 0.3f * w));
                    else
                    {
                        Pre(p, l.Upper, Qz(l.Side * 0.35f * w));
                        Post(p, l.Lower, Qz(-l.Side * 0.45f * w));
                    }
                }
                for (var k = 0; k < r.Tail.Length; k++) Post(p, r.Tail[k], Qx(-0.15f * w));
                break;
            case BodyPlan.Bird:
            case BodyPlan.Penguin:
                // A bird loses 80 % of its rest pitch, whereas a penguin tips forward by a fixed
                // amount onto its belly.
                var level = r.Plan == BodyPlan.Penguin ? 1.3f : -RestPitch(r) * 0.8f;
                Pre(p, 0, Qx(level * w));
                for (var i = 0; i < r.Legs.Length; i++)
                {
                    // The first term cancels the body's tilt and the second folds the leg forward.
                    // For a penguin at w = 1 the body turns 1.3 and the legs -2.6, a net -1.3.
                    Pre(p, r.Legs[i].Upper, Qx(-level * w - 1.3f * w));
                }
                if (r.Plan == BodyPlan.Bird)
                {
                    Yaw(r, p, 2.4f * w);
                    Nod(r, p, 0.5f * w);
                }
                else Nod(r, p, -0.9f * w);
                break;
            case BodyPlan.Snake:
                if (r.Head >= 0) Post(p, r.Head, Qx(0.25f * w));
                Pre(p, r.Head, Qy(0.6f * w));
                for (var k = 1; k < r.Spine.Length; k++) Post(p, r.Spine[k], Qy(0.22f * w));
                break;
            case BodyPlan.Bat:
                Nod(r, p, 0.3f * w);
                break;
        }
        p[0].Position.Y -= r.SleepDrop * w;
    }

    /// <summary>Short legs fold out of sight under the body: drawn in toward the hip.</summary>
    private static void Tuck(Span<PartPose> p, int leg, float w) => p[leg].Scale *= 1f - 0.6f * w;

    internal static void SitPose(Rig r, Span<PartPose> p, float w)
    {
        if (r.Plan != BodyPlan.Quadruped)
        {
            // This includes 0.6 of SleepDrop; SitDrop plays no part for these animals.
            LiePose(r, p, 0.6f * w);
            return;
        }
        var pitch = r.SitPitch * w;
        // Tips the nose up about the hind pivot rather than the body's centre, so the rump stays
        // near its place while the chest rises.
        PivotRoot(p, Qx(-pitch), r.HindPivot);
        for (var i = 0; i < r.Legs.Length; i++)
        {
            var l = r.Legs[i];
            // Undoes the body's tilt, so the front legs keep their standing direction.
            if (l.Front) Pre(p, l.Upper, Qx(pitch));
            else
            {
                Pre(p, l.Upper, Qx(pitch - 1.45f * w));
                Post(p, l.Lower, Qx(2.3f * w));
            }
        }
        Nod(r, p, -0.8f * pitch);
        // Dividing by the part count keeps the whole curl at -0.5 for any tail: five parts take
        // -0.1 each. With no tail the loop never divides.
        for (var k = 0; k < r.Tail.Length; k++) Post(p, r.Tail[k], Qx(-0.5f * w / r.Tail.Length));
        p[0].Position.Y -= r.SitDrop * w;
    }

    internal static void EatPose(Rig r, Span<PartPose> p, float w)
    {
        // The reach is shared between body and head and always adds up to a: a reach of 1 with a
        // body share of 0.3 gives 0.3 and 0.7.
        var a = r.EatReach * w;
        if (r.EatBodyShare > 0f)
        {
            var q = Qx(a * r.EatBodyShare);
            PivotRoot(p, q, r.HindPivot);
            var back = Quaternion.Conjugate(q);
            // Hind legs are turned back so they stay planted while the body tips. Birds and
            // penguins stand on all their legs, so there the Front flag is ignored.
            for (var i = 0; i < r.Legs.Length; i++)
                if (!r.Legs[i].Front || r.Plan is BodyPlan.Bird or BodyPlan.Penguin) Pre(p, r.Legs[i].Upper, back);
        }
        Nod(r, p, a * (1f - r.EatBodyShare));
    }

    internal static void HidePose(Rig r, Span<PartPose> p, float w)
    {
        if (r.Plan != BodyPlan.Turtle)
        {
            LiePose(r, p, w);
            return;
        }
        HideParts(r, p, w);
        p[0].Position.Y -= r.HideDrop * w;
    }

    /// <summary>Draws head, legs and tail into the shell: toward the body centre and smaller.</summary>
    private static void HideParts(Rig r, Span<PartPose> p, float w)
    {
        // Only one of neck and head is drawn in; an animal with neither passes a negative index,
        // which Retract ignores.
        Retract(r, p, r.Neck >= 0 ? r.Neck : r.Head, w);
        for (var i = 0; i < r.Legs.Length; i++) Retract(r, p, r.Legs[i].Upper, w);
        if (r.Tail.Length > 0) Retract(r, p, r.Tail[0], w);
    }

    private static void Retract(Rig r, Span<PartPose> p, int i, float w)
    {
        if (i < 0) return;
        // The target comes from the rest pose, not the current one, so earlier shifts do not move
        // it. At w = 1 the part sits at 55 % of its rest x and 45 % of its rest z, at 0.45 of its
        // scale.
        var rest = r.Rest[i].Position;
        var inner = new Vector3(rest.X * 0.55f, rest.Y * 0.5f + 0.02f * r.Height, rest.Z * 0.45f);
        p[i].Position = Vector3.Lerp(p[i].Position, inner, w);
        p[i].Scale *= 1f - 0.55f * w;
    }
}
