/*
 * Builds the blueprints for the lion, tiger, cheetah, house cat and bear from one shared body
 * shape. Each method takes a scaled CatShape, overwrites the fields that set the species apart,
 * and hands the shape to QuadrupedBuilder.Build and the result to Finish with the names and three
 * calls. Values assigned after CatShape are final sizes and are not multiplied by its scale. The
 * shape must be complete before Build is called.
 */
using System.Numerics;

namespace Faunaro.Assets.Animals;

internal static partial class SpeciesTable
{
    /// <summary>
    /// Creates a new shape on each call, so a species can change its copy freely. The factor k
    /// multiplies lengths and radii only; ratios, angles, NeckBase and the gait period stay as they
    /// are. With k = 0.55 the body is 0.495 long and the legs 0.253, in the same proportions as at
    /// k = 1.
    /// </summary>
    private static QuadrupedShape CatShape(float k) => new()
    {
        BodyLength = 0.9f * k, BodyWidth = 0.32f * k, BodyHeight = 0.34f * k, ChestScale = 1.05f,
        LegLength = 0.46f * k, LegRadius = 0.055f * k, ThighScale = 1.45f,
        NeckLength = 0.12f * k, NeckRadius = 0.1f * k, NeckAngle = 0.75f, NeckBase = 0.18f,
        HeadLength = 0.22f * k, HeadWidth = 0.24f * k, HeadHeight = 0.21f * k, HeadPitch = -0.05f,
        SnoutLength = 0.1f * k, SnoutWidth = 0.14f * k, SnoutHeight = 0.09f * k, SnoutDrop = -0.01f * k,
        Ears = EarKind.Round, EarSize = 0.045f * k, EyeSize = 0.026f * k,
        Tail = TailKind.Thin, TailLength = 0.6f * k, TailRadius = 0.028f * k, TailLift = -0.6f, TailCurl = 0.6f,
        GaitPeriod = 1f, AttackA = AttackStyle.Lunge, AttackB = AttackStyle.Swipe,
    };

