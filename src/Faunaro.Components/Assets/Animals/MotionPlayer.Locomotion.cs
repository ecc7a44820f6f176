/*
 * Moves an animal over the ground or through the air by turning clip time into leg, spine and wing
 * angles. Locomote chooses by body plan first: slithering, flying, hopping and bird walking have
 * their own methods, and the rest go to LegGait unless the animal hops at this gait. The walking
 * methods ask LegPhase where each leg is in its cycle, pose the legs, then lower the root by the
 * largest drop a weight-bearing leg needs. The ground methods add to the poses in p, but Fly
 * overwrites root and wing rotations, so extra turns must come after it.
 */
using System.Numerics;

namespace Faunaro.Assets.Animals;

internal static partial class MotionPlayer
{
    /// <summary>
    /// The cycles argument must be a whole number, or the pose at u = 1 will not meet the one at u
    /// = 0.
    /// </summary>
    private static void Locomote(Rig r, Span<PartPose> p, float u, float cycles, Gait g)
    {
        var cyc = u * cycles;
        switch (r.Plan)
        {
            case BodyPlan.Snake:
                Slither(r, p, cyc, g == Gait.Gallop ? 0.42f : g == Gait.Slow ? 0.22f : 0.3f);
                return;
            case BodyPlan.Bat:
                Fly(r, p, u, cycles * 2f, g == Gait.Gallop ? FlyKind.Fast : FlyKind.Cruise);
                return;
            case BodyPlan.Kangaroo:
                Hop(r, p, cyc, g == Gait.Gallop ? 0.4f : 0.15f);
                return;
            case BodyPlan.Bird:
            case BodyPlan.Penguin:
                BirdWalk(r, p, cyc, g);
                return;
        }
        // A hopping frog hops at every gait; other hoppers do so only at a gallop and otherwise
        // walk through LegGait.
        if (r.Hops && (g == Gait.Gallop || r.Plan == BodyPlan.Frog))
        {
            Hop(r, p, cyc, g == Gait.Gallop ? 0.45f : 0.15f);
            return;
        }
        LegGait(r, p, cyc, g);
        if (g == Gait.Gallop)
        {
            Pre(p, 0, Qx(0.08f * MathF.Sin(Tau * cyc + 1.2f)));
            p[0].Position.Y += 0.04f * r.Height * (0.5f - 0.5f * MathF.Cos(Tau * 2f * cyc));
        }
    }

    /// <summary>
    /// Returns a leg's offset as a fraction of a cycle. At a walk the four legs of a quadruped get
    /// 0, 0.25, 0.5 and 0.75, so they move one after another. At a trot, front with Side &gt; 0
    /// gets 1, which the sines treat as 0, so it moves with the hind leg of the other side.
    /// </summary>
    private static float LegPhase(Rig r, in LegRig l, Gait g)
    {
        // Neighbours along a side, and the two legs of a pair, land half a cycle apart: Order 0
        // gives 0 and 0.5, Order 1 gives 0.5 and 0.
        if (r.Plan == BodyPlan.Arthropod) return ((l.Order + (l.Side > 0f ? 1 : 0)) % 2) * 0.5f;
        if (r.Plan is BodyPlan.Bird or BodyPlan.Penguin or BodyPlan.Kangaroo) return l.Side > 0f ? 0.5f : 0f;
        if (g == Gait.Gallop) return (l.Front ? 0f : 0.5f) + (l.Side > 0f ? 0.12f : 0f);
        if (g == Gait.Trot || l.Sprawl) return (l.Side > 0f ? 0.5f : 0f) + (l.Front ? 0.5f : 0f);
        return (l.Front ? 0.25f : 0f) + (l.Side > 0f ? 0.5f : 0f);
    }

