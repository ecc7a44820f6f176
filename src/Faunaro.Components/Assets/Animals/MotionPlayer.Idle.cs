/*
 * Poses an animal that stays in one place: standing idles, a shake, panting, sitting and sleeping.
 * Apply picks one method per clip, which layers small turns and shifts onto the rest poses in p as
 * u runs from 0 to 1. The sines complete whole cycles and the humps and envelopes are zero at both
 * ends, so the pose at u = 1 matches u = 0 and the clip loops without a jump.
 */
namespace Faunaro.Assets.Animals;

internal static partial class MotionPlayer
{
    private static void Idle(Rig r, Span<PartPose> p, float u)
    {
        if (r.Plan == BodyPlan.Bat)
        {
            Fly(r, p, u, 8f, FlyKind.Hover);
            return;
        }
        Breathe(r, p, u, 0.006f);
        Nod(r, p, 0.04f * MathF.Sin(Tau * u));
        TailSway(r, p, 0.15f * MathF.Sin(Tau * u), 0f);
        FlapEars(r, p, 0.12f * MathF.Sin(Tau * 2f * u));
        FlickTongue(r, p, Bump(u, 0.3f, 0.4f));
    }

    private static void LookAround(Rig r, Span<PartPose> p, float u)
    {
        var look = MathF.Sin(Tau * u);
        Breathe(r, p, u, 0.005f);
        Yaw(r, p, 0.7f * look);
        Nod(r, p, -0.1f * MathF.Abs(look));
        TailSway(r, p, 0.2f * MathF.Sin(Tau * 2f * u), 0f);
        FlapEars(r, p, 0.2f * MathF.Sin(Tau * 3f * u));
        FlickTongue(r, p, Bump(u, 0.2f, 0.3f) + Bump(u, 0.7f, 0.8f));
    }

    private static void WagAndTilt(Rig r, Span<PartPose> p, float u)
    {
        Breathe(r, p, u, 0.005f);
        TailSway(r, p, 0.55f * MathF.Sin(Tau * 8f * u), 0.25f * Env(u, 0f, 0.1f, 0.9f, 1f));
        // The humps have opposite signs: u = 0.3 gives 1, u = 0.7 gives -1, and both are zero at
        // 0.5, where the side changes.
        var tilt = Bump(u, 0.1f, 0.5f) - Bump(u, 0.5f, 0.9f);
        if (r.Head >= 0) Post(p, r.Head, Qz(0.35f * tilt));
        Nod(r, p, -0.1f * (Bump(u, 0.1f, 0.5f) + Bump(u, 0.5f, 0.9f)));
        FlapEars(r, p, 0.15f * tilt);
    }

    private static void Shake(Rig r, Span<PartPose> p, float u)
    {
        var env = Env(u, 0.15f, 0.25f, 0.65f, 0.8f);
        var s = MathF.Sin(Tau * 10f * u);
        Pre(p, 0, Qz(0.12f * env * s));
        if (r.Head >= 0) Post(p, r.Head, Qz(0.35f * env * MathF.Sin(Tau * 10f * u + 0.6f)));
        TailSway(r, p, 0.4f * env * s, 0f);
        // Wings start opening before the shake and finish folding after it; the factor stays
        // within 0.1 to 0.9, so they never close past rest.
        var flap = Env(u, 0.1f, 0.2f, 0.7f, 0.85f);
        for (var k = 0; k < r.Wings.Length; k++)
        {
            var w = r.Wings[k];
            OpenWing(r, p, w, flap * (0.5f + 0.4f * MathF.Sin(Tau * 8f * u)));
        }
        Breathe(r, p, u, 0.004f);
    }

    private static void Pant(Rig r, Span<PartPose> p, float u)
    {
        var fast = 0.5f - 0.5f * MathF.Cos(Tau * 8f * u);
        OpenJaw(r, p, 0.25f * fast);
        p[0].Position.Y += 0.006f * r.Height * fast;
        TailSway(r, p, 0.35f * MathF.Sin(Tau * 4f * u), 0.1f);
        Nod(r, p, -0.05f * MathF.Sin(Tau * u));
    }

    private static void IdleSit(Rig r, Span<PartPose> p, float u)
    {
        // Full weight matches the end of the Sit clip, so the two join without a step.
        SitPose(r, p, 1f);
        Breathe(r, p, u, 0.004f);
        Yaw(r, p, 0.45f * MathF.Sin(Tau * u));
        TailSway(r, p, 0.3f * MathF.Sin(Tau * 3f * u), 0f);
    }

    private static void Sleep(Rig r, Span<PartPose> p, float u)
    {
        LiePose(r, p, 1f);
        Breathe(r, p, u, 0.006f);
    }
}
