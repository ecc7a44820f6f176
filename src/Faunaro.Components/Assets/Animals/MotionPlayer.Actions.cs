/*
 * Poses a rig for single actions such as attacks, bites, barks, eating, swimming, diving, jumping
 * and turning. Each method takes the rig, the span of part poses and a progress value u, and
 * computes weights from windows of u that drive the root, legs, head, jaw, tail and wings. The
 * poses are changed in place, and p[0] is the root. As offsets are added to what p already holds,
 * it needs a starting pose first; Swim instead overwrites the root's height and rotation. Attack
 * picks a routine by style, and some routines build on others, as Bite does on Peck.
 */
using System.Numerics;

namespace Faunaro.Assets.Animals;

internal static partial class MotionPlayer
{
    /// <summary>
    /// Styles without a case of their own end up in Lunge.
    /// </summary>
    private static void Attack(Rig r, Span<PartPose> p, float u, AttackStyle style)
    {
        switch (style)
        {
            case AttackStyle.Rear: Rear(r, p, u); break;
            case AttackStyle.Headbutt: Headbutt(r, p, u); break;
            case AttackStyle.Sting: Sting(r, p, u); break;
            case AttackStyle.Peck: Peck(r, p, u); break;
            case AttackStyle.Swipe: Swipe(r, p, u); break;
            default: Lunge(r, p, u); break;
        }
    }

    private static void Lunge(Rig r, Span<PartPose> p, float u)
    {
        var back = Bump(u, 0f, 0.35f);
        var strike = Env(u, 0.25f, 0.4f, 0.55f, 0.95f);
        // Distances scale with the rig's size: a full strike moves the root 0.22 body lengths
        // forward, and a full wind-up moves it 0.07 back.
        p[0].Position.Z += r.Length * (0.22f * strike - 0.07f * back);
        p[0].Position.Y -= 0.04f * r.Height * back;
        Pre(p, 0, Qx(0.1f * strike - 0.06f * back));
        Nod(r, p, -0.25f * back + 0.12f * strike);
        OpenJaw(r, p, 0.7f * Bump(u, 0.25f, 0.6f));
        for (var i = 0; i < r.Legs.Length; i++)
        {
            var l = r.Legs[i];
            if (!l.Front) continue;
            // Sprawled legs reach sideways at rest, so they swing about y, with Side mirroring the
            // angle; hanging legs swing about x instead.
            if (l.Sprawl) Pre(p, l.Upper, Qy(l.Side * 0.5f * strike));
            else
            {
                Pre(p, l.Upper, Qx(-0.7f * strike));
                Post(p, l.Lower, Qx(0.3f * strike));
            }
        }
        TailSway(r, p, 0f, 0.3f * strike);
        // Arthropods strike with the tail as well, and Sting adds its own forward shift of up to
        // 0.06 lengths to the one above.
        if (r.Plan == BodyPlan.Arthropod) Sting(r, p, u);
    }

    private static void Rear(Rig r, Span<PartPose> p, float u)
    {
        var up = Env(u, 0f, 0.3f, 0.7f, 1f);
        var angle = (r.Plan is BodyPlan.Quadruped ? 0.75f : 0.35f) * up;
        PivotRoot(p, Qx(-angle), r.HindPivot);
        for (var i = 0; i < r.Legs.Length; i++)
        {
            var l = r.Legs[i];
            // The body tips by -angle around the hind pivot, so the hind legs turn by +angle to
            // cancel it and keep their stance.
            if (!l.Front) Pre(p, l.Upper, Qx(angle));
            else if (!l.Sprawl)
            {
                // Half a cycle between the two sides makes the front legs paw in turn, three times
                // as u goes from 0 to 1.
                var paw = MathF.Sin(Tau * 3f * u + (l.Side > 0f ? 0f : MathF.PI));
                Pre(p, l.Upper, Qx(-0.5f * up - 0.35f * up * paw));
                Post(p, l.Lower, Qx(0.6f * up));
            }
        }
        Nod(r, p, 0.5f * angle);
        OpenJaw(r, p, 0.5f * up);
        for (var k = 0; k < r.Trunk.Length; k++) Post(p, r.Trunk[k], Qx(-0.5f * up));
        FlapEars(r, p, 0.5f * up);
    }

    private static void Headbutt(Rig r, Span<PartPose> p, float u)
    {
        // The windows overlap on purpose: the head is down before the charge starts at 0.25, and
        // the toss begins at 0.4 while the charge is still on.
        var lower = Env(u, 0f, 0.3f, 0.45f, 0.6f);
        var charge = Env(u, 0.25f, 0.45f, 0.55f, 1f);
        var toss = Bump(u, 0.4f, 0.75f);
        Nod(r, p, 0.6f * lower - 0.5f * toss);
        p[0].Position.Z += 0.2f * r.Length * charge;
        Pre(p, 0, Qx(0.06f * lower));
        LegGait(r, p, 2f * u, Gait.Trot, charge);
        TailSway(r, p, 0f, 0.3f * charge);
    }