    /// <summary>Swings every leg in its gait phase and lowers the body so the stance legs stay on the ground.</summary>
    private static void LegGait(Rig r, Span<PartPose> p, float cyc, Gait g, float amount = 1f)
    {
        var swing = amount * g switch { Gait.Slow => 0.25f, Gait.Walk => 0.33f, Gait.Trot => 0.42f, _ => 0.6f };
        var knee = amount * g switch { Gait.Slow => 0.45f, Gait.Walk => 0.6f, Gait.Trot => 0.8f, _ => 1.1f };
        var drop = 0f;
        for (var i = 0; i < r.Legs.Length; i++)
        {
            var l = r.Legs[i];
            if (l.Arm)
            {
                Pre(p, l.Upper, Qy(0.12f * l.Side * MathF.Sin(Tau * cyc)));
                continue;
            }
            var ph = cyc + LegPhase(r, l, g);
            var s = MathF.Sin(Tau * ph);
            // The upper part turns by -swing * s, so a positive c means the leg is travelling
            // forward. The knee bends, or a sprawled leg lifts, only then, and most at mid-swing.
            var c = MathF.Cos(Tau * ph);
            if (l.Sprawl)
            {
                Pre(p, l.Upper, Qz(l.Side * knee * 0.45f * MathF.Max(0f, c)));
                Pre(p, l.Upper, Qy(-l.Side * swing * s));
            }
            else
            {
                Pre(p, l.Upper, Qx(-swing * s));
                Post(p, l.Lower, Qx(knee * MathF.Max(0f, c)));
                // A leg bears weight while it swings back; the weight fades in and out so the body never pops.
                drop = MathF.Max(drop, Clamp01(0.5f - 2f * c) * l.Length * (1f - MathF.Cos(swing * s)));
            }
        }
        p[0].Position.Y -= drop;
        var sprawl = r.Plan is BodyPlan.Sprawler or BodyPlan.Turtle;
        if (sprawl) Pre(p, 0, Qy(amount * 0.1f * MathF.Sin(Tau * cyc)));
        Nod(r, p, amount * 0.05f * MathF.Sin(Tau * 2f * cyc));
        TailSway(r, p, amount * (sprawl ? -0.35f : 0.2f) * MathF.Sin(Tau * cyc), 0f);
        FlapEars(r, p, amount * 0.08f * MathF.Sin(Tau * 2f * cyc));
        // Each trunk part lags the one before by half a radian, so the swing travels along it as a
        // wave.
        for (var k = 0; k < r.Trunk.Length; k++) Pre(p, r.Trunk[k], Qx(amount * 0.08f * MathF.Sin(Tau * cyc - k * 0.5f)));
    }

    private static void BirdWalk(Rig r, Span<PartPose> p, float cyc, Gait g)
    {
        var run = g == Gait.Gallop;
        var swing = run ? 0.6f : g == Gait.Slow ? 0.25f : 0.38f;
        var drop = 0f;
        for (var i = 0; i < r.Legs.Length; i++)
        {
            var l = r.Legs[i];
            var ph = cyc + LegPhase(r, l, g);
            var s = MathF.Sin(Tau * ph);
            var c = MathF.Cos(Tau * ph);
            Pre(p, l.Upper, Qx(-swing * s));
            Post(p, l.Lower, Qx(0.7f * MathF.Max(0f, c)));
            drop = MathF.Max(drop, Clamp01(0.5f - 2f * c) * l.Length * (1f - MathF.Cos(swing * s)));
        }
        p[0].Position.Y -= drop;
        if (r.Plan == BodyPlan.Penguin)
        {
            Pre(p, 0, Qz(0.14f * MathF.Sin(Tau * cyc)));
            for (var k = 0; k < r.Wings.Length; k++)
                OpenWing(r, p, r.Wings[k], (run ? 0.5f : 0.2f) * (0.6f - 0.4f * MathF.Cos(Tau * 2f * cyc)));
            if (run) Pre(p, 0, Qx(0.25f));
        }
        else
        {
            // The head nods twice per cycle, once for each leg's step.
            Nod(r, p, 0.14f * MathF.Sin(Tau * 2f * cyc));
            if (run)
            {
                Pre(p, 0, Qx(0.2f));
                for (var k = 0; k < r.Wings.Length; k++)
                    OpenWing(r, p, r.Wings[k], 0.5f + 0.3f * MathF.Sin(Tau * 4f * cyc));
            }
        }
        TailSway(r, p, 0.15f * MathF.Sin(Tau * cyc), 0f);
    }

