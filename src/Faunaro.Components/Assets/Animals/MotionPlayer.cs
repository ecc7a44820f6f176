using System.Numerics;

namespace Faunaro.Assets.Animals;

/// <summary>
/// The procedural motions. Each writes deltas onto the rest poses already in the span; angles are in
/// radians. Conventions (left-handed, y up, z forward): a positive x rotation tips a part nose-down
/// and swings a hanging leg backward; a positive y rotation turns right.
/// NOTE: runs in the frame loop through AnimalClip.Evaluate: no allocation, no LINQ, no lambdas here.
/// </summary>
internal static partial class MotionPlayer
{
    private const float Tau = MathF.PI * 2f;

    public static void Apply(Motion m, Rig r, float u, float length, Span<PartPose> p)
    {
        switch (m)
        {
            case Motion.Idle: Idle(r, p, u); break;
            case Motion.IdleB: LookAround(r, p, u); break;
            case Motion.IdleC: WagAndTilt(r, p, u); break;
            case Motion.IdleV2: Shake(r, p, u); break;
            case Motion.IdleA: Pant(r, p, u); break;
            case Motion.Walk: Locomote(r, p, u, 2f, Gait.Walk); break;
            case Motion.WalkSlow: Locomote(r, p, u, 2f, Gait.Slow); break;
            case Motion.WalkFast: Locomote(r, p, u, 2f, Gait.Trot); break;
            case Motion.Run: Locomote(r, p, u, 2f, Gait.Gallop); break;
            case Motion.Eat: Eat(r, p, u, false); break;
            case Motion.Drink: Eat(r, p, u, true); break;
            case Motion.Sleep: Sleep(r, p, u); break;
            case Motion.AttackA: Attack(r, p, u, r.AttackA); break;
            case Motion.AttackB: Attack(r, p, u, r.AttackB); break;
            case Motion.Bite: Bite(r, p, u); break;
            case Motion.Bark: Bark(r, p, u); break;
            case Motion.Roar: Roar(r, p, u); break;
            case Motion.Sit: SitPose(r, p, Ease(u)); break;
            case Motion.IdleSit: IdleSit(r, p, u); break;
            case Motion.Stand: SitPose(r, p, 1f - Ease(u)); break;
            case Motion.Hide: HidePose(r, p, Ease(u)); break;
            case Motion.HideReverse: HidePose(r, p, 1f - Ease(u)); break;
            case Motion.Fly: Fly(r, p, u, 3f, FlyKind.Cruise); break;
            case Motion.FlyFast: Fly(r, p, u, 4f, FlyKind.Fast); break;
            case Motion.FlyIdle: Fly(r, p, u, 4f, FlyKind.Hover); break;
            case Motion.Swim: Swim(r, p, u); break;
            case Motion.Dive: Dive(r, p, u); break;
            case Motion.Jump: Jump(r, p, u); break;
            case Motion.TurnLeft: Turn(r, p, u, -1f); break;
            case Motion.TurnRight: Turn(r, p, u, 1f); break;
        }
    }

    private enum Gait { Walk, Slow, Trot, Gallop }

    private enum FlyKind { Cruise, Fast, Hover }

    // ---- small helpers -------------------------------------------------------------------------

    private static Quaternion Qx(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
    private static Quaternion Qy(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
    private static Quaternion Qz(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);

    /// <summary>Rotates part i in its parent's frame.</summary>
    private static void Pre(Span<PartPose> p, int i, Quaternion q)
    {
        if (i >= 0) p[i].Rotation = Quaternion.Normalize(q * p[i].Rotation);
    }

    /// <summary>Rotates part i in its own frame.</summary>
    private static void Post(Span<PartPose> p, int i, Quaternion q)
    {
        if (i >= 0) p[i].Rotation = Quaternion.Normalize(p[i].Rotation * q);
    }

    /// <summary>Turns the whole animal about a point of the animal's space (a pivot under the feet).</summary>
    private static void PivotRoot(Span<PartPose> p, Quaternion q, Vector3 pivot)
    {
        p[0].Position = pivot + Vector3.Transform(p[0].Position - pivot, q);
        p[0].Rotation = Quaternion.Normalize(q * p[0].Rotation);
    }

    private static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    private static float Ease(float x)
    {
        x = Clamp01(x);
        return x * x * (3f - 2f * x);
    }

    /// <summary>0 before a, eases up to 1 at b, holds, eases back to 0 from c to d.</summary>
    private static float Env(float u, float a, float b, float c, float d) =>
        u < b ? Ease((u - a) / (b - a)) : u < c ? 1f : 1f - Ease((u - c) / (d - c));

    /// <summary>A smooth 0..1..0 hump over a..b.</summary>
    private static float Bump(float u, float a, float b)
    {
        var x = Clamp01((u - a) / (b - a));
        return MathF.Sin(MathF.PI * x);
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private static void Breathe(Rig r, Span<PartPose> p, float phase, float amount)
    {
        p[0].Position.Y += amount * r.Height * MathF.Sin(Tau * phase);
    }

    private static void TailSway(Rig r, Span<PartPose> p, float angle, float lift)
    {
        for (var k = 0; k < r.Tail.Length; k++)
        {
            Pre(p, r.Tail[k], Qy(angle * (k + 1) / r.Tail.Length));
            if (lift != 0f) Post(p, r.Tail[k], Qx(lift));
        }
    }

    private static void OpenJaw(Rig r, Span<PartPose> p, float amount)
    {
        if (r.Jaw >= 0) Post(p, r.Jaw, Qx(amount));
    }

    /// <summary>Pitch of neck and head together (positive looks down), split so the head leads.</summary>
    private static void Nod(Rig r, Span<PartPose> p, float angle)
    {
        if (r.Neck >= 0)
        {
            Post(p, r.Neck, Qx(angle * 0.6f));
            Post(p, r.Head, Qx(angle * 0.4f));
        }
        else Post(p, r.Head, Qx(angle));
    }

    private static void Yaw(Rig r, Span<PartPose> p, float angle)
    {
        if (r.Neck >= 0)
        {
            Pre(p, r.Neck, Qy(angle * 0.5f));
            Pre(p, r.Head, Qy(angle * 0.5f));
        }
        else if (r.Head >= 0) Pre(p, r.Head, Qy(angle));
        else Pre(p, 0, Qy(angle * 0.4f));
    }

    private static void FlickTongue(Rig r, Span<PartPose> p, float amount)
    {
        if (r.Tongue >= 0) p[r.Tongue].Scale.Z *= 1f + 7f * amount;
    }

    /// <summary>Opens a folded wing by <paramref name="amount"/>: a penguin's flipper swings out sideways, a bird's wing out from its flank.</summary>
    private static void OpenWing(Rig r, Span<PartPose> p, in WingRig w, float amount)
    {
        if (r.Plan == BodyPlan.Penguin) Pre(p, w.Inner, Qz(w.Side * amount));
        else
        {
            Pre(p, w.Inner, Qy(-w.Side * amount * 0.8f));
            Pre(p, w.Inner, Qz(w.Side * amount * 0.4f));
        }
    }

    private static void FlapEars(Rig r, Span<PartPose> p, float angle)
    {
        for (var k = 0; k < r.Ears.Length; k++)
        {
            var side = r.Rest[r.Ears[k]].Position.X < 0f ? -1f : 1f;
            Pre(p, r.Ears[k], Qy(side * angle));
        }
    }
}