    private static void Sting(Rig r, Span<PartPose> p, float u)
    {
        var s = Env(u, 0.15f, 0.35f, 0.45f, 0.9f);
        // Every segment receives the same turn, so a longer tail bends more in total: five
        // segments get 5 * 0.3 = 1.5 radians at s = 1.
        for (var k = 0; k < r.Tail.Length; k++) Post(p, r.Tail[k], Qx(0.3f * s));
        p[0].Position.Z += 0.06f * r.Length * s;
        Claws(r, p, Bump(u, 0.1f, 0.5f));
    }

    private static void Claws(Rig r, Span<PartPose> p, float open)
    {
        for (var i = 0; i < r.Legs.Length; i++)
        {
            var l = r.Legs[i];
            if (!l.Arm) continue;
            // Only legs flagged Arm are moved. Upper and lower parts turn in opposite directions,
            // and Side mirrors the pair.
            Pre(p, l.Upper, Qy(-l.Side * 0.35f * open));
            Post(p, l.Lower, Qy(l.Side * 0.5f * open));
        }
    }

    private static void Peck(Rig r, Span<PartPose> p, float u)
    {
        // The two windows don't overlap, which gives two separate pecks.
        var a = Bump(u, 0.1f, 0.45f) + Bump(u, 0.5f, 0.85f);
        var q = Qx(0.55f * a);
        PivotRoot(p, q, r.HindPivot);
        // The whole body tips about the hind pivot, so each leg gets the inverse rotation to stay
        // upright. The conjugate is the inverse only for a unit quaternion.
        var back = Quaternion.Conjugate(q);
        for (var i = 0; i < r.Legs.Length; i++) Pre(p, r.Legs[i].Upper, back);
        OpenJaw(r, p, 0.4f * a);
        var flap = Bump(u, 0f, 1f);
        for (var k = 0; k < r.Wings.Length; k++)
            OpenWing(r, p, r.Wings[k], flap * (0.6f + 0.3f * MathF.Sin(Tau * 6f * u)));
    }

    private static void Swipe(Rig r, Span<PartPose> p, float u)
    {
        var up = Env(u, 0f, 0.25f, 0.7f, 1f);
        var sw = Bump(u, 0.3f, 0.65f);
        // The legs that don't strike, hind ones included, turn by +0.3 * up to cancel this tilt.
        PivotRoot(p, Qx(-0.3f * up), r.HindPivot);
        for (var i = 0; i < r.Legs.Length; i++)
        {
            var l = r.Legs[i];
            if (!l.Front) Pre(p, l.Upper, Qx(0.3f * up));
            else if (l.Side > 0f)
            {
                // Only the front leg with positive Side strikes. It is raised about x first and
                // swept about y second; rotations don't commute, so the order matters.
                Pre(p, l.Upper, Qx(-1.1f * up - 0.3f * sw));
                Pre(p, l.Upper, Qy(-0.7f * sw));
            }
            else Pre(p, l.Upper, Qx(0.3f * up));
        }
        Nod(r, p, 0.15f * up);
        OpenJaw(r, p, 0.6f * sw);
        TailSway(r, p, 0.3f * sw, 0f);
    }

