/*
 * Turns one set of proportions into a hierarchy of rigid parts: the body is the root, legs, neck
 * and tail hang from it, the head from the neck and the jaw from the head. Build creates them
 * parent first, because RigBuilder.Add accepts only earlier parts as parents, and records the
 * returned indices as roles in the Rig. AddLeg and AddTail supply the jointed limbs. Each mesh is
 * drawn around its own joint, so rotating a part swings it there. The species' Decorate step runs
 * last, and the result still has to go through RigBuilder.Finish.
 */
using System.Numerics;

namespace Faunaro.Assets.Animals;

/// <summary>Builds the parts of a four-legged animal from a <see cref="QuadrupedShape"/>.</summary>
internal static class QuadrupedBuilder
{
    /// <summary>
    /// Returns an open builder: meshes can still be extended and parts added until Finish bakes
    /// them. The shape is only read here, though Decorate receives it too.
    /// </summary>
    public static RigBuilder Build(QuadrupedShape s, BodyPlan plan = BodyPlan.Quadruped)
    {
        var b = new RigBuilder();
        var r = b.Rig;
        r.Plan = plan;
        r.GaitPeriod = s.GaitPeriod;
        r.AttackA = s.AttackA;
        r.AttackB = s.AttackB;
        r.Hops = s.Hops;
        r.LegLength = s.LegLength;

        var bodyPaint = s.BodyPaint ?? Paints.Belly(s.Coat, s.Belly, -s.BodyHeight * 0.22f);
        var body = new MeshBuilder()
            .Ellipsoid(Vector3.Zero, new Vector3(s.BodyWidth, s.BodyHeight, s.BodyLength) / 2f, Quaternion.Identity, bodyPaint, 9, 14);
        // Chest and rump are extra ellipsoids in the body mesh, not parts of their own; a scale of
        // zero or less leaves them out.
        if (s.ChestScale > 0f)
            body.Ellipsoid(new Vector3(0, s.BodyHeight * 0.04f, s.BodyLength * 0.2f),
                new Vector3(s.BodyWidth * 0.5f * s.ChestScale, s.BodyHeight * 0.5f * s.ChestScale, s.BodyLength * 0.3f), Quaternion.Identity, bodyPaint, 7, 12);
        if (s.RumpScale > 0f)
            body.Ellipsoid(new Vector3(0, 0, -s.BodyLength * 0.25f),
                new Vector3(s.BodyWidth * 0.5f * s.RumpScale, s.BodyHeight * 0.5f * s.RumpScale, s.BodyLength * 0.25f), Quaternion.Identity, bodyPaint, 7, 12);
        // Hips sit below the body centre, so the root is raised by the same amount to put them at
        // LegLength. With the default height 0.42, hipY is -0.0756, the root is at 0.5756 and the
        // hips are at 0.5. Finish later corrects what remains, using the lowest point of the
        // model.
        var hipY = -0.18f * s.BodyHeight;
        var root = b.Add("body", -1, new Vector3(0, s.LegLength - hipY, 0), body);

        // Legs: left hind, left front, right hind, right front.
        var legs = new List<LegRig>();
        // Negative x is the left side. This nesting fixes the order of Rig.Legs, so changing it
        // changes which leg each index means.
        for (var side = -1; side <= 1; side += 2)
            for (var f = 0; f < 2; f++)
            {
                var front = f == 1;
                var len = s.LegLength * (front ? s.FrontLegScale : 1f);
                var hip = new Vector3(side * s.BodyWidth / 2f * s.LegSpread, hipY + (s.LegLength - len), front ? s.FrontZ * s.BodyLength : -s.HindZ * s.BodyLength);
                legs.Add(AddLeg(b, s, root, (side < 0 ? "left" : "right") + (front ? " front" : " hind"), hip, len, side, front));
            }
        r.Legs = legs.ToArray();

        // Neck and head.
        var dir = new Vector3(0, MathF.Sin(s.NeckAngle), MathF.Cos(s.NeckAngle));
        // The limb starts 0.3 radius behind the joint so that its end is buried in the body. The
        // slope is drawn into the mesh while the part keeps an identity rotation, so NeckAngle
        // does not tilt the head.
        var neckMesh = new MeshBuilder().Limb(-dir * s.NeckRadius * 0.3f, dir * s.NeckLength, s.NeckRadius, s.NeckRadius * 0.8f, bodyPaint, 8);
        var neck = b.Add("neck", root, new Vector3(0, s.NeckBase * s.BodyHeight, s.BodyLength * 0.4f), neckMesh);
        var headColor = s.HeadColor ?? s.Coat;
        var headPaint = s.HeadPaint ?? Paints.Solid(headColor);
        // The head's centre lies ahead of its joint: the ellipsoid runs from -0.35 to +0.65 of
        // HeadLength, so the neck ends inside the skull and pitching turns the head about that
        // point.
        var hc = new Vector3(0, 0, s.HeadLength * 0.15f);
        var hr = new Vector3(s.HeadWidth, s.HeadHeight, s.HeadLength) / 2f;
        var headMesh = new MeshBuilder().Ellipsoid(hc, hr, Quaternion.Identity, headPaint, 8, 12);
        // SnoutDrop is added to y, so a negative value lowers the snout. By default the snout
        // centre is at z 0.172, just past the skull's front at 0.169, which leaves its rear half
        // embedded.
        var sc = new Vector3(0, -s.HeadHeight * 0.12f + s.SnoutDrop, s.HeadLength * 0.5f + s.SnoutLength * 0.3f);
        var sr = new Vector3(s.SnoutWidth, s.SnoutHeight, s.SnoutLength) / 2f;
        var snoutColor = s.SnoutColor ?? headColor;
        headMesh.Ellipsoid(sc, sr, Quaternion.Identity, snoutColor, 6, 10);
        // At 0.92 of the snout's half length, the nose is partly sunk into the tip; the sizes
        // follow the snout, so it scales along.
        var tip = sc + new Vector3(0, sr.Y * 0.35f, sr.Z * 0.92f);
        headMesh.Ellipsoid(tip, new Vector3(sr.X * 0.45f, sr.Y * 0.35f, sr.Z * 0.2f), s.NoseColor, 4, 8);
        PartKit.Eyes(headMesh, hc, hr, new Vector3(0.55f, 0.38f, 0.72f), s.EyeSize, s.EyeWhites ? Palette.EyeWhite : null, Palette.Pupil);
        var earDir = new Vector3(0.45f, 0.85f, -0.15f);
        switch (s.Ears)
        {
            case EarKind.Pointy: PartKit.PointyEars(headMesh, hc, hr, earDir, s.EarSize, headColor, s.EarInner); break;
            case EarKind.Round: PartKit.RoundEars(headMesh, hc, hr, earDir, s.EarSize, headColor, s.EarInner); break;
            // Floppy ears prefer the lower leg colour to the head colour and ignore EarInner.
            case EarKind.Floppy: PartKit.FloppyEars(headMesh, hc, hr, new Vector3(0.7f, 0.6f, -0.1f), s.EarSize, s.LowerLegColor ?? headColor); break;
            case EarKind.Small: PartKit.RoundEars(headMesh, hc, hr, earDir, s.EarSize * 0.6f, headColor, s.EarInner); break;
            case EarKind.Long:
                for (var side = -1; side <= 1; side += 2)
                {
                    var at = PartKit.Surface(hc, hr, new Vector3(side * 0.3f, 0.9f, -0.2f));
                    // The x turn of -1.35 radians, about 77 degrees, raises the long z radius
                    // almost upright with a slight forward lean, then the z turn spreads the tips
                    // outwards. Both ellipsoids share the rotation, and the inner one is set a
                    // little further forward to show.
                    var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * 0.15f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.35f);
                    headMesh.Ellipsoid(at + new Vector3(side * s.EarSize * 0.2f, s.EarSize * 1.3f, -s.EarSize * 0.2f), new Vector3(s.EarSize * 0.35f, s.EarSize * 0.14f, s.EarSize * 1.5f), rot, headColor, 5, 8);
                    headMesh.Ellipsoid(at + new Vector3(side * s.EarSize * 0.2f, s.EarSize * 1.3f, -s.EarSize * 0.15f), new Vector3(s.EarSize * 0.22f, s.EarSize * 0.1f, s.EarSize * 1.2f), rot, s.EarInner, 4, 8);
                }
                break;
        }
        // The head joint is the end of the neck limb, so NeckLength must be used in both places. A
        // positive HeadPitch turns the snout down.
        var head = b.Add("head", neck, dir * s.NeckLength, Quaternion.CreateFromAxisAngle(Vector3.UnitX, s.HeadPitch), headMesh);
        r.Neck = neck;
        r.Head = head;

