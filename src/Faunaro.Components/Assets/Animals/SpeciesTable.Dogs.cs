/*
 * Builds the blueprints for the German shepherd, wolf, Labrador, Dalmatian, corgi and fox as
 * variations on one dog shape. Each method gets a new DogShape, replaces colours, sizes and ear or
 * tail kinds, and may attach paint functions or a Decorate step for what the fields cannot
 * express. QuadrupedBuilder.Build then makes the parts, and Finish adds the names and three calls.
 * The shape is private to each call, so changing one species leaves the others alone, while a
 * change in DogShape reaches each breed that does not override that field.
 */
using System.Numerics;

namespace Faunaro.Assets.Animals;

internal static partial class SpeciesTable
{
    /// <summary>
    /// Returns a new object each time, which lets callers modify it. Unlike CatShape it takes no
    /// scale, so a smaller dog such as the corgi or fox has to replace each size itself.
    /// </summary>
    private static QuadrupedShape DogShape() => new()
    {
        BodyLength = 0.78f, BodyWidth = 0.3f, BodyHeight = 0.32f, ChestScale = 1.08f,
        LegLength = 0.42f, LegRadius = 0.045f, ThighScale = 1.5f,
        NeckLength = 0.16f, NeckRadius = 0.085f, NeckAngle = 0.95f, NeckBase = 0.15f,
        HeadLength = 0.23f, HeadWidth = 0.2f, HeadHeight = 0.19f, HeadPitch = -0.1f,
        SnoutLength = 0.17f, SnoutWidth = 0.1f, SnoutHeight = 0.09f, SnoutDrop = -0.01f,
        Ears = EarKind.Pointy, EarSize = 0.065f,
        Tail = TailKind.Bushy, TailLength = 0.36f, TailRadius = 0.03f, TailLift = -0.5f, TailCurl = -0.2f,
        GaitPeriod = 0.8f, AttackA = AttackStyle.Lunge, AttackB = AttackStyle.Lunge,
    };