    /// <summary>One hop per cycle: airborne for the first 55 %, then a crouch to take off again.</summary>
    private static void Hop(Rig r, Span<PartPose> p, float cyc, float heightShare)
    {
        var ph = Frac(cyc);
        // Flight peaks at ph = 0.275 and crouch at 0.775; both are zero at 0.55 and at the wrap,
        // so the phases hand over without a jump.
        var flight = ph < 0.55f ? MathF.Sin(MathF.PI * ph / 0.55f) : 0f;
        var crouch = ph >= 0.55f ? MathF.Sin(MathF.PI * (ph - 0.55f) / 0.45f) : 0f;
        // A full sine over the flight: nose up while rising, level at the top, nose down while
        // falling.
        var tilt = ph < 0.55f ? (r.Plan == BodyPlan.Frog ? -0.06f : -0.22f) * MathF.Sin(Tau * ph / 0.55f) : 0f;
        var sink = 0.1f * r.LegLength * crouch;
        // Tipping nose-up about the body's centre would push the hind feet into the ground: lift by as much.
        p[0].Position.Y += heightShare * r.Height * flight - sink + MathF.Abs(tilt) * r.Length * 0.3f;
        Pre(p, 0, Qx(tilt));
        for (var i = 0; i < r.Legs.Length; i++)
        {
            var l = r.Legs[i];
            if (l.Arm) continue;
            if (l.Front)
            {
                Pre(p, l.Upper, Qx(-0.7f * flight));
            }
            else if (r.Plan == BodyPlan.Frog)
            {
                // A frog's lower part is a long foot lying flat forward, not a hanging shin: the knee bend
                // below would drive its toes into the ground. Fold the haunch just enough to keep the ankle
                // where it was while the body sinks, and turn the foot back so it stays flat.
                var fold = AnkleHoldingFold(r, l, sink);
                Pre(p, l.Upper, Qx(-0.4f * flight + fold));
                Post(p, l.Lower, Qx(-0.3f * flight - fold));
            }
            else
            {
                Pre(p, l.Upper, Qx(0.8f * flight - 0.25f * crouch));
                Post(p, l.Lower, Qx(-0.3f * flight + 0.4f * crouch));
            }
        }
        for (var k = 0; k < r.Tail.Length; k++) Post(p, r.Tail[k], Qx(0.25f * flight));
        FlapEars(r, p, -0.2f * flight);
    }

    /// <summary>
    /// The x turn of a hind leg's upper part, in its parent's frame, that raises its lower part's pivot by
    /// <paramref name="lift"/>; the smaller of the two solutions. Assumes the rest body and hip turn about x only.
    /// </summary>
    private static float AnkleHoldingFold(Rig r, in LegRig l, float lift)
    {
        // Also covers the airborne part of a hop, where the caller's sink is zero and nothing
        // needs holding.
        if (l.Lower < 0 || lift <= 0f) return 0f;
        // The hip-to-ankle offset at rest, turned into the animal's space. An x turn commutes with
        // a body that is itself turned about x only, so the angle found here can be applied in the
        // parent's frame.
        var ankle = Vector3.Transform(r.Rest[l.Lower].Position, r.Rest[0].Rotation * r.Rest[l.Upper].Rotation);
        var reach = MathF.Sqrt(ankle.Y * ankle.Y + ankle.Z * ankle.Z);
        if (reach < 1e-6f) return 0f;
        // Turning (y, z) by a about x gives y' = reach * cos(a + phi) with phi = atan2(z, y).
        var phi = MathF.Atan2(ankle.Z, ankle.Y);
        // With y = -0.6, z = 0.8 and a lift of 0.1, reach is 1, phi 2.214 and spread 2.094. The
        // candidates are -0.120 and, after wrapping, 1.974, so -0.120 wins. The clamp turns a lift
        // beyond reach into the highest position instead of NaN.
        var spread = MathF.Acos(Math.Clamp((ankle.Y + lift) / reach, -1f, 1f));
        var a = WrapAngle(spread - phi);
        var b = WrapAngle(-spread - phi);
        return MathF.Abs(a) < MathF.Abs(b) ? a : b;
    }