        // Jaw and Tail are filled in below; without them Jaw stays -1 and Tail stays empty, which
        // Decorate has to allow for.
        var parts = new QuadrupedParts
        {
            Builder = b, Shape = s, Body = root, Neck = neck, Head = head,
            HeadCenter = hc, HeadRadii = hr, SnoutCenter = sc, SnoutRadii = sr, NeckDir = dir,
        };
        if (s.Jaw)
        {
            // The hinge lies near the middle of the head and the jaw's ellipsoid is centred
            // halfway from there to its tip, in hinge space, so rotating the part opens the front
            // of the mouth.
            var pivot = new Vector3(0, sc.Y - sr.Y * 0.3f, hc.Z + hr.Z * 0.1f);
            var jtip = new Vector3(0, sc.Y - sr.Y * 0.55f, sc.Z + sr.Z * 0.85f);
            var jc = (jtip - pivot) / 2f;
            var jr = new Vector3(sr.X * 0.85f, sr.Y * 0.4f, (jtip.Z - pivot.Z) / 2f);
            var jaw = new MeshBuilder().Ellipsoid(jc, jr, Quaternion.Identity, snoutColor, 5, 10);
            // A smaller ellipsoid raised towards the top of the jaw gives the inside of the mouth
            // its colour.
            jaw.Ellipsoid(jc + new Vector3(0, jr.Y * 0.45f, jr.Z * 0.1f), jr * new Vector3(0.7f, 0.5f, 0.8f), Quaternion.Identity, Palette.Mouth, 4, 8);
            parts.Jaw = b.Add("jaw", head, pivot, jaw);
            r.Jaw = parts.Jaw;
        }

