/*
 * Builds the blueprints for the eagle, macaw, rooster, penguin and bat, each from fixed
 * measurements, colours and three calls. The first three fill a BirdShape and leave the part tree
 * to BirdBuilder.Build, while the penguin and bat assemble theirs by hand with a RigBuilder. When
 * built by hand, Add returns a part index that serves as the parent of later parts and is stored
 * in the rig, so a parent has to be added before its children. Either way the rig is adjusted
 * first and Finish comes last, passing the caller's index through unchanged. No state is kept
 * between calls.
 */
using System.Numerics;


namespace Faunaro.Assets.Animals;

internal static partial class SpeciesTable
{
    private static AnimalBlueprint Eagle(int index)
    {
        var brown = Hex(0x4A3222);
        var white = Hex(0xF3F1EA);
        var s = new BirdShape
        {
            BodyLength = 0.5f, BodyWidth = 0.3f, BodyHeight = 0.3f, BodyPitch = -0.5f,
            LegLength = 0.2f, LegRadius = 0.02f, NeckLength = 0.06f, NeckRadius = 0.08f, HeadRadius = 0.085f,
            // Folded, the wings end where the white tail fan ends, so the tips lie on it instead of
            // standing out behind the body like a dark disc.
            BeakLength = 0.09f, BeakHook = 0.05f, WingLength = 0.52f, WingChord = 0.28f, TailLength = 0.3f, TailWidth = 0.2f,
            Body = brown, Belly = brown, HeadColor = white, Beak = Hex(0xF2C230), Legs = Hex(0xF2C230),
            Wing = Hex(0x3E2A1C), WingTip = Hex(0x36251A), Tail = white, EyeSize = 0.014f, EyeRing = Hex(0xF2D040),
        };
        // Build turns the shape into parts and a rig. Settings that are not filled in on the
        // shape, such as FlyHeight here, are written to b.Rig afterwards but before Finish
        // produces the blueprint.
        var b = BirdBuilder.Build(s);
        b.Rig.FlyHeight = 0.6f;
        return b.Finish(index, "Bald Eagle", "Eagle", [Calls.Screech(1f), Calls.Chirp(0.8f, 4), Calls.Screech(0.8f)]);
    }

    private static AnimalBlueprint Macaw(int index)
    {
        var red = Hex(0xD6262A);
        var yellow = Hex(0xF2C12E);
        var blue = Hex(0x2A5FC8);
        // The wing colour comes from a function of position instead of one flat Wing colour:
        // points within 0.06 of x = 0 are red and those further out yellow. With the blue WingTip
        // this gives three bands, so a point at x = -0.05 is red and one at x = 0.2 is yellow.
        var s = new BirdShape
        {
            BodyLength = 0.34f, BodyWidth = 0.22f, BodyHeight = 0.24f, BodyPitch = -1.05f,
            LegLength = 0.14f, LegRadius = 0.016f, NeckLength = 0.05f, NeckRadius = 0.065f, HeadRadius = 0.075f,
            BeakLength = 0.07f, BeakHook = 0.06f, WingLength = 0.55f, WingChord = 0.2f, TailLength = 0.5f, TailWidth = 0.09f,
            Body = red, Belly = red, HeadColor = red, Beak = Hex(0xEDE6D8), Legs = Hex(0x5A5250),
            WingPaint = p => MathF.Abs(p.X) < 0.06f ? red : yellow, WingTip = blue, Tail = red, EyeSize = 0.012f, EyeRing = Hex(0xF4F0EA),
            Decorate = q =>
            {
                // Blue-tipped long tail and a white face patch.
                q.TailMesh.Ellipsoid(new Vector3(0, 0.005f, -0.42f), new Vector3(0.03f, 0.012f, 0.12f), Quaternion.Identity, blue, 4, 8);
                // The patch is sized and placed as fractions of the head radius, so it follows
                // when HeadRadius changes. At 0.075 its centre lies 0.045 to either side, 0.0075
                // below and 0.034 in front of the head's origin.
                var hr = q.Shape.HeadRadius;
                // Runs twice, with side = -1 and then 1, and mirrors the patch through the sign of
                // x. The other paired parts below use the same loop.
                for (var side = -1; side <= 1; side += 2)
                    q.HeadMesh.Ellipsoid(new Vector3(side * hr * 0.6f, -hr * 0.1f, hr * 0.45f), new Vector3(hr * 0.35f, hr * 0.4f, hr * 0.4f), Quaternion.Identity, Hex(0xF4F0EA), 4, 8);
            },
        };
        var b = BirdBuilder.Build(s);
        return b.Finish(index, "Scarlet Macaw", "Macaw", [Calls.Squawk(1f), Calls.Squawk(1.3f), Calls.Chirp(0.6f, 2)]);
    }