    private static AnimalBlueprint Lion(int index)
    {
        var s = CatShape(1.15f);
        s.Coat = Hex(0xC9954E);
        s.Belly = Hex(0xDDB677);
        s.SnoutColor = Hex(0xE2C28E);
        s.Tail = TailKind.Tuft;
        s.TailTip = Hex(0x4A2E17);
        s.TailLift = -0.9f;
        s.TailCurl = 0.5f;
        var mane = Hex(0x7A4A22);
        // The head part of the mane is a multiple of the head's radii and grows with it, while the
        // neck part has fixed radii. Its depth factor is 1 and it sits 0.06 further back, so the
        // mane surrounds the face without covering it.
        s.Decorate = q =>
        {
            // A shaggy mane around head and neck.
            q.HeadMesh.Ellipsoid(q.HeadCenter + new Vector3(0, 0.01f, -0.06f), q.HeadRadii * new Vector3(1.7f, 1.65f, 1.0f), Quaternion.Identity, Paints.Solid(mane), 7, 12);
            q.NeckMesh.Ellipsoid(q.NeckDir * 0.06f, new Vector3(0.17f, 0.2f, 0.16f), Quaternion.Identity, Paints.Solid(mane), 7, 10);
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Lion", "Lion", [Calls.Roar(1f), Calls.Growl(0.8f), Calls.Chuff(0.9f)]);
    }

    private static AnimalBlueprint Tiger(int index)
    {
        var s = CatShape(1.12f);
        var orange = Hex(0xDB7A25);
        var black = Hex(0x1F1812);
        var white = Hex(0xF1E9DA);
        s.Coat = orange;
        s.Belly = white;
        s.SnoutColor = white;
        // Paints nest: Stripes draws over whatever the inner paint returns, here the two-tone
        // belly paint, so the stripes cross both colours.
        s.BodyPaint = Paints.Stripes(Paints.Belly(orange, white, -0.09f), black, 0.09f, 0.3f);
        s.LegPaint = Paints.Stripes(Paints.Solid(orange), black, 0.11f, 0.25f, 0f);
        // White cheeks need both tests. (0.08, 0, 0) is white, but (0.08, 0.05, 0) is too high and
        // (0, 0, 0.1) too close to the middle, so both stay orange.
        s.HeadPaint = p => MathF.Abs(p.X) > 0.06f && p.Y < 0.02f ? white : orange;
        s.TailTip = black;
        s.TailLift = -0.7f;
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Bengal Tiger", "Tiger", [Calls.Roar(0.9f), Calls.Chuff(1f), Calls.Growl(0.75f)]);
    }

    private static AnimalBlueprint Cheetah(int index)
    {
        var s = CatShape(1f);
        var tan = Hex(0xD9A55A);
        var spot = Hex(0x231A12);
        s.Coat = tan;
        s.Belly = Hex(0xF0E2C4);
        // These sizes replace the ones from CatShape. Fields not listed, such as SnoutWidth,
        // NeckLength and EarSize, keep the shared values at k = 1.
        s.BodyLength = 0.92f;
        s.BodyWidth = 0.26f;
        s.BodyHeight = 0.3f;
        s.LegLength = 0.58f;
        s.LegRadius = 0.042f;
        s.HeadWidth = 0.19f;
        s.HeadHeight = 0.17f;
        s.HeadLength = 0.19f;
        s.SnoutLength = 0.08f;
        // s.Belly is read right here, not when the mesh is painted, so it has to be assigned
        // before this line. A later change to it would not reach the body paint.
        s.BodyPaint = Paints.Spots(Paints.Belly(tan, s.Belly, -0.08f), spot, 0.055f, 0.014f);
        s.LegPaint = Paints.Spots(Paints.Solid(tan), spot, 0.05f, 0.012f);
        s.Tail = TailKind.Thin;
        s.TailLength = 0.62f;
        s.TailTip = spot;
        s.GaitPeriod = 0.85f;
        // The lines are placed with fixed coordinates in head space and do not follow HeadWidth or
        // SnoutLength. Resizing the head means moving them too.
        s.Decorate = q =>
        {
            // The dark "tear lines" from eye to mouth.
            for (var side = -1; side <= 1; side += 2)
                q.HeadMesh.Limb(new Vector3(side * 0.045f, 0.02f, 0.13f), new Vector3(side * 0.05f, -0.05f, 0.17f), 0.008f, 0.008f, spot, 5);
        };
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Cheetah", "Cheetah", [Calls.Chirp(0.45f, 3), Calls.Purr(1.2f), Calls.Growl(1.1f)]);
    }

    private static AnimalBlueprint Cat(int index)
    {
        var s = CatShape(0.55f);
        var grey = Hex(0x8F8A85);
        var dark = Hex(0x4E4A46);
        s.Coat = grey;
        s.Belly = Hex(0xE8E2D8);
        s.SnoutColor = Hex(0xE8E2D8);
        s.BodyPaint = Paints.Stripes(Paints.Belly(grey, s.Belly, -0.04f), dark, 0.06f, 0.35f);
        s.Ears = EarKind.Pointy;
        // Replaces the scaled 0.045 * 0.55 = 0.025, so the ears are nearly twice as large for the
        // body as those of the big cats. EyeSize and HeadWidth are raised in the same way.
        s.EarSize = 0.045f;
        s.EyeSize = 0.02f;
        s.HeadWidth = 0.15f;
        s.NoseColor = Hex(0xD98C93);
        s.TailLift = 0.9f;
        s.TailCurl = -0.5f;
        s.TailTip = dark;
        s.GaitPeriod = 0.7f;
        s.Tail = TailKind.Thin;
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "House Cat", "Cat", [Calls.Meow(1f), Calls.Purr(1f), Calls.Hiss(1f)]);
    }

    private static AnimalBlueprint Bear(int index)
    {
        // Nearly all sizes are overwritten below, so the factor 1.2 reaches only SnoutDrop,
        // EyeSize and TailLength. Changing it does not resize the bear; edit the fields instead.
        var s = CatShape(1.2f);
        var brown = Hex(0x6B4A2F);
        s.Coat = brown;
        s.Belly = Hex(0x5E4029);
        s.BodyLength = 1.05f;
        s.BodyWidth = 0.55f;
        s.BodyHeight = 0.55f;
        s.ChestScale = 1.1f;
        s.RumpScale = 0.95f;
        s.LegLength = 0.42f;
        s.LegRadius = 0.09f;
        s.ThighScale = 1.3f;
        s.NeckLength = 0.12f;
        s.NeckRadius = 0.16f;
        s.NeckAngle = 0.4f;
        s.NeckBase = 0.15f;
        s.HeadWidth = 0.3f;
        s.HeadHeight = 0.27f;
        s.HeadLength = 0.28f;
        s.SnoutLength = 0.15f;
        s.SnoutWidth = 0.14f;
        s.SnoutHeight = 0.12f;
        s.SnoutColor = Hex(0x9C7A55);
        s.Ears = EarKind.Round;
        s.EarSize = 0.055f;
        s.EarInner = Hex(0x4A3220);
        s.Tail = TailKind.Stub;
        s.TailRadius = 0.05f;
        s.FootColor = Hex(0x4A3220);
        s.GaitPeriod = 1.2f;
        s.AttackA = AttackStyle.Rear;
        s.AttackB = AttackStyle.Swipe;
        var b = QuadrupedBuilder.Build(s);
        return b.Finish(index, "Brown Bear", "Bear", [Calls.Roar(0.7f), Calls.Growl(0.7f), Calls.Grunt(1.1f)]);
    }
}