        if (s.Tail != TailKind.None) parts.Tail = AddTail(b, s, root);
        // The rig takes the same array, so Decorate can change its elements but replacing
        // parts.Tail there would not reach the rig.
        r.Tail = parts.Tail;
        // Must stay last: the callback gets the finished indices and the head and snout measures,
        // and its changes to the rig are not overwritten here.
        s.Decorate?.Invoke(parts);
        return b;
    }

    /// <summary>
    /// Builds an upper leg pivoting at the hip and a shin pivoting at the knee, with the sole at
    /// -lowerLen in shin space. The two lengths add up to len whatever KneeShare is: 0.5 with a
    /// share of 0.6 gives 0.3 and 0.2.
    /// </summary>
    private static LegRig AddLeg(RigBuilder b, QuadrupedShape s, int root, string name, Vector3 hip, float len, int side, bool front)
    {
        var upperLen = len * s.KneeShare;
        var lowerLen = len - upperLen;
        var rTop = s.LegRadius * (front ? 1.1f : s.ThighScale);
        var paint = s.LegPaint ?? Paints.Solid(s.Coat);
        // Starting half a radius above the hip buries the top of the leg in the body, which hides
        // the joint when the leg swings.
        var upper = new MeshBuilder().Limb(new Vector3(0, s.LegRadius * 0.5f, 0), new Vector3(0, -upperLen, 0), rTop, s.LegRadius * 0.85f, paint, 7);
        var lowerColor = s.LowerLegColor ?? s.Coat;
        var lower = new MeshBuilder();
        var r = s.LegRadius;
        switch (s.Feet)
        {
            case FootKind.Hoof:
                // The radius sets a minimum height so short shins still get a visible hoof: with
                // the default sizes, 0.15 * 0.25 = 0.0375 loses to 0.055 * 1.2 = 0.066.
                var hoofH = MathF.Max(0.15f * lowerLen, r * 1.2f);
                lower.Limb(Vector3.Zero, new Vector3(0, -lowerLen + hoofH, 0), r * 0.85f, r * 0.6f, s.LegPaint ?? Paints.Solid(lowerColor), 6);
                // Profile points pair a distance along the axis with a radius. Beginning and
                // ending at radius 0 closes the sole and the top.
                lower.Lathe(new Vector3(0, -lowerLen, 0), new Vector3(0, -lowerLen + hoofH, 0),
                    [new(0, 0), new(0, r * 0.85f), new(hoofH, r * 0.65f), new(hoofH, 0)], Paints.Solid(s.FootColor), 7);
                break;
            case FootKind.Pad:
                // The shaft stops one radius above the sole to leave room for its rounded end; the
                // slightly wider disc covers it and makes the flat contact.
                lower.Limb(Vector3.Zero, new Vector3(0, -lowerLen + r, 0), r * 0.95f, r, s.LegPaint ?? Paints.Solid(lowerColor), 8);
                lower.Lathe(new Vector3(0, -lowerLen, 0), new Vector3(0, -lowerLen + r * 0.6f, 0),
                    [new(0, 0), new(0, r * 1.08f), new(r * 0.6f, r * 1.02f), new(r * 0.6f, 0)], Paints.Solid(s.FootColor), 8);
                // Three claws at -0.55, 0 and 0.55 radius across the front edge.
                for (var t = -1; t <= 1; t++)
                    lower.Ellipsoid(new Vector3(t * r * 0.55f, -lowerLen + r * 0.25f, r * 0.95f), new Vector3(r * 0.25f, r * 0.22f, r * 0.15f), Palette.Claw, 3, 6);
                break;
            default:
                // Centring the paw half its height above the sole makes it just touch the ground.
                // The forward shift gives it 1.9 radii of reach in front of the shin and 1 behind.
                var pawH = r * 1.3f;
                lower.Limb(Vector3.Zero, new Vector3(0, -lowerLen + pawH * 0.6f, 0), r * 0.85f, r * 0.7f, s.LegPaint ?? Paints.Solid(lowerColor), 6);
                lower.Ellipsoid(new Vector3(0, -lowerLen + pawH / 2f, r * 0.45f), new Vector3(r * 1.05f, pawH / 2f, r * 1.45f), Quaternion.Identity, s.FootColor, 5, 8);
                break;
        }
        // The shin hangs from the upper leg, so the upper leg has to be added first and its index
        // passed on.
        var u = b.Add(name + " leg", root, hip, upper);
        var l = b.Add(name + " shin", u, new Vector3(0, -upperLen, 0), lower);
        return new LegRig(u, l, side, front, front ? 0 : 1, false, len);
    }

    /// <summary>
    /// Returns the part indices from base to tip: one for Stub and Curly, two for the other kinds.
    /// TailKind.None must be filtered out by the caller, since it would fall into the default case.
    /// </summary>
    private static int[] AddTail(RigBuilder b, QuadrupedShape s, int root)
    {
        var paint = Paints.Solid(s.Coat);
        var tipColor = s.TailTip ?? s.Coat;
        var half = s.TailLength / 2f;
        var tr = s.TailRadius;
        var baseAt = new Vector3(0, s.BodyHeight * 0.15f, -s.BodyLength * 0.47f);
        // Tails point along -z, so a positive angle about x raises them.
        var lift = Quaternion.CreateFromAxisAngle(Vector3.UnitX, s.TailLift);
        switch (s.Tail)
        {
            case TailKind.Stub:
                return [b.Add("tail", root, baseAt, lift, new MeshBuilder().Ellipsoid(new Vector3(0, 0, -tr), new Vector3(tr * 1.3f, tr * 1.3f, tr * 1.6f), tipColor, 5, 8))];
            case TailKind.Curly:
                var curl = new MeshBuilder();
                // Six steps of 1.1 radians make 6.6, slightly more than a full turn. The first
                // point is the origin, so the coil starts at the joint, and each step drifts half
                // a tail radius backwards to keep the loop from closing on itself.
                for (var i = 0; i < 6; i++)
                {
                    float a0 = i * 1.1f, a1 = (i + 1) * 1.1f, rad = tr * 2.2f;
                    var p0 = new Vector3(MathF.Sin(a0) * rad, rad - MathF.Cos(a0) * rad, -i * tr * 0.5f);
                    var p1 = new Vector3(MathF.Sin(a1) * rad, rad - MathF.Cos(a1) * rad, -(i + 1) * tr * 0.5f);
                    curl.Limb(p0, p1, tr * 0.7f, tr * 0.6f, s.Coat, 5);
                }
                return [b.Add("tail", root, baseAt, curl)];
        }
        var seg0 = new MeshBuilder();
        var seg1 = new MeshBuilder();
        // Both segments start at their own joint, and the end radius of the first equals the start
        // radius of the second, so the tail has no step there. Keep these pairs equal when
        // changing a kind.
        switch (s.Tail)
        {
            case TailKind.Bushy:
                seg0.Limb(Vector3.Zero, new Vector3(0, 0, -half), tr, tr * 1.6f, paint, 7);
                seg1.Limb(Vector3.Zero, new Vector3(0, 0, -half * 0.75f), tr * 1.6f, tr * 0.9f, paint, 7);
                // The limb covers only 0.75 of its half, and the tip ellipsoid overlaps its end to
                // round off the brush.
                seg1.Ellipsoid(new Vector3(0, 0, -half * 0.85f), new Vector3(tr * 1.1f, tr * 1.1f, tr * 1.4f), tipColor, 5, 8);
                break;
            case TailKind.Tuft:
                seg0.Limb(Vector3.Zero, new Vector3(0, 0, -half), tr, tr * 0.8f, paint, 6);
                seg1.Limb(Vector3.Zero, new Vector3(0, 0, -half), tr * 0.8f, tr * 0.6f, paint, 6);
                seg1.Ellipsoid(new Vector3(0, 0, -half), new Vector3(tr * 2f, tr * 2f, tr * 3f), tipColor, 5, 8);
                break;
            case TailKind.Hair:
                seg0.Limb(Vector3.Zero, new Vector3(0, 0, -half), tr * 1.3f, tr * 1.6f, Paints.Solid(tipColor), 7);
                seg1.Limb(Vector3.Zero, new Vector3(0, 0, -half), tr * 1.6f, tr * 0.6f, Paints.Solid(tipColor), 7);
                break;
            case TailKind.Thick:
                seg0.Limb(Vector3.Zero, new Vector3(0, 0, -half), tr, tr * 0.65f, s.BodyPaint ?? paint, 8);
                seg1.Limb(Vector3.Zero, new Vector3(0, 0, -half), tr * 0.65f, tr * 0.15f, s.BodyPaint ?? paint, 8);
                break;
            default:
                seg0.Limb(Vector3.Zero, new Vector3(0, 0, -half), tr, tr * 0.85f, paint, 6);
                seg1.Limb(Vector3.Zero, new Vector3(0, 0, -half), tr * 0.85f, tr * 0.55f, Paints.Solid(tipColor), 6);
                break;
        }
        var t0 = b.Add("tail", root, baseAt, lift, seg0);
        // The tip's rotation is relative to the first segment, so the angles add up: the default
        // lift and curl of 0.3 each leave the end at 0.6 radians.
        var t1 = b.Add("tail tip", t0, new Vector3(0, 0, -half), Quaternion.CreateFromAxisAngle(Vector3.UnitX, s.TailCurl), seg1);
        return [t0, t1];
    }
}
