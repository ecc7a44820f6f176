using System.Numerics;

namespace Faunaro.Assets.Animals;

/// <summary>
/// Builds a bird: tilted body, neck and head with an opening beak, two-part wings folded along the
/// flanks (spread flat along ±x when their rotation is identity, which is how flight poses them),
/// two legs with toes and a tail fan.
/// </summary>
internal static class BirdBuilder
{
    private static Quaternion Qx(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
    private static Quaternion Qy(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
    private static Quaternion Qz(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);

    public static RigBuilder Build(BirdShape s)
    {
        var b = new RigBuilder();
        var r = b.Rig;
        r.Plan = BodyPlan.Bird;
        r.GaitPeriod = 0.7f;
        r.AttackA = AttackStyle.Peck;
        r.AttackB = AttackStyle.Peck;
        r.EatBodyShare = 0.75f;
        r.LegLength = s.LegLength;
        r.FlyHeight = 0.5f;
        var radii = new Vector3(s.BodyWidth, s.BodyHeight, s.BodyLength) / 2f;
        var body = new MeshBuilder().Ellipsoid(Vector3.Zero, radii, Quaternion.Identity, Paints.Belly(s.Body, s.Belly, -radii.Y * 0.2f), 8, 12);
        // The body stands so the toes touch the ground: the hips (below and behind the middle of the
        // tilted body) hang a whole leg above the soles.
        var hipAt = Vector3.Transform(new Vector3(0, -radii.Y * 0.55f, -radii.Z * 0.05f), Qx(s.BodyPitch));
        var root = b.Add("body", -1, new Vector3(0, s.LegLength - s.LegRadius * 0.2f - hipAt.Y, 0), Qx(s.BodyPitch), body);
        var unpitch = Qx(-s.BodyPitch);

        // Neck and head stay upright whatever the body's tilt.
        var neckAt = PartKit.Surface(Vector3.Zero, radii, new Vector3(0, 0.55f, 0.85f)) - new Vector3(0, 0, s.NeckRadius * 0.5f);
        var neckMesh = new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, s.NeckLength, 0.01f), s.NeckRadius, s.NeckRadius * 0.85f, s.HeadColor, 8);
        var neck = b.Add("neck", root, neckAt, unpitch * Qx(-0.15f), neckMesh);
        var hr = s.HeadRadius;
        var head = new MeshBuilder().Ellipsoid(Vector3.Zero, new Vector3(hr * 0.9f, hr, hr * 1.1f), Quaternion.Identity, s.HeadColor, 7, 10);
        var beakBase = new Vector3(0, -hr * 0.05f, hr * 0.85f);
        head.Lathe(beakBase, beakBase + new Vector3(0, -s.BeakHook * 0.5f, s.BeakLength),
            [new(-hr * 0.1f, 0), new(0, hr * 0.42f), new(s.BeakLength * 0.6f, hr * 0.25f), new(s.BeakLength, 0)], Paints.Solid(s.Beak), 7, 0.8f);
        if (s.BeakHook > 0f)
            head.Cone(beakBase + new Vector3(0, -s.BeakHook * 0.3f, s.BeakLength * 0.8f), beakBase + new Vector3(0, -s.BeakHook * 1.3f, s.BeakLength * 1.05f), hr * 0.12f, s.Beak, 5);
        if (s.EyeRing is { } ring) PartKit.Eyes(head, Vector3.Zero, new Vector3(hr * 0.9f, hr, hr * 1.1f), new Vector3(0.75f, 0.3f, 0.45f), s.EyeSize * 1.5f, ring, Palette.Pupil);
        else PartKit.Eyes(head, Vector3.Zero, new Vector3(hr * 0.9f, hr, hr * 1.1f), new Vector3(0.75f, 0.3f, 0.45f), s.EyeSize, null, Palette.Pupil);
        var headIndex = b.Add("head", neck, new Vector3(0, s.NeckLength + hr * 0.6f, 0), Qx(0.15f), head);
        var jawMesh = new MeshBuilder().Lathe(Vector3.Zero, new Vector3(0, 0, s.BeakLength * 0.8f),
            [new(0, 0), new(0, hr * 0.28f), new(s.BeakLength * 0.8f, 0)], Paints.Solid(s.Beak), 6, 0.5f);
        var jaw = b.Add("beak", headIndex, beakBase + new Vector3(0, -hr * 0.2f, 0), jawMesh);
        r.Neck = neck;
        r.Head = headIndex;
        r.Jaw = jaw;

        // Wings: identity = spread; rest = folded back along the flank, lifted against most of the
        // body's tilt so that on an upright bird the folded tips stay above the feet.
        var foldLift = Qx(-s.BodyPitch * 0.6f);
        var wings = new WingRig[2];
        for (var side = -1; side <= 1; side += 2)
        {
            var inner = s.WingLength * 0.42f;
            var outer = s.WingLength * 0.58f;
            var paint = s.WingPaint ?? Paints.Solid(s.Wing);
            var im = new MeshBuilder().Ellipsoid(new Vector3(side * inner * 0.5f, 0, -s.WingChord * 0.15f),
                new Vector3(inner * 0.55f, s.BodyHeight * 0.06f, s.WingChord * 0.5f), Quaternion.Identity, paint, 5, 10);
            var om = new MeshBuilder().Ellipsoid(new Vector3(side * outer * 0.5f, 0, -s.WingChord * 0.2f),
                new Vector3(outer * 0.55f, s.BodyHeight * 0.05f, s.WingChord * 0.42f), Qy(side * 0.12f), s.WingTip, 5, 10);
            var shoulder = new Vector3(side * radii.X * 0.8f, radii.Y * 0.35f, radii.Z * 0.35f);
            var wi = b.Add(side < 0 ? "left wing" : "right wing", root, shoulder, foldLift * Qy(side * (MathF.PI / 2f - 0.08f)) * Qz(-side * 0.12f) * Qx(1.45f), im);
            var wo = b.Add(side < 0 ? "left wing tip" : "right wing tip", wi, new Vector3(side * inner, 0, 0), Qy(side * 0.1f), om);
            wings[(side + 1) / 2] = new WingRig(wi, wo, side);
        }
        r.Wings = wings;

        // Legs hang straight down from the hips, whatever the body's tilt.
        var legs = new LegRig[2];
        for (var side = -1; side <= 1; side += 2)
        {
            var thigh = new MeshBuilder().Ellipsoid(new Vector3(0, -s.LegLength * 0.1f, 0), new Vector3(s.LegRadius * 3f, s.LegLength * 0.25f, s.LegRadius * 3.2f), Quaternion.Identity, s.Belly, 5, 8);
            var shin = new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, -s.LegLength * 0.75f + s.LegRadius, 0), s.LegRadius, s.LegRadius * 0.9f, s.Legs, 5);
            var foot = new Vector3(0, -s.LegLength * 0.75f + s.LegRadius * 0.8f, 0);
            for (var t = -1; t <= 1; t++)
                shin.Limb(foot, foot + new Vector3(t * s.LegLength * 0.18f, -s.LegRadius * 0.2f, s.LegLength * 0.32f), s.LegRadius * 0.8f, s.LegRadius * 0.5f, s.Legs, 4);
            shin.Limb(foot, foot + new Vector3(0, 0, -s.LegLength * 0.2f), s.LegRadius * 0.8f, s.LegRadius * 0.5f, s.Legs, 4);
            var hip = new Vector3(side * radii.X * 0.4f, -radii.Y * 0.55f, -radii.Z * 0.05f);
            var u = b.Add(side < 0 ? "left leg" : "right leg", root, hip, unpitch, thigh);
            var l = b.Add(side < 0 ? "left shin" : "right shin", u, new Vector3(0, -s.LegLength * 0.25f, 0), shin);
            legs[(side + 1) / 2] = new LegRig(u, l, side, false, 0, false, s.LegLength);
        }
        r.Legs = legs;

        // Tail fan.
        var tail = new MeshBuilder().Ellipsoid(new Vector3(0, 0, -s.TailLength * 0.5f), new Vector3(s.TailWidth * 0.5f, s.BodyHeight * 0.05f, s.TailLength * 0.55f), Quaternion.Identity, s.Tail, 5, 10);
        // The tail fan is lifted against four fifths of the body's lean, so a long tail reaches back
        // along the ground rather than down into it (which would lift the whole bird off its feet).
        var ti = b.Add("tail", root, new Vector3(0, radii.Y * 0.1f, -radii.Z * 0.85f), Qx(0.15f - s.BodyPitch * 0.8f), tail);
        r.Tail = [ti];
        s.Decorate?.Invoke(new BirdParts { Builder = b, Shape = s, Body = root, Head = headIndex, Tail = ti });
        return b;
    }
}
