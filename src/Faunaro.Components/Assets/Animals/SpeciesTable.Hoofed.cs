/*
 * Builds hoofed animals and a camel as blueprints through one shared quadruped builder. Each
 * species method fills a QuadrupedShape with proportions, colours and painters, passes it to
 * QuadrupedBuilder.Build, and ends with Finish, which takes the table index, two names and three
 * calls. Features the shape's numbers don't describe, such as manes, horns, antlers and a hump,
 * are drawn by the Decorate callback into the head, neck and body meshes it is handed. Horse and
 * zebra start from the same proportions, and Mane serves horse, zebra and giraffe. The shape has
 * to be complete, Decorate included, before Build receives it.
 */
using System.Numerics;
using Faunaro.Engine.Rendering;

namespace Faunaro.Assets.Animals;

internal static partial class SpeciesTable
{
    /// <summary>
    /// Sets no colours, painters or Decorate; the caller adds those. A new shape comes back on each
    /// call, so the edits Horse and Zebra make to theirs stay apart. A number changed here alters
    /// both animals unless Zebra overrides it, as it does with BodyLength and LegLength.
    /// </summary>
    private static QuadrupedShape HorseShape() => new()
    {
        BodyLength = 1.1f, BodyWidth = 0.4f, BodyHeight = 0.48f, ChestScale = 1.05f, RumpScale = 1f,
        LegLength = 0.78f, LegRadius = 0.05f, ThighScale = 1.9f, KneeShare = 0.45f, Feet = FootKind.Hoof,
        NeckLength = 0.45f, NeckRadius = 0.12f, NeckAngle = 1.0f, NeckBase = 0.2f,
        HeadLength = 0.24f, HeadWidth = 0.17f, HeadHeight = 0.19f, HeadPitch = 0.95f,
        SnoutLength = 0.26f, SnoutWidth = 0.13f, SnoutHeight = 0.13f, SnoutDrop = -0.01f,
        Ears = EarKind.Pointy, EarSize = 0.05f, EyeSize = 0.024f,
        Tail = TailKind.Hair, TailLength = 0.6f, TailRadius = 0.04f, TailLift = -0.9f, TailCurl = -0.3f,
        GaitPeriod = 1.2f, AttackA = AttackStyle.Rear, AttackB = AttackStyle.Rear,
    };

    /// <summary>A crest of hair along the top of the neck and a forelock.</summary>
    private static void Mane(QuadrupedParts q, Color32 color, float size)
    {
        var d = q.NeckDir;
        // A quarter turn of d within the YZ plane, which points out of the top of the neck: the
        // dot product with d is d.Y * d.Z - d.Z * d.Y = 0. A neck pointing straight ahead, (0, 0,
        // 1), gives (0, 1, 0); one pointing straight up gives (0, 0, -1), the nape.
        var up = new Vector3(0, d.Z, -d.Y);
        var len = q.Shape.NeckLength;
        // Six tufts sit at 0, 1/5 and so on up to the full neck length. They are spaced len * 0.2
        // apart but reach len * 0.14 each way, so neighbours overlap and the crest has no gaps.
        // For the horse's 0.45 neck that is 0.09 apart with a reach of 0.063.
        for (var i = 0; i <= 5; i++)
        {
            // Centres sit at 85% of the neck radius, so the roots are buried and only the tops
            // show. On the horse the centre is 0.102 from the axis and size adds 0.06, which puts
            // the crest 0.042 outside the 0.12 neck. The negative angle about X in the next call
            // tips each tuft's long Z axis up by NeckAngle.
            var at = d * (len * i / 5f) + up * q.Shape.NeckRadius * 0.85f;
            q.NeckMesh.Ellipsoid(at, new Vector3(size * 0.35f, size, len * 0.14f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -q.Shape.NeckAngle), color, 4, 6);
        }
    }