    /// <summary>
    /// Brings the angle into -pi to pi, so comparing magnitudes finds the shorter turn; -4.309
    /// becomes 1.974.
    /// </summary>
    private static float WrapAngle(float a) => MathF.IEEERemainder(a, Tau);

    private static void Slither(Rig r, Span<PartPose> p, float cyc, float amp)
    {
        for (var k = 1; k < r.Spine.Length; k++)
            Post(p, r.Spine[k], Qy(amp * MathF.Sin(Tau * cyc - k * 0.8f)));
        Pre(p, 0, Qy(amp * 0.5f * MathF.Sin(Tau * cyc + 0.8f)));
        if (r.Head >= 0) Pre(p, r.Head, Qy(-amp * 0.45f * MathF.Sin(Tau * cyc + 0.8f)));
        // Bump covers a single 0 to 1 range, so Frac is what makes the tongue flick in every
        // cycle.
        FlickTongue(r, p, Bump(Frac(cyc), 0.1f, 0.25f));
    }

    /// <summary>
    /// A turn of a about x stores sin(a / 2) in X, so X = 0.5 gives 1.047. This holds only for a
    /// rest rotation purely about x; the clamp keeps rounding from yielding NaN.
    /// </summary>
    private static float RestPitch(Rig r) => 2f * MathF.Asin(Math.Clamp(r.Rest[0].Rotation.X, -1f, 1f));

    private static void Fly(Rig r, Span<PartPose> p, float u, float beats, FlyKind kind)
    {
        var beat = Tau * beats * u;
        var amp = kind switch { FlyKind.Cruise => 0.75f, FlyKind.Fast => 0.55f, _ => 0.95f };
        var pitch = kind switch { FlyKind.Cruise => 0.08f, FlyKind.Fast => 0.25f, _ => -0.5f };
        var sweep = kind switch { FlyKind.Cruise => 0.1f, FlyKind.Fast => 0.45f, _ => -0.1f };
        var bob = kind == FlyKind.Hover ? 0.06f : 0.03f;
        p[0].Position.Y = r.RootRest.Y + r.FlyHeight + bob * r.Height * MathF.Sin(beat + 1.2f);
        p[0].Rotation = Qx(pitch);
        // How far the body has turned from rest, not its absolute pitch. The head undoes 85 % of
        // it and the legs all of it: hovering from a level rest gives -0.5, so the head tips down
        // 0.425 and the legs turn back 0.5.
        var turned = pitch - RestPitch(r);
        Nod(r, p, -0.85f * turned);
        var flap = MathF.Sin(beat);
        for (var k = 0; k < r.Wings.Length; k++)
        {
            var w = r.Wings[k];
            p[w.Inner].Rotation = Qy(w.Side * sweep) * Qz(w.Side * amp * flap);
            // The outer wing trails the inner by 0.7 radians, so the tip follows the beat; a wing
            // without an outer part has a negative index.
            if (w.Outer >= 0) p[w.Outer].Rotation = Qz(w.Side * amp * 0.55f * MathF.Sin(beat - 0.7f));
        }
        for (var i = 0; i < r.Legs.Length; i++)
        {
            var l = r.Legs[i];
            Pre(p, l.Upper, Qx(-turned));
            if (kind != FlyKind.Hover) Post(p, l.Upper, Qx(1.2f));
        }
        for (var k = 0; k < r.Tail.Length; k++) Post(p, r.Tail[k], Qx(0.08f * MathF.Sin(beat)));
    }
}
