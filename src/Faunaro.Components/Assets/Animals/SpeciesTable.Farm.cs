/*
 * Builds the blueprints for the sheep, pig, boar, elephant, rhino, hippo, mouse, rabbit and
 * squirrel. With no common base shape, each method fills a complete QuadrupedShape, passes it to
 * QuadrupedBuilder.Build and ends with Finish, which takes the names and three calls. Features
 * that the shape's fields do not cover are added in Decorate, which works on the builder's own
 * meshes, parts and rig through q and therefore relies on those already being there. Still
 * features are drawn into an existing mesh, while those that must move alone, such as the
 * elephant's trunk and ears, become parts with their indices stored in the rig.
 */
using System.Numerics;

namespace Faunaro.Assets.Animals;

internal static partial class SpeciesTable
{
    private static AnimalBlueprint Sheep(int index)
    {
        var wool = Hex(0xEDE6D6);
        var face = Hex(0x2B2522);
        var s = new QuadrupedShape
        {
            BodyLength = 0.85f, BodyWidth = 0.52f, BodyHeight = 0.5f, ChestScale = 0f,
            LegLength = 0.36f, LegRadius = 0.035f, ThighScale = 1.2f, Feet = FootKind.Hoof,
            NeckLength = 0.12f, NeckRadius = 0.1f, NeckAngle = 0.8f, NeckBase = 0.15f,
            HeadLength = 0.2f, HeadWidth = 0.15f, HeadHeight = 0.16f, HeadPitch = 0.5f,
            SnoutLength = 0.1f, SnoutWidth = 0.1f, SnoutHeight = 0.09f,
            Ears = EarKind.Floppy, EarSize = 0.05f,
            Tail = TailKind.Stub, TailRadius = 0.05f, TailTip = wool, TailLift = 0f,
            Coat = face, Belly = wool, HeadColor = face, LowerLegColor = face, FootColor = Hex(0x151212),
            BodyPaint = Paints.Solid(wool), LegPaint = Paints.Solid(face),
            GaitPeriod = 0.9f, AttackA = AttackStyle.Headbutt,
            Decorate = q =>
            {
                // Fleece: lumps over the body and a woolly cap.
                var rnd = new Random(7);
                // The fixed seed makes the fleece come out the same on each build. The three draws
                // per lump are part of that: adding, removing or reordering a NextDouble call
                // moves the lumps that follow, while a higher count only appends new ones.
                for (var i = 0; i < 22; i++)
                {
                    // x and z cover -1 to 1, but y runs only from -0.4 to 1, so the lumps gather
                    // on the back and sides and leave the underside mostly bare.
                    var dir = new Vector3((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 1.4f - 0.4f, (float)rnd.NextDouble() * 2 - 1);
                    // Places the direction on an ellipsoid a little smaller than half the body's
                    // width, height and length (0.26, 0.25 and 0.425). The lumps, 0.1 in radius,
                    // are thus half sunk into the body and leave no gaps beneath them.
                    var at = PartKit.Surface(Vector3.Zero, new Vector3(0.25f, 0.24f, 0.41f), dir);
                    q.BodyMesh.Ellipsoid(at, new Vector3(0.1f), Quaternion.Identity, Paints.Solid(wool), 4, 7);
                }
                q.HeadMesh.Ellipsoid(q.HeadCenter + new Vector3(0, 0.06f, -0.04f), new Vector3(0.08f, 0.06f, 0.07f), Quaternion.Identity, Paints.Solid(wool), 5, 8);
                q.NeckMesh.Ellipsoid(q.NeckDir * 0.03f, new Vector3(0.13f, 0.13f, 0.12f), Quaternion.Identity, Paints.Solid(wool), 5, 8);
            },
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Sheep", "Sheep", [Calls.Baa(1f), Calls.Baa(1.3f), Calls.Bleat(0.7f)]);
    }

    private static AnimalBlueprint Pig(int index)
    {
        var pink = Hex(0xF0AFA8);
        // Ears is None because the pig's ears are modelled in Decorate; another kind here would
        // give it two pairs.
        var s = new QuadrupedShape
        {
            BodyLength = 0.9f, BodyWidth = 0.46f, BodyHeight = 0.44f, ChestScale = 0.95f, RumpScale = 0.95f,
            LegLength = 0.26f, LegRadius = 0.045f, ThighScale = 1.5f, Feet = FootKind.Hoof,
            NeckLength = 0.06f, NeckRadius = 0.17f, NeckAngle = 0.4f, NeckBase = 0.05f,
            HeadLength = 0.24f, HeadWidth = 0.26f, HeadHeight = 0.23f, HeadPitch = 0.15f,
            SnoutLength = 0.08f, SnoutWidth = 0.12f, SnoutHeight = 0.1f,
            Ears = EarKind.None, EyeSize = 0.022f,
            Tail = TailKind.Curly, TailRadius = 0.018f,
            Coat = pink, Belly = Hex(0xF5C0BA), FootColor = Hex(0x8A5A55), NoseColor = Hex(0xD98A88),
            GaitPeriod = 0.75f, AttackA = AttackStyle.Headbutt,
            Decorate = q =>
            {
                // Flat snout disc with nostrils, and ears flopping forward.
                var tip = q.SnoutCenter + new Vector3(0, 0, q.SnoutRadii.Z * 0.8f);
                // The disc starts at 0.8 of the snout's depth, inside the snout, so no gap shows
                // between them. It ends 0.04 further on, and the nostrils are centred at 0.041
                // with a half depth of 0.004, so they stand out just past its face.
                q.HeadMesh.Cylinder(tip, tip + new Vector3(0, 0, 0.04f), 0.065f, Hex(0xE8958F), 10);
                for (var side = -1; side <= 1; side += 2)
                {
                    q.HeadMesh.Ellipsoid(tip + new Vector3(side * 0.022f, 0, 0.041f), new Vector3(0.011f, 0.018f, 0.004f), Hex(0x6A3A38), 3, 6);
                    // Finds the point on the head's surface in the given direction, so the ears
                    // stay attached when the head changes size.
                    var at = PartKit.Surface(q.HeadCenter, q.HeadRadii, new Vector3(side * 0.55f, 0.8f, 0.1f));
                    q.HeadMesh.Ellipsoid(at + new Vector3(side * 0.03f, 0.01f, 0.04f), new Vector3(0.06f, 0.012f, 0.07f),
                        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.5f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), pink, 4, 8);
                }
            },
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Domestic Pig", "Pig", [Calls.Oink(1f), Calls.Squeal(1f), Calls.Grunt(1.6f)]);
    }

    private static AnimalBlueprint Boar(int index)
    {
        var brown = Hex(0x4E3B2C);
        var s = new QuadrupedShape
        {
            BodyLength = 0.95f, BodyWidth = 0.38f, BodyHeight = 0.46f, ChestScale = 1.12f,
            LegLength = 0.32f, LegRadius = 0.045f, ThighScale = 1.4f, Feet = FootKind.Hoof,
            NeckLength = 0.1f, NeckRadius = 0.17f, NeckAngle = 0.2f, NeckBase = 0.1f,
            HeadLength = 0.3f, HeadWidth = 0.2f, HeadHeight = 0.22f, HeadPitch = 0.45f,
            SnoutLength = 0.16f, SnoutWidth = 0.1f, SnoutHeight = 0.09f,
            Ears = EarKind.Pointy, EarSize = 0.045f, EyeSize = 0.018f, EyeWhites = false,
            Tail = TailKind.Tuft, TailLength = 0.2f, TailRadius = 0.015f, TailLift = -1f, TailTip = Hex(0x2A1F17),
            Coat = brown, Belly = Hex(0x5E4A38), FootColor = Hex(0x1E1612), NoseColor = Hex(0x5A3A34),
            GaitPeriod = 0.8f, AttackA = AttackStyle.Headbutt, AttackB = AttackStyle.Lunge,
            Decorate = q =>
            {
                var tip = q.SnoutCenter + new Vector3(0, 0, q.SnoutRadii.Z * 0.85f);
                q.HeadMesh.Cylinder(tip, tip + new Vector3(0, 0, 0.03f), 0.05f, Hex(0x6A4A40), 10);
                // Tusks curving up from the jaw.
                for (var side = -1; side <= 1; side += 2)
                {
                    // The tusks start beside and below the centre of the snout. The cone then
                    // moves outwards, up and forward, with the sign of side mirroring the sideways
                    // part.
                    var at = q.SnoutCenter + new Vector3(side * 0.05f, -0.03f, 0.02f);
                    q.HeadMesh.Cone(at, at + new Vector3(side * 0.03f, 0.07f, 0.04f), 0.012f, Palette.Claw, 5);
                }
                // Bristly ridge along the back.
                for (var i = 0; i < 7; i++)
                {
                    // Seven bristles at even steps of 0.11, from z = 0.38 near the shoulders to z
                    // = -0.28 over the rump.
                    var z = 0.38f - i * 0.11f;
                    // Follows the arc of an ellipse 0.5 long and 0.23 high on each side of the
                    // centre, raised by 0.02. At z = 0.38 the root is 0.65 and y is 0.17; at z =
                    // 0.05 y is 0.25. Beyond 0.5 the term under the root turns negative, and Max
                    // stops it from producing NaN if the row is ever lengthened.
                    var at = new Vector3(0, 0.23f * MathF.Sqrt(MathF.Max(0f, 1f - z * z / 0.25f)) + 0.02f, z);
                    // Each cone starts 0.04 below that arc, inside the body, so its base is
                    // hidden, and leans back by 0.03 at the tip.
                    q.BodyMesh.Cone(at - new Vector3(0, 0.04f, 0), at + new Vector3(0, 0.07f, -0.03f), 0.045f, Hex(0x2E2218), 5);
                }
            },
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Wild Boar", "Boar", [Calls.Grunt(1.3f), Calls.Squeal(0.8f), Calls.Oink(0.8f)]);
    }

    private static AnimalBlueprint Elephant(int index)
    {
        var grey = Hex(0x8E8A88);
        // Jaw is off and Ears is None because the trunk hangs in front of the mouth and the ears
        // are added in Decorate as separate parts.
        var s = new QuadrupedShape
        {
            BodyLength = 1.35f, BodyWidth = 0.8f, BodyHeight = 0.85f, ChestScale = 1.02f,
            LegLength = 0.72f, LegRadius = 0.13f, ThighScale = 1.15f, KneeShare = 0.5f, Feet = FootKind.Pad, LegSpread = 0.55f,
            NeckLength = 0.08f, NeckRadius = 0.25f, NeckAngle = 0.3f, NeckBase = 0.12f,
            HeadLength = 0.42f, HeadWidth = 0.48f, HeadHeight = 0.48f, HeadPitch = 0.2f,
            SnoutLength = 0.1f, SnoutWidth = 0.18f, SnoutHeight = 0.15f, SnoutDrop = -0.06f,
            Jaw = false, Ears = EarKind.None, EyeSize = 0.025f, EyeWhites = false,
            Tail = TailKind.Tuft, TailLength = 0.5f, TailRadius = 0.025f, TailLift = -1.3f, TailCurl = 0f, TailTip = Hex(0x3A3636),
            Coat = grey, Belly = Hex(0x858180), FootColor = Hex(0x7A7573), NoseColor = grey,
            GaitPeriod = 1.7f, AttackA = AttackStyle.Rear, AttackB = AttackStyle.Headbutt,
            Decorate = q =>
            {
                // The trunk and ears go through the builder's Add, not into HeadMesh, since each
                // needs its own pivot. The tusks do not move on their own and stay in the head
                // mesh.
                var b = q.Builder;
                var r = b.Rig;
                var hc = q.HeadCenter;
                // Trunk: four segments hanging from the face, the tip curling forward.
                var trunk = new int[4];
                // The trunk is a chain: the first segment hangs from the head and each later one
                // from the segment before it, so turning one carries all those below it.
                var parent = q.Head;
                var at = q.SnoutCenter + new Vector3(0, -0.02f, 0.02f);
                // Both arrays need one entry for each segment of trunk. The four lengths add up to
                // 0.74.
                float[] lengths = [0.22f, 0.2f, 0.18f, 0.14f];
                float[] radii = [0.085f, 0.07f, 0.055f, 0.042f];
                for (var i = 0; i < trunk.Length; i++)
                {
                    // Each segment narrows to the radius with which the next begins, 0.085 to 0.07
                    // and so on, so the joints are smooth. The last has no successor and narrows
                    // to 85 % of its own, about 0.036; without that case the index would run past
                    // the array.
                    var m = new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, -lengths[i], 0), radii[i], i < 3 ? radii[i + 1] : radii[i] * 0.85f, grey, 8);
                    if (i == 3) m.Ellipsoid(new Vector3(0, -lengths[i] - 0.01f, 0.01f), new Vector3(0.04f, 0.02f, 0.04f), Hex(0x6E6866), 3, 6);
                    // Negative angles about x swing the hanging segment forward. They add up along
                    // the chain, 0.1 + 3 * 0.18 = 0.64 radians at the tip, which makes the curl.
                    trunk[i] = b.Add("trunk " + (i + 1), parent, at, Quaternion.CreateFromAxisAngle(Vector3.UnitX, i == 0 ? -0.1f : -0.18f), m);
                    parent = trunk[i];
                    // The next segment is attached at the lower end of this one, in this one's
                    // space. Both parent and at must be updated after Add, which still needs the
                    // old values.
                    at = new Vector3(0, -lengths[i], 0);
                }
                // The indices are stored from the face to the tip, in the order in which the
                // segments were added.
                r.Trunk = trunk;
                // Big ears as their own parts so they can flap.
                var ears = new int[2];
                // Left goes into slot 0 and right into slot 1.
                for (var side = -1; side <= 1; side += 2)
                {
                    // Two flattened ellipsoids make one ear. The pink one is smaller and sits 0.03
                    // further forward, so it shows on the front with a grey rim around it. Both
                    // are centred 0.2 outwards, which puts the ear's origin near its inner edge,
                    // where it hinges on the head.
                    var m = new MeshBuilder()
                        .Ellipsoid(new Vector3(side * 0.2f, -0.06f, -0.03f), new Vector3(0.22f, 0.27f, 0.035f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -side * 0.45f), grey, 6, 12)
                        .Ellipsoid(new Vector3(side * 0.2f, -0.06f, 0.0f), new Vector3(0.17f, 0.21f, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -side * 0.45f), Hex(0xC9A5A0), 5, 10);
                    ears[(side + 1) / 2] = b.Add(side < 0 ? "left ear" : "right ear", q.Head, hc + new Vector3(side * 0.17f, 0.08f, -0.05f), m);
                }
                r.Ears = ears;
                // Tusks.
                for (var side = -1; side <= 1; side += 2)
                {
                    var t0 = q.SnoutCenter + new Vector3(side * 0.08f, -0.04f, -0.02f);
                    q.HeadMesh.Limb(t0, t0 + new Vector3(side * 0.03f, -0.12f, 0.12f), 0.03f, 0.022f, Palette.Claw, 6);
                    // Starts where the limb ends, with the same radius of 0.022, so shaft and
                    // point read as one tusk. The offset (0.03, -0.12, 0.12) appears in both calls
                    // and has to be changed in both.
                    q.HeadMesh.Cone(t0 + new Vector3(side * 0.03f, -0.12f, 0.12f), t0 + new Vector3(side * 0.04f, -0.1f, 0.25f), 0.022f, Palette.Claw, 6);
                }
            },
        };
        // Named bb because b is already a local inside the Decorate lambda, and C# does not allow
        // the same name in the enclosing method.
        var bb = QuadrupedBuilder.Build(s);
        return bb.Finish(index, "African Elephant", "Elephant", [Calls.Trumpet(), Calls.Rumble(1f), Calls.Snort(0.6f)]);
    }

    private static AnimalBlueprint Rhino(int index)
    {
        var grey = Hex(0x8D8782);
        var s = new QuadrupedShape
        {
            BodyLength = 1.3f, BodyWidth = 0.62f, BodyHeight = 0.64f, ChestScale = 1.05f, RumpScale = 1f,
            LegLength = 0.42f, LegRadius = 0.1f, ThighScale = 1.3f, Feet = FootKind.Pad,
            NeckLength = 0.14f, NeckRadius = 0.22f, NeckAngle = 0.1f, NeckBase = 0.05f,
            HeadLength = 0.42f, HeadWidth = 0.26f, HeadHeight = 0.26f, HeadPitch = 0.45f,
            SnoutLength = 0.2f, SnoutWidth = 0.2f, SnoutHeight = 0.16f,
            Ears = EarKind.Pointy, EarSize = 0.05f, EyeSize = 0.016f, EyeWhites = false,
            Tail = TailKind.Tuft, TailLength = 0.3f, TailRadius = 0.02f, TailLift = -1.2f, TailCurl = 0f, TailTip = Hex(0x3A3636),
            Coat = grey, Belly = Hex(0x807A75), FootColor = Hex(0x5E5854), NoseColor = Hex(0x4A4440),
            GaitPeriod = 1.4f, AttackA = AttackStyle.Headbutt, AttackB = AttackStyle.Headbutt,
            Decorate = q =>
            {
                // Both horns are placed from the centre of the snout and so move with it. The
                // front one rises by 0.25 and leans forward, the rear one by 0.12 and leans
                // slightly back.
                var c = q.SnoutCenter;
                q.HeadMesh.Cone(c + new Vector3(0, 0.05f, 0.04f), c + new Vector3(0, 0.3f, 0.1f), 0.06f, Palette.Horn, 7);
                q.HeadMesh.Cone(c + new Vector3(0, 0.08f, -0.1f), c + new Vector3(0, 0.2f, -0.12f), 0.045f, Palette.Horn, 7);
                // Skin folds at shoulder and hip.
                q.BodyMesh.Ellipsoid(new Vector3(0, 0.02f, 0.28f), new Vector3(0.33f, 0.33f, 0.06f), Quaternion.Identity, Hex(0x837D78), 6, 12);
            },
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "White Rhinoceros", "Rhino", [Calls.Snort(0.7f), Calls.Grunt(0.8f), Calls.Bellow(0.7f)]);
    }

    private static AnimalBlueprint Hippo(int index)
    {
        var skin = Hex(0x7E6A72);
        var pink = Hex(0xD49A95);
        var s = new QuadrupedShape
        {
            BodyLength = 1.25f, BodyWidth = 0.72f, BodyHeight = 0.66f, ChestScale = 1f, RumpScale = 1f,
            LegLength = 0.3f, LegRadius = 0.1f, ThighScale = 1.3f, Feet = FootKind.Pad,
            NeckLength = 0.1f, NeckRadius = 0.28f, NeckAngle = 0.2f, NeckBase = 0.05f,
            HeadLength = 0.36f, HeadWidth = 0.42f, HeadHeight = 0.32f, HeadPitch = 0.15f,
            SnoutLength = 0.26f, SnoutWidth = 0.42f, SnoutHeight = 0.2f, SnoutDrop = 0.01f,
            Ears = EarKind.Small, EarSize = 0.05f, EyeSize = 0.025f,
            Tail = TailKind.Stub, TailRadius = 0.04f,
            Coat = skin, Belly = pink, SnoutColor = Hex(0x9A7F86), FootColor = Hex(0x5E4E55), NoseColor = Hex(0x4A3A40), EarInner = pink,
            GaitPeriod = 1.3f, AttackA = AttackStyle.Lunge,
            Decorate = q =>
            {
                // Eyes and nostrils sit up high; big teeth show when the jaw opens.
                var c = q.SnoutCenter;
                // The nostril and eye mounds sit at 0.85 of the snout's and the head's height
                // radius, so they break through the top surface and keep doing so when those sizes
                // change.
                for (var side = -1; side <= 1; side += 2)
                {
                    q.HeadMesh.Ellipsoid(c + new Vector3(side * 0.07f, q.SnoutRadii.Y * 0.85f, q.SnoutRadii.Z * 0.55f), new Vector3(0.035f, 0.025f, 0.03f), Hex(0x5E4A52), 4, 6);
                    q.HeadMesh.Ellipsoid(q.HeadCenter + new Vector3(side * 0.1f, q.HeadRadii.Y * 0.85f, 0.05f), new Vector3(0.045f, 0.035f, 0.04f), skin, 4, 6);
                    // In the jaw's own space, rooted in its front part (the jaw reaches from its hinge to
                    // just inside the snout's tip), pointing up.
                    var hinge = new Vector3(0, c.Y - q.SnoutRadii.Y * 0.3f, q.HeadCenter.Z + q.HeadRadii.Z * 0.1f);
                    // Subtracting the hinge converts the point from head space to jaw space. The
                    // snout's centre height cancels out: y becomes -0.55 + 0.3 = -0.25 times the
                    // snout's height radius.
                    var front = new Vector3(0, c.Y - q.SnoutRadii.Y * 0.55f, c.Z + q.SnoutRadii.Z * 0.85f) - hinge;
                    // Sets the tooth back from the front of the jaw, at 80 % of the way from the
                    // hinge and half of the drop, and at half the snout's width radius to the
                    // side.
                    var root = new Vector3(side * q.SnoutRadii.X * 0.5f, front.Y * 0.5f, front.Z * 0.8f);
                    // Drawn into the jaw's mesh so the teeth move with it. This needs a jaw part,
                    // so Jaw must not be switched off for this shape.
                    q.Builder.MeshOf(q.Jaw).Cone(root, root + new Vector3(0, 0.08f, 0.008f), 0.022f, Palette.Claw, 5);
                }
            },
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Hippopotamus", "Hippo", [Calls.Honk(0.8f), Calls.Grunt(0.7f), Calls.Rumble(1.4f)]);
    }

    private static AnimalBlueprint Mouse(int index)
    {
        var grey = Hex(0x9A908A);
        var s = new QuadrupedShape
        {
            BodyLength = 0.3f, BodyWidth = 0.15f, BodyHeight = 0.14f, ChestScale = 0.9f, RumpScale = 1.05f,
            LegLength = 0.05f, LegRadius = 0.016f, ThighScale = 1.5f,
            NeckLength = 0.03f, NeckRadius = 0.05f, NeckAngle = 0.5f, NeckBase = 0.05f,
            HeadLength = 0.11f, HeadWidth = 0.1f, HeadHeight = 0.09f, HeadPitch = 0.1f,
            SnoutLength = 0.07f, SnoutWidth = 0.05f, SnoutHeight = 0.045f,
            Ears = EarKind.Round, EarSize = 0.035f, EyeSize = 0.013f, EyeWhites = false,
            Tail = TailKind.Thin, TailLength = 0.34f, TailRadius = 0.009f, TailLift = 0.1f, TailCurl = -0.3f, TailTip = Hex(0xD9A5A3),
            Coat = grey, Belly = Hex(0xE4DCD3), FootColor = Palette.Pink, NoseColor = Hex(0xE78A90),
            GaitPeriod = 0.4f,
            Decorate = q =>
            {
                // Two whiskers on each side. They share a root, and w tilts them apart: the first
                // ends 0.01 above it, the second 0.005 below.
                for (var side = -1; side <= 1; side += 2)
                    for (var w = 0; w < 2; w++)
                    {
                        var at = q.SnoutCenter + new Vector3(side * 0.02f, 0, 0.02f);
                        q.HeadMesh.Limb(at, at + new Vector3(side * 0.06f, 0.01f - w * 0.015f, 0.01f), 0.0015f, 0.0015f, Hex(0x3A3430), 3);
                    }
            },
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "House Mouse", "Mouse", [Calls.Squeak(1f, 2), Calls.Squeak(1.2f, 4), Calls.Chatter(1.5f)]);
    }

    private static AnimalBlueprint Rabbit(int index)
    {
        var brown = Hex(0xA88A6E);
        // Hops selects a hopping gait for the short legs. ThighScale and RumpScale are well above
        // the other animals' to put the weight at the back, and Decorate adds more to the hind
        // legs.
        var s = new QuadrupedShape
        {
            BodyLength = 0.38f, BodyWidth = 0.24f, BodyHeight = 0.26f, ChestScale = 0.9f, RumpScale = 1.15f,
            LegLength = 0.12f, LegRadius = 0.025f, ThighScale = 2.2f, FrontLegScale = 1f, FrontZ = 0.3f,
            NeckLength = 0.06f, NeckRadius = 0.07f, NeckAngle = 1f, NeckBase = 0.2f,
            HeadLength = 0.14f, HeadWidth = 0.13f, HeadHeight = 0.12f, HeadPitch = 0.1f,
            SnoutLength = 0.06f, SnoutWidth = 0.07f, SnoutHeight = 0.06f, SnoutColor = Hex(0xC4AA90),
            Jaw = false, Ears = EarKind.Long, EarSize = 0.1f, EyeSize = 0.016f, EyeWhites = false,
            Tail = TailKind.Stub, TailRadius = 0.04f, TailTip = Hex(0xF6F2EA), TailLift = 0.8f,
            Coat = brown, Belly = Hex(0xE6DCCF), FootColor = Hex(0xE6DCCF), NoseColor = Hex(0xD98C93), EarInner = Hex(0xE3AAA8),
            GaitPeriod = 0.6f, Hops = true,
            Decorate = q =>
            {
                // Big folded hind feet along the ground.
                foreach (var l in q.Builder.Rig.Legs)
                    if (!l.Front) q.Builder.MeshOf(l.Lower).Ellipsoid(new Vector3(0, -0.06f + 0.015f, 0.04f), new Vector3(0.03f, 0.018f, 0.075f), Quaternion.Identity, Hex(0xE6DCCF), 4, 8);
                // Adds haunches to the upper part of each hind leg. Front legs are skipped through
                // l.Front, and since the mesh belongs to the leg, the haunch swings with it.
                foreach (var l in q.Builder.Rig.Legs)
                    if (!l.Front) q.Builder.MeshOf(l.Upper).Ellipsoid(new Vector3(0, 0, -0.01f), new Vector3(0.055f, 0.08f, 0.08f), Quaternion.Identity, brown, 5, 8);
            },
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "European Rabbit", "Rabbit", [Calls.Thump(), Calls.Squeak(0.7f, 2), Calls.Snort(2.5f)]);
    }

    private static AnimalBlueprint Squirrel(int index)
    {
        var red = Hex(0xB4562A);
        // The only shape here without a Decorate step: the large tail comes entirely from the tail
        // fields, being longer than the body at 0.36 against 0.3.
        var s = new QuadrupedShape
        {
            BodyLength = 0.3f, BodyWidth = 0.16f, BodyHeight = 0.17f, ChestScale = 0.9f, RumpScale = 1.1f,
            LegLength = 0.08f, LegRadius = 0.018f, ThighScale = 2f, FrontLegScale = 1f,
            NeckLength = 0.04f, NeckRadius = 0.05f, NeckAngle = 1.1f, NeckBase = 0.3f,
            HeadLength = 0.1f, HeadWidth = 0.1f, HeadHeight = 0.09f, HeadPitch = -0.1f,
            SnoutLength = 0.05f, SnoutWidth = 0.05f, SnoutHeight = 0.045f,
            Ears = EarKind.Pointy, EarSize = 0.025f, EyeSize = 0.013f, EyeWhites = false,
            Tail = TailKind.Bushy, TailLength = 0.36f, TailRadius = 0.028f, TailLift = 1.35f, TailCurl = 1.2f,
            Coat = red, Belly = Hex(0xF0E4D0), FootColor = Hex(0x7A3A1C),
            GaitPeriod = 0.45f, Hops = true,
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Red Squirrel", "Squirrel", [Calls.Chatter(1f), Calls.Squeak(0.8f, 3), Calls.Click(5, 0.7f)]);
    }
}