    private static AnimalBlueprint Rooster(int index)
    {
        var rust = Hex(0xA8431E);
        var gold = Hex(0xE39A2E);
        var red = Hex(0xD8202A);
        var tail = Hex(0x1E3A2A);
        // TailLength is only 0.1 because the visible tail is made of the sickle feathers that
        // Decorate adds to the tail mesh.
        var s = new BirdShape
        {
            BodyLength = 0.4f, BodyWidth = 0.26f, BodyHeight = 0.3f, BodyPitch = -0.35f,
            LegLength = 0.2f, LegRadius = 0.018f, NeckLength = 0.12f, NeckRadius = 0.07f, HeadRadius = 0.065f,
            BeakLength = 0.05f, BeakHook = 0.01f, WingLength = 0.45f, WingChord = 0.22f, TailLength = 0.1f, TailWidth = 0.1f,
            Body = rust, Belly = Hex(0x2A2220), HeadColor = gold, Beak = Hex(0xE8C04A), Legs = Hex(0xE8C04A),
            Wing = Hex(0x8A3418), WingTip = tail, Tail = tail, EyeSize = 0.012f,
            Decorate = q =>
            {
                // The comb's four lobes step from front to back, at z = 0.55, 0.2, -0.15 and -0.5
                // head radii. The sine lifts the middle two: their heights are about 0.95, 1.08,
                // 1.07 and 0.93 head radii, which gives a rounded crest.
                var hr = q.Shape.HeadRadius;
                // Comb along the crown, wattles under the beak, arching sickle feathers.
                for (var i = 0; i < 4; i++)
                    q.HeadMesh.Ellipsoid(new Vector3(0, hr * (0.95f + 0.15f * MathF.Sin(i * 1.1f)), hr * (0.55f - i * 0.35f)), new Vector3(hr * 0.15f, hr * 0.35f, hr * 0.28f), Quaternion.Identity, red, 4, 6);
                q.HeadMesh.Ellipsoid(new Vector3(0, -hr * 0.75f, hr * 0.7f), new Vector3(hr * 0.22f, hr * 0.4f, hr * 0.2f), Quaternion.Identity, red, 4, 6);
                // Each of the five feathers is a chain of three limbs through p0 to p3: up and
                // back, over the top, then down. Feather 0 peaks at y = 0.14 and ends at z =
                // -0.28, feather 4 peaks at y = 0.26 and ends at z = -0.32, so they fan out
                // instead of overlapping.
                for (var i = 0; i < 5; i++)
                {
                    var a = -0.2f + i * 0.35f;
                    // Spreads the feathers evenly around the middle, from x = -0.024 to 0.024 in
                    // steps of 0.012.
                    var x = (i - 2) * 0.012f;
                    var p0 = new Vector3(x, 0, 0);
                    var p1 = new Vector3(x, 0.14f + 0.03f * i, -0.08f - 0.02f * i);
                    var p2 = new Vector3(x, 0.1f + 0.02f * i * MathF.Cos(a), -0.22f - 0.02f * i);
                    var p3 = new Vector3(x, -0.05f + 0.01f * i, -0.28f - 0.01f * i);
                    // Each limb starts at the point and radius where the one before it ends
                    // (0.018, then 0.014), so the feather shows no step at its joints. Change such
                    // a pair together.
                    q.TailMesh.Limb(p0, p1, 0.02f, 0.018f, tail, 5, 0.4f);
                    q.TailMesh.Limb(p1, p2, 0.018f, 0.014f, tail, 5, 0.4f);
                    // Only the last limb varies in colour: feathers 0, 2 and 4 keep the tail
                    // colour, 1 and 3 get the second one.
                    q.TailMesh.Limb(p2, p3, 0.014f, 0.006f, i % 2 == 0 ? tail : Hex(0x2A1E40), 5, 0.4f);
                }
                // Golden hackles over the shoulders.
                q.BodyMesh.Ellipsoid(new Vector3(0, 0.07f, 0.12f), new Vector3(0.12f, 0.1f, 0.1f), Quaternion.Identity, gold, 5, 8);
            },
        };
        var b = BirdBuilder.Build(s);
        b.Rig.AttackA = AttackStyle.Peck;
        return b.Finish(index, "Rooster", "Rooster", [Calls.Crow(), Calls.Cluck(), Calls.Squawk(0.8f)]);
    }