    private static AnimalBlueprint GermanShepherd(int index)
    {
        var s = DogShape();
        s.Coat = Hex(0xB07A3E);
        s.Belly = Hex(0xC9955A);
        var saddle = Hex(0x2A211B);
        // The tests run in order and the first match wins. (0, 0.1, 0) is saddle; (0, 0.1, 0.35)
        // is too far forward for it and becomes coat; (0, -0.1, 0) is belly. The lambda reads
        // s.Belly and s.Coat when it is called, so it sees their values at painting time.
        s.BodyPaint = p => p.Y > 0.02f && p.Z < 0.3f ? saddle : p.Y < -0.06f ? s.Belly : s.Coat;
        // Darkens only the front of the head, beyond z = 0.14, which forms the mask together with
        // the dark SnoutColor.
        s.HeadPaint = p => p.Z > 0.14f ? saddle : s.Coat;
        s.SnoutColor = Hex(0x3A2C22);
        s.TailTip = saddle;
        s.EarSize = 0.075f;
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "German Shepherd", "German Shepherd", [Calls.Bark(1f), Calls.Bark(0.95f, 2), Calls.Growl(1f)]);
    }

    private static AnimalBlueprint Wolf(int index)
    {
        var s = DogShape();
        s.Coat = Hex(0x7D7F84);
        s.Belly = Hex(0xD9D6CF);
        s.HeadColor = Hex(0x8A8C90);
        s.SnoutColor = Hex(0xCFCBC2);
        s.TailTip = Hex(0x3B3B3E);
        s.LegLength = 0.46f;
        s.BodyLength = 0.82f;
        s.SnoutLength = 0.19f;
        s.EarSize = 0.07f;
        s.Tail = TailKind.Bushy;
        s.TailLift = -0.8f;
        // The radii of the ruff, 0.1 to 0.12, must stay above the NeckRadius of 0.085, or it would
        // vanish inside the neck. NeckDir keeps it on the neck's axis if NeckAngle changes.
        s.Decorate = q =>
        {
            // Ruff of thick fur round the neck.
            q.NeckMesh.Ellipsoid(q.NeckDir * 0.04f, new Vector3(0.11f, 0.12f, 0.1f), Quaternion.Identity, Paints.Solid(Hex(0xA7A8AB)), 6, 10);
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Gray Wolf", "Wolf", [Calls.Howl(1f), Calls.Growl(0.9f), Calls.Bark(0.85f)]);
    }

    private static AnimalBlueprint Labrador(int index)
    {
        var s = DogShape();
        s.Coat = Hex(0xE0B873);
        s.Belly = Hex(0xEBCB8F);
        s.SnoutColor = Hex(0xE6C283);
        s.Ears = EarKind.Floppy;
        s.EarSize = 0.075f;
        // Swaps the bushy tail of the shared shape for a thin one, and the radius, length and lift
        // are set to suit it.
        s.Tail = TailKind.Thin;
        s.TailRadius = 0.035f;
        s.TailLength = 0.34f;
        s.TailLift = 0.1f;
        s.BodyWidth = 0.34f;
        s.SnoutLength = 0.15f;
        s.SnoutWidth = 0.12f;
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Labrador Retriever", "Labrador", [Calls.Bark(0.9f), Calls.Whine(0.9f), Calls.Bark(0.9f, 2)]);
    }

    private static AnimalBlueprint Dalmatian(int index)
    {
        var s = DogShape();
        var white = Hex(0xF2F0EA);
        var spot = Hex(0x1E1C1C);
        s.Coat = white;
        s.Belly = white;
        // Body, legs and head each get their own spot paint, with smaller numbers for the legs and
        // head than for the body.
        s.BodyPaint = Paints.Spots(Paints.Solid(white), spot, 0.07f, 0.022f);
        s.LegPaint = Paints.Spots(Paints.Solid(white), spot, 0.06f, 0.016f);
        s.HeadPaint = Paints.Spots(Paints.Solid(white), spot, 0.06f, 0.015f);
        s.Ears = EarKind.Floppy;
        s.EarSize = 0.07f;
        s.LowerLegColor = null;
        s.Tail = TailKind.Thin;
        s.TailLength = 0.36f;
        s.TailRadius = 0.025f;
        s.TailLift = 0.2f;
        s.LegLength = 0.46f;
        // The shape already has floppy ears from EarSize = 0.07. This second pair is slightly
        // larger, at 0.072 on radii scaled by 1.01, so it encloses the first and shows only the
        // spot colour. If EarSize grows, raise 0.072 with it.
        s.Decorate = q =>
        {
            // Black ears over the white head.
            PartKit.FloppyEars(q.HeadMesh, q.HeadCenter, q.HeadRadii * 1.01f, new Vector3(0.7f, 0.6f, -0.1f), 0.072f, spot);
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Dalmatian", "Dalmatian", [Calls.Bark(1.1f), Calls.Bark(1.1f, 2), Calls.Whine(1.05f)]);
    }

    private static AnimalBlueprint Corgi(int index)
    {
        var s = DogShape();
        s.Coat = Hex(0xD98A3A);
        s.Belly = Hex(0xF5EEE2);
        s.LowerLegColor = Hex(0xF5EEE2);
        s.SnoutColor = Hex(0xF5EEE2);
        s.FootColor = Hex(0xF5EEE2);
        s.BodyLength = 0.7f;
        s.BodyWidth = 0.3f;
        s.BodyHeight = 0.27f;
        // Less than half the shared 0.42, with the body only slightly shorter, which gives the low
        // build. The shorter GaitPeriod below goes with these legs.
        s.LegLength = 0.17f;
        s.LegRadius = 0.042f;
        s.ThighScale = 1.3f;
        s.EarSize = 0.085f;
        s.HeadWidth = 0.21f;
        s.SnoutLength = 0.13f;
        s.NeckAngle = 1f;
        s.Tail = TailKind.Stub;
        s.TailRadius = 0.04f;
        s.GaitPeriod = 0.6f;
        // White where either condition holds: the lower head, or a narrow blaze up the front. (0,
        // 0.05, 0.1) is in the blaze and white; (0.05, 0.05, 0.1) is too far to the side and keeps
        // the coat colour.
        s.HeadPaint = p => p.Y < -0.02f || (MathF.Abs(p.X) < 0.025f && p.Z > 0.05f) ? s.Belly : s.Coat;
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Pembroke Welsh Corgi", "Corgi", [Calls.Bark(1.35f), Calls.Bark(1.35f, 2), Calls.Yip(1.1f)]);
    }

    private static AnimalBlueprint Fox(int index)
    {
        var s = DogShape();
        s.Coat = Hex(0xD5661F);
        s.Belly = Hex(0xF3ECE0);
        s.SnoutColor = Hex(0xF3ECE0);
        s.LowerLegColor = Hex(0x2A1E18);
        s.FootColor = Hex(0x2A1E18);
        s.TailTip = Hex(0xF6F2EA);
        s.BodyLength = 0.66f;
        s.BodyWidth = 0.24f;
        s.BodyHeight = 0.26f;
        s.LegLength = 0.3f;
        s.LegRadius = 0.035f;
        s.HeadWidth = 0.18f;
        s.HeadHeight = 0.15f;
        s.SnoutLength = 0.17f;
        s.SnoutWidth = 0.08f;
        s.SnoutHeight = 0.07f;
        s.EarSize = 0.075f;
        s.Tail = TailKind.Bushy;
        s.TailLength = 0.48f;
        s.TailRadius = 0.04f;
        s.TailLift = -0.35f;
        s.GaitPeriod = 0.7f;
        // The shared shape uses Lunge for both attacks, so this gives the fox a second, different
        // one.
        s.AttackB = AttackStyle.Swipe;
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Red Fox", "Fox", [Calls.Yip(1f), Calls.Bark(1.4f), Calls.Whine(1.2f)]);
    }
}