    private static void Bite(Rig r, Span<PartPose> p, float u)
    {
        var back = Bump(u, 0f, 0.3f);
        var strike = Env(u, 0.25f, 0.4f, 0.5f, 0.9f);
        var jaw = Bump(u, 0.15f, 0.5f);
        // The plans listed here return with a bite of their own, and the rest go on to the shared
        // version below the switch.
        switch (r.Plan)
        {
            case BodyPlan.Snake:
                p[0].Position.Z += r.Length * (0.22f * strike - 0.05f * back);
                p[0].Position.Y += 0.25f * r.Height * (back + strike) * 0.5f;
                if (r.Head >= 0) Post(p, r.Head, Qx(-0.4f * back + 0.3f * strike));
                OpenJaw(r, p, 1f * jaw);
                return;
            case BodyPlan.Arthropod:
                var q = Qx(-0.35f * (back + strike * 0.3f));
                PivotRoot(p, q, r.HindPivot);
                for (var i = 0; i < r.Legs.Length; i++)
                {
                    var l = r.Legs[i];
                    if (l.Arm) continue;
                    // Front-most walking legs, those with Order 0, are lifted in the wind-up,
                    // while the others undo the body's tilt. Arms are left out because Claws moves
                    // them.
                    if (l.Order == 0) Pre(p, l.Upper, Qx(-0.8f * back));
                    else Pre(p, l.Upper, Quaternion.Conjugate(q));
                }
                OpenJaw(r, p, 0.6f * jaw);
                Claws(r, p, jaw);
                p[0].Position.Z += 0.1f * r.Length * strike;
                return;
            case BodyPlan.Bat:
                // The hover pose is laid down first, and the lunge, nod and jaw then go on top of
                // it.
                Fly(r, p, u, 3f, FlyKind.Hover);
                p[0].Position.Z += 0.2f * r.Length * strike;
                Nod(r, p, 0.3f * strike);
                OpenJaw(r, p, 0.8f * jaw);
                return;
            case BodyPlan.Turtle:
                // The neck reaches forward while the shell stays where it is; a negative index
                // means the rig has no neck part.
                if (r.Neck >= 0) p[r.Neck].Position.Z += 0.12f * r.Length * strike;
                OpenJaw(r, p, 0.7f * jaw);
                return;
        }
        Nod(r, p, -0.25f * back + 0.2f * strike);
        p[0].Position.Z += r.Length * 0.08f * strike;
        OpenJaw(r, p, 0.7f * jaw);
        if (r.Plan is BodyPlan.Bird or BodyPlan.Penguin) Peck(r, p, u);
    }

    private static void Bark(Rig r, Span<PartPose> p, float u)
    {
        var b = Bump(u, 0.1f, 0.3f) + Bump(u, 0.5f, 0.7f);
        Nod(r, p, -0.18f * b);
        OpenJaw(r, p, 0.5f * b);
        p[0].Position.Z -= 0.02f * r.Length * b;
        p[0].Position.Y += 0.01f * r.Height * b;
        TailSway(r, p, 0.4f * MathF.Sin(Tau * 4f * u), 0.2f * b);
        FlapEars(r, p, -0.2f * b);
    }

    private static void Roar(Rig r, Span<PartPose> p, float u)
    {
        var up = Env(u, 0f, 0.2f, 0.8f, 1f);
        // Multiplying by up lets the head shake grow and fade with the roar instead of starting at
        // full strength.
        var shake = 0.07f * up * MathF.Sin(Tau * 6f * u);
        PivotRoot(p, Qx(-0.12f * up), r.HindPivot);
        for (var i = 0; i < r.Legs.Length; i++) Pre(p, r.Legs[i].Upper, Qx(0.12f * up));
        Nod(r, p, -0.5f * up);
        Yaw(r, p, shake);
        OpenJaw(r, p, 0.85f * up);
        TailSway(r, p, 0.3f * shake, 0.2f * up);
    }

    private static void Eat(Rig r, Span<PartPose> p, float u, bool drink)
    {
        var w = Env(u, 0f, 0.2f, 0.8f, 1f);
        // Rigs with a tongue take this branch, where drink has no effect: the head goes halfway
        // down and the tongue flicks twice, each time inside a slightly longer jaw opening.
        if (r.Tongue >= 0)
        {
            EatPose(r, p, 0.5f * w);
            FlickTongue(r, p, Bump(u, 0.3f, 0.42f) + Bump(u, 0.55f, 0.67f));
            OpenJaw(r, p, 0.5f * (Bump(u, 0.25f, 0.47f) + Bump(u, 0.5f, 0.72f)));
            return;
        }
        EatPose(r, p, w);
        var chew = drink ? 12f : 6f;
        Nod(r, p, 0.07f * w * MathF.Sin(Tau * chew * u));
        // The shifted sine stays between 0 and 1, so the jaw opens by 0 to 0.15 and never goes
        // negative.
        OpenJaw(r, p, 0.15f * w * (0.5f + 0.5f * MathF.Sin(Tau * chew * u)));
        if (r.Trunk.Length > 0)
        {
            var curl = Bump(u, 0.4f, 0.8f);
            for (var k = 0; k < r.Trunk.Length; k++) Post(p, r.Trunk[k], Qx(-0.55f * curl));
        }
        TailSway(r, p, 0.2f * MathF.Sin(Tau * 2f * u), 0f);
    }