    private static AnimalBlueprint Penguin(int index)
    {
        var black = Hex(0x1E2126);
        var white = Hex(0xF2F1EC);
        var orange = Hex(0xEE8A22);
        // No BirdShape is used here, so the plan, gait, part indices and limb lists that the rig
        // needs are all set by hand in this method.
        var b = new RigBuilder();
        var r = b.Rig;
        r.Plan = BodyPlan.Penguin;
        r.GaitPeriod = 0.6f;
        r.EatBodyShare = 0.5f;
        r.AttackA = AttackStyle.Peck;
        r.LegLength = 0.06f;
        // Upright body: poles of the ellipsoid along y, white front.
        var bodyRadii = new Vector3(0.19f, 0.3f, 0.17f);
        // A quarter turn about x carries the ellipsoid's local z axis onto y. That is why the y
        // and z radii are swapped in the call below: the 0.3 given as local z becomes the half
        // height, and 0.17 the half depth.
        var up = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        // Both tests must hold for white. A point at (0, 0, 0.17) is white, while (0, 0.25, 0.1)
        // fails the height test and stays black, which keeps the white off the top of the body.
        Paint coat = p => p.Z > 0.06f && p.Y < 0.2f ? white : black;
        var body = new MeshBuilder().Ellipsoid(Vector3.Zero, new Vector3(bodyRadii.X, bodyRadii.Z, bodyRadii.Y), up, coat, 9, 14);
        // The parent index -1 marks the root of the part tree. Positions of the other parts are
        // relative to their parent, so the centre of the head rests at 0.36 + 0.22 + 0.1 = 0.68.
        var root = b.Add("body", -1, new Vector3(0, 0.36f, 0), body);
        var hr = 0.12f;
        var head = new MeshBuilder().Ellipsoid(Vector3.Zero, new Vector3(hr * 0.95f, hr, hr), Quaternion.Identity, p => p.Y < -0.03f && p.Z > 0f ? white : black, 7, 10);
        // The profile pairs a distance along the axis with a radius: it opens from 0 to 0.03 at
        // the base, which closes the back of the beak, and tapers to a point at 0.1.
        head.Lathe(new Vector3(0, -0.01f, hr * 0.8f), new Vector3(0, -0.025f, hr * 0.8f + 0.1f), [new(0, 0), new(0, 0.03f), new(0.1f, 0)], Paints.Solid(Hex(0x2A2A2A)), 6, 0.7f);
        for (var side = -1; side <= 1; side += 2)
            head.Ellipsoid(new Vector3(side * 0.07f, -0.03f, 0.04f), new Vector3(0.03f, 0.025f, 0.05f), Quaternion.Identity, Hex(0xF2B02E), 4, 6);
        PartKit.Eyes(head, Vector3.Zero, new Vector3(hr * 0.95f, hr, hr), new Vector3(0.6f, 0.35f, 0.6f), 0.016f, Palette.EyeWhite, Palette.Pupil);
        var neck = b.Add("neck", root, new Vector3(0, 0.22f, 0.02f), new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, 0.06f, 0), 0.1f, 0.1f, black, 8));
        var hi = b.Add("head", neck, new Vector3(0, 0.1f, 0.02f), head);
        // The lower beak is a part of its own, not a piece of the head mesh, so that the rig can
        // move it through r.Jaw. Its origin is at the root of the beak, which makes it open from
        // there.
        var jaw = b.Add("beak", hi, new Vector3(0, -0.035f, hr * 0.8f), new MeshBuilder().Lathe(Vector3.Zero, new Vector3(0, 0, 0.08f), [new(0, 0), new(0, 0.02f), new(0.08f, 0)], Paints.Solid(Hex(0x3A3A3A)), 5, 0.5f));
        r.Neck = neck;
        r.Head = hi;
        r.Jaw = jaw;
        var wings = new WingRig[2];
        for (var side = -1; side <= 1; side += 2)
        {
            // The mesh hangs from just above its origin down to y = -0.29, so the flipper turns
            // about the shoulder and not about its middle.
            var m = new MeshBuilder().Ellipsoid(new Vector3(0, -0.14f, 0), new Vector3(0.025f, 0.15f, 0.07f), Quaternion.Identity, black, 5, 8);
            // The angle takes the sign of the side, so both flippers lean outwards at the tip.
            var wi = b.Add(side < 0 ? "left flipper" : "right flipper", root, new Vector3(side * 0.18f, 0.1f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.15f), m);
            // (side + 1) / 2 maps -1 to slot 0 and 1 to slot 1, so left comes first. The second
            // argument is -1 because a flipper has no outer part; the bat passes its hand there.
            wings[(side + 1) / 2] = new WingRig(wi, -1, side);
        }
        r.Wings = wings;
        var legs = new LegRig[2];
        for (var side = -1; side <= 1; side += 2)
        {
            var m = new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, -0.06f, 0), 0.03f, 0.025f, orange, 5)
                .Ellipsoid(new Vector3(0, -0.075f, 0.05f), new Vector3(0.045f, 0.015f, 0.07f), Quaternion.Identity, orange, 4, 8);
            var li = b.Add(side < 0 ? "left foot" : "right foot", root, new Vector3(side * 0.08f, -0.28f, 0.02f), m);
            // The leg is a single part, hence -1 for the lower one. The last value is the foot's
            // reach below its pivot: 0.075 to the centre of the foot plus its half height of 0.015
            // makes 0.09.
            legs[(side + 1) / 2] = new LegRig(li, -1, side, false, 0, false, 0.09f);
        }
        r.Legs = legs;
        var tail = b.Add("tail", root, new Vector3(0, -0.25f, -0.14f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f),
            new MeshBuilder().Ellipsoid(new Vector3(0, 0, -0.04f), new Vector3(0.06f, 0.015f, 0.06f), Quaternion.Identity, black, 4, 6));
        r.Tail = [tail];
        return b.Finish(index, "Emperor Penguin", "Penguin", [Calls.Bray(0.9f), Calls.Honk(1.5f), Calls.Squawk(0.6f)]);
    }

    private static AnimalBlueprint Bat(int index)
    {
        var fur = Hex(0x5A4236);
        var membrane = Hex(0x3A2A26);
        var b = new RigBuilder();
        var r = b.Rig;
        r.Plan = BodyPlan.Bat;
        r.FlyHeight = 0.55f;
        r.LegLength = 0.05f;
        var body = new MeshBuilder().Ellipsoid(Vector3.Zero, new Vector3(0.07f, 0.07f, 0.12f), Quaternion.Identity, Paints.Belly(fur, Hex(0x7A5E4C), -0.02f), 7, 10);
        var root = b.Add("body", -1, new Vector3(0, 0.1f, 0), body);
        var head = new MeshBuilder().Ellipsoid(Vector3.Zero, new Vector3(0.055f, 0.05f, 0.055f), Quaternion.Identity, fur, 6, 10);
        head.Ellipsoid(new Vector3(0, -0.01f, 0.05f), new Vector3(0.025f, 0.022f, 0.03f), Quaternion.Identity, Hex(0x4A342A), 4, 6);
        head.Ellipsoid(new Vector3(0, 0, 0.078f), new Vector3(0.014f, 0.01f, 0.006f), Quaternion.Identity, Palette.Nose, 3, 6);
        PartKit.PointyEars(head, Vector3.Zero, new Vector3(0.055f, 0.05f, 0.055f), new Vector3(0.5f, 0.8f, 0f), 0.045f, fur, Hex(0xC08A80), 0.5f);
        PartKit.Eyes(head, Vector3.Zero, new Vector3(0.055f, 0.05f, 0.055f), new Vector3(0.55f, 0.35f, 0.75f), 0.01f, null, Hex(0x101010));
        var hi = b.Add("head", root, new Vector3(0, 0.03f, 0.13f), head);
        // The fangs belong to the jaw's mesh and point up, so they move with the jaw when it
        // opens.
        var jaw = b.Add("jaw", hi, new Vector3(0, -0.025f, 0.02f), new MeshBuilder()
            .Ellipsoid(new Vector3(0, 0, 0.03f), new Vector3(0.02f, 0.008f, 0.03f), Quaternion.Identity, Hex(0x4A342A), 4, 6)
            .Cone(new Vector3(0.01f, 0.0f, 0.05f), new Vector3(0.01f, 0.015f, 0.05f), 0.004f, Palette.Claw, 4)
            .Cone(new Vector3(-0.01f, 0.0f, 0.05f), new Vector3(-0.01f, 0.015f, 0.05f), 0.004f, Palette.Claw, 4));
        r.Head = hi;
        r.Jaw = jaw;
        var wings = new WingRig[2];
        for (var side = -1; side <= 1; side += 2)
        {
            float x = side;
            // Arm membrane: shoulder to wrist, trailing edge back to the body.
            var inner = new MeshBuilder()
                .Polygon([new(0, 0, 0.02f), new(x * 0.24f, 0.01f, 0.04f), new(x * 0.22f, 0, -0.08f), new(x * 0.1f, 0, -0.1f), new(0, 0, -0.12f)], membrane)
                .Limb(Vector3.Zero, new Vector3(x * 0.24f, 0.01f, 0.04f), 0.012f, 0.008f, fur, 5);
            // The coordinates are relative to the wrist, not the shoulder. The hand is attached
            // below at (0.24, 0.01, 0.04) times the side, exactly where the arm limb ends, so
            // moving one means moving the other.
            var outer = new MeshBuilder()
                .Polygon([new(0, 0, 0), new(x * 0.2f, 0, 0.03f), new(x * 0.28f, 0, -0.02f), new(x * 0.2f, 0, -0.09f), new(x * 0.1f, 0, -0.07f), new(0, 0, -0.08f)], membrane);
            // These are three of the corners of the outer membrane. They must match the polygon
            // above, or the finger bones will stick out of the skin or stop short of its edge.
            Vector3[] fingers = [new(x * 0.28f, 0, -0.02f), new(x * 0.2f, 0, -0.09f), new(x * 0.1f, 0, -0.07f)];
            foreach (var f in fingers) outer.Limb(Vector3.Zero, f, 0.005f, 0.003f, Hex(0x2A1E1A), 4);
            // The right-hand rotation applies first: the wing is raised by 0.25 about z and then
            // swept back by 0.5 about y. Multiplying both angles by x mirrors them for the left
            // wing, and the hand folds back a further 0.6 at the wrist.
            var wi = b.Add(side < 0 ? "left wing" : "right wing", root, new Vector3(x * 0.05f, 0.03f, 0.04f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, x * 0.5f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, x * 0.25f), inner);
            var wo = b.Add(side < 0 ? "left hand" : "right hand", wi, new Vector3(x * 0.24f, 0.01f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, x * 0.6f), outer);
            wings[(side + 1) / 2] = new WingRig(wi, wo, side);
        }
        r.Wings = wings;
        var legs = new LegRig[2];
        for (var side = -1; side <= 1; side += 2)
        {
            var m = new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, -0.07f, -0.02f), 0.012f, 0.008f, Hex(0x3A2A22), 4);
            var li = b.Add(side < 0 ? "left leg" : "right leg", root, new Vector3(side * 0.04f, -0.03f, -0.08f), m);
            // The leg pivot lies at 0.1 - 0.03 = 0.07 above the ground and the limb drops by 0.07,
            // so the feet end at y = 0 and the same 0.07 is passed as the reach.
            legs[(side + 1) / 2] = new LegRig(li, -1, side, false, 0, false, 0.07f);
        }
        r.Legs = legs;
        return b.Finish(index, "Fruit Bat", "Bat", [Calls.Squeak(1.1f, 3), Calls.Chatter(1.3f), Calls.Click(8, 1.2f)]);
    }

}