    private static AnimalBlueprint Horse(int index)
    {
        var s = HorseShape();
        s.Coat = Hex(0x8B5A2B);
        s.Belly = Hex(0x7E5026);
        s.LowerLegColor = Hex(0x2E2119);
        s.SnoutColor = Hex(0x7A4E25);
        s.TailTip = Hex(0x2A1D14);
        s.Decorate = q =>
        {
            // The blaze that follows is placed from SnoutCenter and SnoutRadii rather than fixed
            // coordinates, so it moves and stretches with the snout when the head proportions
            // change.
            Mane(q, Hex(0x2A1D14), 0.06f);
            // A white blaze down the face.
            q.HeadMesh.Ellipsoid(q.SnoutCenter + new Vector3(0, q.SnoutRadii.Y * 0.75f, 0), new Vector3(0.03f, 0.02f, q.SnoutRadii.Z * 0.9f), Palette.EyeWhite, 4, 6);
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Horse", "Horse", [Calls.Neigh(1f), Calls.Snort(1f), Calls.Neigh(0.85f)]);
    }

    private static AnimalBlueprint Zebra(int index)
    {
        var s = HorseShape();
        var white = Hex(0xF2F0EA);
        var black = Hex(0x1C1A1A);
        s.BodyLength = 1f;
        s.LegLength = 0.68f;
        s.Coat = white;
        s.Belly = white;
        s.BodyPaint = Paints.Stripes(Paints.Solid(white), black, 0.1f, 0.45f, 0.3f);
        // Bands repeat every 0.07 in height, with the lowest 45% of each band black. At p.Y =
        // -0.05 the ratio is about -0.714, Frac gives 0.286 and the point is black; at -0.01 it
        // gives 0.857 and the point is white. The head does the same along Z, every 0.06 with 40%
        // black.
        s.LegPaint = p => Frac(p.Y / 0.07f) < 0.45f ? black : white;
        s.HeadPaint = p => Frac(p.Z / 0.06f) < 0.4f ? black : white;
        s.SnoutColor = Hex(0x2A2626);
        s.Tail = TailKind.Tuft;
        s.TailTip = black;
        s.TailRadius = 0.025f;
        s.EarSize = 0.06f;
        s.Decorate = q => Mane(q, black, 0.05f);
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Plains Zebra", "Zebra", [Calls.Bray(1.3f), Calls.Snort(1.1f), Calls.Yip(0.6f)]);
    }

    /// <summary>
    /// Floor rounds towards minus infinity, so negative input still gives a positive share: -0.25
    /// becomes 0.75. The % operator would return -0.25, which passes every "less than" test in the
    /// stripe painters and would turn the negative side solid dark. A tiny negative input can round
    /// up to exactly 1, which those tests treat as the light colour.
    /// </summary>
    private static float Frac(float v) => v - MathF.Floor(v);

    private static AnimalBlueprint Cow(int index)
    {
        var white = Hex(0xF3F0E8);
        var black = Hex(0x1E1B1A);
        // HeadPaint splits the face off centre: black covers the negative X side and runs 0.02
        // past the middle, while everything at or below Y -0.06 stays white.
        var s = new QuadrupedShape
        {
            BodyLength = 1.15f, BodyWidth = 0.55f, BodyHeight = 0.55f, ChestScale = 1f, RumpScale = 1f,
            LegLength = 0.55f, LegRadius = 0.06f, ThighScale = 1.6f, Feet = FootKind.Hoof,
            NeckLength = 0.22f, NeckRadius = 0.16f, NeckAngle = 0.5f, NeckBase = 0.1f,
            HeadLength = 0.26f, HeadWidth = 0.24f, HeadHeight = 0.24f, HeadPitch = 0.55f,
            SnoutLength = 0.16f, SnoutWidth = 0.2f, SnoutHeight = 0.15f, SnoutColor = Hex(0xE3A7A0), NoseColor = Hex(0x8A5450),
            Ears = EarKind.Floppy, EarSize = 0.07f,
            Tail = TailKind.Tuft, TailLength = 0.6f, TailRadius = 0.025f, TailLift = -1.3f, TailCurl = 0f, TailTip = black,
            Coat = white, Belly = white,
            BodyPaint = Paints.Patches(Paints.Solid(white), black, 0.24f),
            HeadPaint = p => p.X < 0.02f && p.Y > -0.06f ? black : white,
            GaitPeriod = 1.3f, AttackA = AttackStyle.Headbutt, AttackB = AttackStyle.Headbutt,
            Decorate = q =>
            {
                // Horn positions are offsets from the head centre, so they follow the head if neck
                // or head sizes change. The udder is given in fixed body coordinates and needs
                // moving by hand when BodyHeight or BodyLength changes.
                var c = q.HeadCenter;
                // Rooted in the crown, either side, curving out above the ears.
                PartKit.Horns(q.HeadMesh, c + new Vector3(-0.07f, 0.085f, -0.01f), c + new Vector3(-0.21f, 0.21f, 0.05f), 0.034f, Palette.Horn);
                // Udder under the hind belly.
                q.BodyMesh.Ellipsoid(new Vector3(0, -0.25f, -0.22f), new Vector3(0.1f, 0.08f, 0.11f), Palette.Pink, 5, 8);
            },
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Holstein Cow", "Cow", [Calls.Moo(1f), Calls.Moo(1.25f), Calls.Snort(0.8f)]);
    }

    private static AnimalBlueprint Giraffe(int index)
    {
        var tan = Hex(0xE9C47E);
        var patch = Hex(0x9A5A25);
        // The neck slope 1.15 is written twice, as NeckAngle and negated in the rotation of the
        // patched sleeve in Decorate; change both or the sleeve leaves the neck. The sleeve is
        // centred 0.35 along the neck with a half-length of 0.35, so it spans 0 to 0.7 of the 0.95
        // neck, and its 0.095 radius just covers the neck's 0.09.
        var s = new QuadrupedShape
        {
            BodyLength = 0.85f, BodyWidth = 0.36f, BodyHeight = 0.48f, ChestScale = 1.08f,
            LegLength = 1.05f, LegRadius = 0.045f, ThighScale = 1.8f, KneeShare = 0.48f, Feet = FootKind.Hoof, FrontLegScale = 1.08f,
            NeckLength = 0.95f, NeckRadius = 0.09f, NeckAngle = 1.15f, NeckBase = 0.2f,
            HeadLength = 0.22f, HeadWidth = 0.14f, HeadHeight = 0.15f, HeadPitch = 0.85f,
            SnoutLength = 0.14f, SnoutWidth = 0.1f, SnoutHeight = 0.1f, SnoutColor = Hex(0xD9B070),
            Ears = EarKind.Pointy, EarSize = 0.045f, EyeSize = 0.022f,
            Tail = TailKind.Tuft, TailLength = 0.5f, TailRadius = 0.018f, TailLift = -1.2f, TailCurl = 0f, TailTip = Hex(0x2A1D14),
            Coat = tan, Belly = tan,
            BodyPaint = Paints.Spots(Paints.Solid(tan), patch, 0.14f, 0.06f),
            LegPaint = p => p.Y > -0.3f ? patch : tan,
            GaitPeriod = 1.6f, AttackA = AttackStyle.Rear, AttackB = AttackStyle.Headbutt,
            Decorate = q =>
            {
                // Patches on the neck, ossicones on top and a short mane.
                q.NeckMesh.Ellipsoid(q.NeckDir * 0.35f, new Vector3(0.095f, 0.095f, 0.35f) , Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.15f),
                    Paints.Spots(Paints.Solid(tan), patch, 0.1f, 0.045f), 6, 10);
                // Tuft tops reach 0.09 * 0.85 + 0.035 = 0.1115 from the neck axis, enough to stand
                // clear of the 0.095 sleeve.
                Mane(q, Hex(0x8A5226), 0.035f);
                var c = q.HeadCenter;
                // The step of 2 visits only -1 and 1, and multiplying X by side mirrors the pair.
                // Each ossicone widens from 0.012 to 0.02, giving it a knobbed end.
                for (var side = -1; side <= 1; side += 2)
                {
                    var at = c + new Vector3(side * 0.035f, 0.06f, -0.06f);
                    q.HeadMesh.Limb(at, at + new Vector3(side * 0.01f, 0.09f, -0.04f), 0.012f, 0.02f, Hex(0x6A4020), 5);
                }
            },
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Giraffe", "Giraffe", [Calls.Hum(1f), Calls.Snort(1.2f), Calls.Grunt(1.4f)]);
    }

    private static AnimalBlueprint Camel(int index)
    {
        var sand = Hex(0xC8A16A);
        var s = new QuadrupedShape
        {
            BodyLength = 1.05f, BodyWidth = 0.42f, BodyHeight = 0.46f, ChestScale = 1f,
            LegLength = 0.95f, LegRadius = 0.05f, ThighScale = 1.8f, KneeShare = 0.5f, Feet = FootKind.Pad,
            NeckLength = 0.55f, NeckRadius = 0.08f, NeckAngle = 0.35f, NeckBase = 0.05f,
            HeadLength = 0.24f, HeadWidth = 0.15f, HeadHeight = 0.15f, HeadPitch = -0.35f,
            SnoutLength = 0.17f, SnoutWidth = 0.12f, SnoutHeight = 0.11f, SnoutColor = Hex(0xB48E5C),
            Ears = EarKind.Small, EarSize = 0.04f, EyeSize = 0.022f,
            Tail = TailKind.Tuft, TailLength = 0.4f, TailRadius = 0.02f, TailLift = -1.2f, TailCurl = 0f, TailTip = Hex(0x6E5232),
            Coat = sand, Belly = Hex(0xD6B481), FootColor = Hex(0x8E6E46),
            GaitPeriod = 1.6f, AttackA = AttackStyle.Headbutt,
            Decorate = q =>
            {
                // The hump, and the neck's upward bend into the head.
                q.BodyMesh.Ellipsoid(new Vector3(0, 0.2f, -0.02f), new Vector3(0.15f, 0.15f, 0.22f), Quaternion.Identity, Paints.Solid(sand), 7, 12);
                // A plug only 0.02 long at the neck's far end. Its 0.085 radius is slightly more
                // than the 0.08 neck, so it covers the joint where the neck meets the downward or
                // level head.
                q.NeckMesh.Limb(q.NeckDir * q.Shape.NeckLength, q.NeckDir * q.Shape.NeckLength + new Vector3(0, 0.0f, 0.02f), 0.085f, 0.085f, sand, 8);
            },
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Dromedary Camel", "Camel", [Calls.Groan(1f), Calls.Groan(0.8f), Calls.Snort(0.9f)]);
    }

    private static AnimalBlueprint Deer(int index)
    {
        var brown = Hex(0xA9713F);
        var s = new QuadrupedShape
        {
            BodyLength = 0.85f, BodyWidth = 0.3f, BodyHeight = 0.38f, ChestScale = 1.02f,
            LegLength = 0.66f, LegRadius = 0.035f, ThighScale = 2f, KneeShare = 0.48f, Feet = FootKind.Hoof,
            NeckLength = 0.3f, NeckRadius = 0.08f, NeckAngle = 1.1f, NeckBase = 0.2f,
            HeadLength = 0.2f, HeadWidth = 0.14f, HeadHeight = 0.14f, HeadPitch = 0.55f,
            SnoutLength = 0.14f, SnoutWidth = 0.08f, SnoutHeight = 0.08f, SnoutColor = Hex(0x9A6636),
            Ears = EarKind.Pointy, EarSize = 0.06f, EyeSize = 0.022f,
            Tail = TailKind.Stub, TailRadius = 0.04f, TailTip = Hex(0xF5EFE5), TailLift = 0.6f,
            Coat = brown, Belly = Hex(0xE9DCC8), FootColor = Hex(0x2E2119),
            GaitPeriod = 1f, Hops = false, AttackA = AttackStyle.Headbutt,
            Decorate = q =>
            {
                var c = q.HeadCenter;
                var antler = Hex(0xD6C49C);
                // Each antler is a chain from b0 through b1 to b2, with the radius at the end of
                // one piece equal to the start of the next (0.01 at b1), so the beam tapers
                // without a step. On the positive side, relative to the head centre, it runs
                // (0.04, 0.06, -0.03), (0.12, 0.2, -0.08), (0.16, 0.32, -0.05).
                for (var side = -1; side <= 1; side += 2)
                {
                    var b0 = c + new Vector3(side * 0.04f, 0.06f, -0.03f);
                    var b1 = b0 + new Vector3(side * 0.08f, 0.14f, -0.05f);
                    var b2 = b1 + new Vector3(side * 0.04f, 0.12f, 0.03f);
                    q.HeadMesh.Limb(b0, b1, 0.012f, 0.01f, antler, 5);
                    q.HeadMesh.Limb(b1, b2, 0.01f, 0.007f, antler, 5);
                    q.HeadMesh.Limb(b1, b1 + new Vector3(0, 0.07f, 0.07f), 0.008f, 0.005f, antler, 5);
                    // The lower tine starts 40% of the way from b0 to b1, computed from the two
                    // points so that it stays on the beam when either moves.
                    q.HeadMesh.Limb(b0 + (b1 - b0) * 0.4f, b0 + (b1 - b0) * 0.4f + new Vector3(0, 0.06f, 0.06f), 0.008f, 0.005f, antler, 5);
                }
            },
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "White-tailed Deer", "Deer", [Calls.Bleat(0.9f), Calls.Snort(1.2f), Calls.Bellow(1.2f)]);
    }

    private static AnimalBlueprint Ibex(int index)
    {
        var grey = Hex(0x8E7A62);
        var s = new QuadrupedShape
        {
            BodyLength = 0.8f, BodyWidth = 0.34f, BodyHeight = 0.4f, ChestScale = 1.08f,
            LegLength = 0.48f, LegRadius = 0.042f, ThighScale = 1.7f, Feet = FootKind.Hoof,
            NeckLength = 0.2f, NeckRadius = 0.1f, NeckAngle = 1f, NeckBase = 0.2f,
            HeadLength = 0.2f, HeadWidth = 0.15f, HeadHeight = 0.16f, HeadPitch = 0.6f,
            SnoutLength = 0.12f, SnoutWidth = 0.1f, SnoutHeight = 0.09f,
            Ears = EarKind.Pointy, EarSize = 0.04f, EyeSize = 0.022f,
            Tail = TailKind.Stub, TailRadius = 0.035f, TailLift = 0.5f, TailTip = Hex(0x3A3026),
            Coat = grey, Belly = Hex(0xD8CBB6), LowerLegColor = Hex(0x4A3E32),
            GaitPeriod = 0.95f, AttackA = AttackStyle.Headbutt,
            Decorate = q =>
            {
                var c = q.HeadCenter;
                // Long ridged horns sweeping back over the neck, and a beard.
                Span<Vector3> path = stackalloc Vector3[7];
                // The 6 in the divisions is path.Length - 1, so that the last point lands on the
                // full 2.3 sweep; change it together with the stackalloc size.
                for (var i = 0; i < path.Length; i++)
                {
                    var a = i / 6f * 2.3f;
                    // Sine drives the height and 1 - cosine the backward travel, so the horn rises
                    // first and then sweeps back. Relative to the head centre it starts at
                    // (-0.045, 0.07, -0.03) and ends near (-0.065, 0.268, -0.238), almost level by
                    // then because the sine has just passed its peak.
                    path[i] = c + new Vector3(-0.045f - 0.02f * i / 6f, 0.07f + 0.2f * MathF.Sin(a * 0.75f), -0.03f - 0.2f * (1f - MathF.Cos(a * 0.7f)));
                }
                PartKit.CurvedHorns(q.HeadMesh, path, 0.03f, Hex(0x9C8A6A));
                q.HeadMesh.Cone(q.SnoutCenter + new Vector3(0, -0.04f, -0.02f), q.SnoutCenter + new Vector3(0, -0.14f, -0.04f), 0.025f, Hex(0x4A3E32), 5);
            },
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Alpine Ibex", "Ibex", [Calls.Bleat(1f), Calls.Bleat(0.8f), Calls.Snort(1.3f)]);
    }
}