    private static void Swim(Rig r, Span<PartPose> p, float u)
    {
        // Two whole strokes per pass of u, so the sines end where they began and the looped clip
        // has no jump.
        var cyc = 2f * u;
        var stroke = MathF.Sin(Tau * cyc);
        p[0].Position.Y = 0.2f * r.Height + 0.02f * r.Height * MathF.Sin(Tau * cyc + 1f);
        // Assigned, not added, so earlier root rotation is lost. The right-hand factor applies
        // first: the body pitches forward 1.4 radians, about 80 degrees, and then rolls with the
        // stroke.
        p[0].Rotation = Qz(0.07f * stroke) * Qx(1.4f);
        for (var k = 0; k < r.Wings.Length; k++)
        {
            var w = r.Wings[k];
            p[w.Inner].Rotation = Qy(w.Side * 0.7f * stroke) * Qz(w.Side * 1.3f);
        }
        for (var i = 0; i < r.Legs.Length; i++)
            Pre(p, r.Legs[i].Upper, Qx(0.25f * MathF.Sin(Tau * cyc + r.Legs[i].Side)));
        Nod(r, p, -0.35f);
        TailSway(r, p, 0.2f * stroke, 0f);
    }

    private static void Dive(Rig r, Span<PartPose> p, float u)
    {
        var h = r.Height;
        var crouch = Bump(u, 0f, 0.2f);
        float y, z, pitch;
        if (u < 0.15f) { y = -0.08f * h * crouch; z = 0f; pitch = 0.3f * crouch; }
        else if (u < 0.7f)
        {
            // Rescales u from 0.15..0.7 to 0..1. For example, u = 0.425 gives s = 0.5, with the
            // root 0.5 * h up and 0.4 * h forward.
            var s = (u - 0.15f) / 0.55f;
            // Up over the edge, then head first below the surface.
            y = 0.5f * h * MathF.Sin(MathF.PI * 0.6f * s / 0.6f) * (s < 0.6f ? 1f : 0f) - (s < 0.6f ? 0f : 1.6f * h * Ease((s - 0.6f) / 0.4f));
            z = 0.8f * h * s;
            pitch = 0.3f + 1.5f * Ease(s);
        }
        else
        {
            var s = Ease((u - 0.7f) / 0.3f);
            y = -1.6f * h * (1f - s);
            z = 0f;
            pitch = 0f;
        }
        p[0].Position.Y += y;
        p[0].Position.Z += z;
        Pre(p, 0, Qx(pitch));
        var spread = Bump(u, 0.15f, 0.7f);
        for (var k = 0; k < r.Wings.Length; k++)
        {
            OpenWing(r, p, r.Wings[k], 1.2f * spread);
        }
        Nod(r, p, -0.4f * spread);
    }

    private static void Jump(Rig r, Span<PartPose> p, float u)
    {
        var pre = Bump(u, 0f, 0.3f);
        var air = Bump(u, 0.25f, 0.75f);
        var land = Bump(u, 0.72f, 1f);
        var height = (r.Hops || r.Plan == BodyPlan.Kangaroo ? 0.6f : 0.45f) * r.Height;
        // The factor 1 - air fades the crouch out wherever its windows overlap the flight.
        var crouch = (pre + land) * (1f - air);
        p[0].Position.Y += height * air - 0.12f * r.LegLength * crouch;
        // The clamp limits the pitch to u between 0.25 and 0.75. It reaches -0.25 at u = 0.375,
        // passes zero at 0.5 and reaches +0.25 at 0.625.
        Pre(p, 0, Qx(-0.25f * MathF.Sin(Tau * Clamp01((u - 0.25f) / 0.5f))));
        for (var i = 0; i < r.Legs.Length; i++)
        {
            var l = r.Legs[i];
            if (l.Arm) continue;
            if (l.Front)
            {
                Pre(p, l.Upper, Qx(-0.6f * air));
                Post(p, l.Lower, Qx(0.7f * air + 0.3f * crouch));
            }
            else
            {
                Pre(p, l.Upper, Qx(0.6f * air - 0.3f * crouch));
                Post(p, l.Lower, Qx(0.5f * crouch - 0.2f * air));
            }
        }
        for (var k = 0; k < r.Tail.Length; k++) Post(p, r.Tail[k], Qx(0.3f * air));
        FlapEars(r, p, -0.3f * air);
    }

    private static void Turn(Rig r, Span<PartPose> p, float u, float dir)
    {
        // Hopping is tested first, so a bird whose rig has Hops set hops around instead of
        // walking.
        if (r.Hops || r.Plan == BodyPlan.Kangaroo) Hop(r, p, 4f * u, 0.1f);
        else if (r.Plan is BodyPlan.Bird or BodyPlan.Penguin) BirdWalk(r, p, 3f * u, Gait.Walk);
        else LegGait(r, p, 3f * u, Gait.Walk, Env(u, 0f, 0.12f, 0.88f, 1f));
        // The gait poses the root first and the heading is applied afterwards. It covers a full
        // circle, with the sign of dir choosing the way round.
        Pre(p, 0, Qy(dir * Tau * Ease(u)));
        Yaw(r, p, dir * 0.3f * Bump(u, 0f, 1f));
    }
}
