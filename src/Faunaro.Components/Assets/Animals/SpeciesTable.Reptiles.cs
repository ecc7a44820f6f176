/*
 * Builds four reptile blueprints as trees of low-poly parts, each part with its own mesh and a
 * placement relative to its parent. A species method picks colours and sizes, adds parts from the
 * root outwards because a child needs the index its parent's Add returned, records those indices
 * in the rig and ends with Finish. Crocodile and Iguana share Sprawler and put their details on
 * through its decorate callback, while Turtle and Snake assemble their own parts. Forward is +z
 * and up is +y, and the root heights bring feet or belly to about y 0.
 */
using System.Numerics;
using Faunaro.Engine.Rendering;

namespace Faunaro.Assets.Animals;

internal static partial class SpeciesTable
{
    /// <summary>
    /// Angles are radians. A positive Qx turns +z towards -y, so it lifts a tail that points along
    /// -z and lowers a neck that points along +z. In a product the right-hand factor acts first:
    /// Qy(a) * Qz(b) turns about z, then about y.
    /// </summary>
    private static Quaternion Qx(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
    private static Quaternion Qy(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
    private static Quaternion Qz(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);

    /// <summary>
    /// A low, long reptile: flat body, long head with a jaw, sprawling legs (upper part reaching out
    /// sideways, lower part down to the ground), and a tapering tail of three segments.
    /// </summary>
    private static RigBuilder Sprawler(float length, float width, float height, float legLength, float headLength, float headWidth,
        float tailLength, Paint coat, Color32 belly, Color32 legColor, Color32 jawColor, bool teeth, Action<RigBuilder, int, int, int[]>? decorate = null)
    {
        var b = new RigBuilder();
        var r = b.Rig;
        r.Plan = BodyPlan.Sprawler;
        r.GaitPeriod = 1.1f;
        r.LegLength = legLength;
        // Half sizes, because the ellipsoid and the joint offsets are measured from the body's
        // centre: the crocodile's 0.34, 0.2 and 0.85 become (0.17, 0.1, 0.425).
        var radii = new Vector3(width, height, length) / 2f;
        Paint bodyPaint = p => p.Y < -radii.Y * 0.35f ? belly : coat(p);
        var root = b.Add("body", -1, new Vector3(0, legLength * 0.7f + radii.Y * 0.5f, 0), new MeshBuilder().Ellipsoid(Vector3.Zero, radii, Quaternion.Identity, bodyPaint, 8, 12));
        var neck = b.Add("neck", root, new Vector3(0, radii.Y * 0.1f, radii.Z * 0.85f),
            new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, 0, headLength * 0.25f), radii.X * 0.7f, headWidth * 0.5f, bodyPaint, 8, 0.7f));
        var hr = new Vector3(headWidth / 2f, headWidth * 0.28f, headLength / 2f);
        // Centred half a head length forward, so the back of the skull sits on the joint and the
        // head turns about that end.
        var head = new MeshBuilder().Ellipsoid(new Vector3(0, 0, hr.Z), hr, Quaternion.Identity, coat, 7, 10);
        PartKit.Eyes(head, new Vector3(0, 0, hr.Z), hr, new Vector3(0.5f, 0.8f, -0.45f), headWidth * 0.1f, Hex(0xD8C040), Palette.Pupil);
        var hi = b.Add("head", neck, new Vector3(0, 0, headLength * 0.25f), head);
        var jaw = new MeshBuilder().Ellipsoid(new Vector3(0, -hr.Y * 0.3f, hr.Z * 0.95f), new Vector3(hr.X * 0.9f, hr.Y * 0.4f, hr.Z * 0.92f), Quaternion.Identity, jawColor, 5, 10);
        // The mouth lining tops out at 0.15 hr.Y and the jaw around it at 0.1 hr.Y, so the lining
        // is what shows when the jaw drops.
        jaw.Ellipsoid(new Vector3(0, -hr.Y * 0.05f, hr.Z), new Vector3(hr.X * 0.7f, hr.Y * 0.2f, hr.Z * 0.8f), Quaternion.Identity, Palette.Mouth, 4, 8);
        if (teeth)
            for (var i = 0; i < 5; i++)
                for (var side = -1; side <= 1; side += 2)
                {
                    // The rows close in from 0.8 to 0.48 of hr.X as z runs from 0.4 to 1.6 hr.Z,
                    // following the narrowing snout. Being part of the jaw mesh, the teeth move
                    // with it.
                    var at = new Vector3(side * hr.X * (0.8f - i * 0.08f), hr.Y * 0.1f, hr.Z * (0.4f + i * 0.3f));
                    jaw.Cone(at, at + new Vector3(0, hr.Y * 0.45f, 0), hr.X * 0.08f, Palette.Claw, 4);
                }
        // The hinge lies near the back of the head, so a turn of this part swings the tip of the
        // jaw and leaves its rear in place.
        var ji = b.Add("jaw", hi, new Vector3(0, -hr.Y * 0.35f, hr.Z * 0.1f), jaw);
        r.Neck = neck;
        r.Head = hi;
        r.Jaw = ji;

        var legs = new List<LegRig>();
        for (var side = -1; side <= 1; side += 2)
            for (var f = 0; f < 2; f++)
            {
                var front = f == 1;
                var upperLen = legLength * 0.6f;
                var lowerLen = legLength * 0.75f;
                var lr = legLength * 0.18f;
                var hip = new Vector3(side * radii.X * 0.75f, -radii.Y * 0.15f, (front ? 0.55f : -0.55f) * radii.Z);
                var upper = new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, -upperLen, 0), lr * 1.3f, lr, coat, 6);
                var lower = new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, -lowerLen + lr * 0.5f, 0), lr, lr * 0.8f, legColor, 6);
                // Three toes fan out from the end of the lower leg; they point along the body's +z
                // only because the foot joint cancels the hip's turn.
                for (var t = -1; t <= 1; t++)
                    lower.Limb(new Vector3(0, -lowerLen + lr * 0.5f, 0), new Vector3(t * lr * 1.4f, -lowerLen + lr * 0.3f, lr * 2.2f), lr * 0.5f, lr * 0.3f, legColor, 4);
                // Turning about z by 1.15 swings the leg from straight down to mostly sideways;
                // the turn about y then leans front legs back and hind legs forward.
                var ui = b.Add((side < 0 ? "left" : "right") + (front ? " front leg" : " hind leg"), root, hip, Qy(-side * (front ? -0.35f : 0.35f)) * Qz(side * 1.15f), upper);
                // The exact inverse of the hip rotation, factors reversed and angles negated, so
                // the lower leg hangs straight down; change both together. For the crocodile the
                // hip is at 0.175, the knee 0.049 lower at 0.126, and the leg ends at about
                // -0.006.
                var li = b.Add((side < 0 ? "left" : "right") + (front ? " front foot" : " hind foot"), ui, new Vector3(0, -upperLen, 0), Qz(-side * 1.15f) * Qy(side * (front ? -0.35f : 0.35f)), lower);
                legs.Add(new LegRig(ui, li, side, front, front ? 0 : 1, true, legLength));
            }
        r.Legs = legs.ToArray();

        var tail = new int[3];
        var parent = root;
        var at0 = new Vector3(0, 0, -radii.Z * 0.9f);
        var tr = radii.X * 0.75f;
        for (var i = 0; i < 3; i++)
        {
            var seg = tailLength / 3f;
            // Radii fall by a third of tr per segment, and the extra 0.005 keeps the tip from
            // closing to a point. With the crocodile's tr of 0.1275 they run 0.1275 to 0.09, 0.085
            // to 0.0475 and 0.0425 to 0.005.
            var m = new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, 0, -seg), tr * (1f - i / 3f), tr * (1f - (i + 1) / 3f) + 0.005f, bodyPaint, 7, 0.75f);
            // Each turn is relative to the segment before, so the tail's upward slope flattens
            // out: 0.12, then 0.07, then 0.02.
            tail[i] = b.Add("tail " + (i + 1), parent, at0, Qx(i == 0 ? 0.12f : -0.05f), m);
            parent = tail[i];
            at0 = new Vector3(0, 0, -seg);
        }
        r.Tail = tail;
        // Runs last, when the part indices it hands over exist; decorations go into those parts'
        // meshes, in each part's own space, and so follow its movement.
        decorate?.Invoke(b, root, hi, tail);
        return b;
    }

    private static AnimalBlueprint Crocodile(int index)
    {
        var green = Hex(0x4E5E30);
        var dark = Hex(0x34401F);
        Paint coat = p => Frac(p.Z / 0.12f) < 0.3f ? dark : green;
        // Inside the callback, b is the builder Sprawler passes in; the outer b has no value until
        // Sprawler returns.
        var b = Sprawler(0.85f, 0.34f, 0.2f, 0.2f, 0.5f, 0.2f, 1.0f, coat, Hex(0xC9C08A), green, Hex(0x5E6A3A), true, (b, root, head, tail) =>
        {
            // Scute ridges along the back and tail.
            for (var i = 0; i < 6; i++)
                for (var side = -1; side <= 1; side += 2)
                {
                    var at = new Vector3(side * 0.05f, 0.085f, 0.3f - i * 0.12f);
                    b.MeshOf(root).Cone(at, at + new Vector3(0, 0.035f, -0.02f), 0.02f, dark, 4);
                }
            for (var k = 0; k < tail.Length; k++)
                for (var i = 0; i < 3; i++)
                {
                    // k * 3 + i counts 0 to 8 over the whole tail, so the ridge sinks evenly from
                    // 0.06 to about 0.007 as the tail thins. The 9 is three segments times three
                    // cones.
                    var at = new Vector3(0, 0.06f * (1f - (k * 3 + i) / 9f), -i * 0.1f);
                    b.MeshOf(tail[k]).Cone(at, at + new Vector3(0, 0.04f, -0.02f), 0.018f, dark, 4);
                }
            // Nostril bump at the tip of the snout.
            b.MeshOf(head).Ellipsoid(new Vector3(0, 0.03f, 0.47f), new Vector3(0.03f, 0.02f, 0.025f), Quaternion.Identity, dark, 4, 6);
        });
        b.Rig.AttackA = AttackStyle.Lunge;
        return b.Finish(index, "Nile Crocodile", "Crocodile", [Calls.Hiss(0.6f), Calls.Rumble(0.8f), Calls.Growl(0.5f)]);
    }

    private static AnimalBlueprint Iguana(int index)
    {
        var green = Hex(0x5FA443);
        var band = Hex(0x34602A);
        Paint coat = p => Frac(p.Z / 0.09f) < 0.25f ? band : green;
        var b = Sprawler(0.42f, 0.16f, 0.13f, 0.14f, 0.18f, 0.11f, 0.75f, coat, Hex(0xA9CF7A), Hex(0x4A8A36), green, false, (b, root, head, tail) =>
        {
            // Dorsal crest of spines, and the dewlap under the chin.
            for (var i = 0; i < 8; i++)
            {
                var z = 0.18f - i * 0.05f;
                // Follows the curve of the back: 0.045 is close to the square of the body's half
                // length, 0.21. At z 0.18 the base drops to about 0.029, against almost 0.055
                // mid-body. The floor of 0.1 keeps the root's argument positive if the spines are
                // spread further.
                var at = new Vector3(0, 0.055f * MathF.Sqrt(MathF.Max(0.1f, 1f - z * z / 0.045f)), z);
                b.MeshOf(root).Cone(at, at + new Vector3(0, 0.05f - i * 0.003f, -0.015f), 0.01f, Hex(0x3E7A2E), 4);
            }
            b.MeshOf(head).Ellipsoid(new Vector3(0, -0.035f, 0.05f), new Vector3(0.012f, 0.035f, 0.04f), Quaternion.Identity, Hex(0x8ABF5E), 4, 6);
        });
        b.Rig.AttackA = AttackStyle.Lunge;
        // Replaces the 1.1 that Sprawler sets, so it has to come after that call.
        b.Rig.GaitPeriod = 0.8f;
        return b.Finish(index, "Green Iguana", "Iguana", [Calls.Hiss(1.2f), Calls.Click(4, 0.6f), Calls.Hiss(0.9f)]);
    }

    private static AnimalBlueprint Turtle(int index)
    {
        var shell = Hex(0x6B5A2E);
        var scute = Hex(0x4A3E1E);
        var skin = Hex(0x8A9A5A);
        var b = new RigBuilder();
        var r = b.Rig;
        r.Plan = BodyPlan.Turtle;
        r.GaitPeriod = 1.6f;
        r.LegLength = 0.1f;
        // Divides the shell into cells of 0.11 by 0.12 and measures the distance to the nearest
        // cell centre, in cell units. At z 0, x 0.04 gives 0.36 and the plate colour, while x 0.05
        // gives 0.45 and the darker seam.
        Paint shellPaint = p =>
        {
            var q = new Vector2(p.X / 0.11f, p.Z / 0.12f);
            var c = new Vector2(MathF.Round(q.X), MathF.Round(q.Y));
            return Vector2.Distance(q, c) > 0.42f ? scute : shell;
        };
        // The second, flatter ellipsoid reaches 0.01 further out than the dome, so it shows as a
        // lighter rim.
        var body = new MeshBuilder()
            .Ellipsoid(new Vector3(0, 0.0f, 0), new Vector3(0.24f, 0.15f, 0.3f), Quaternion.Identity, shellPaint, 8, 14)
            .Ellipsoid(new Vector3(0, -0.03f, 0), new Vector3(0.25f, 0.05f, 0.31f), Quaternion.Identity, Hex(0xC9B57A), 5, 14);
        var root = b.Add("shell", -1, new Vector3(0, 0.14f, 0), body);
        // Tilts the neck upwards; the head's opposite turn of 0.3 brings the face level again, so
        // the two angles belong together.
        var neck = b.Add("neck", root, new Vector3(0, 0.0f, 0.26f), Qx(-0.3f), new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, 0, 0.12f), 0.045f, 0.04f, skin, 7));
        var hr = new Vector3(0.055f, 0.045f, 0.07f);
        var head = new MeshBuilder().Ellipsoid(new Vector3(0, 0, 0.04f), hr, Quaternion.Identity, skin, 6, 10);
        PartKit.Eyes(head, new Vector3(0, 0, 0.04f), hr, new Vector3(0.6f, 0.4f, 0.55f), 0.01f, null, Palette.Pupil);
        var hi = b.Add("head", neck, new Vector3(0, 0, 0.12f), Qx(0.3f), head);
        var jaw = b.Add("jaw", hi, new Vector3(0, -0.02f, 0.03f), new MeshBuilder().Ellipsoid(new Vector3(0, -0.005f, 0.045f), new Vector3(0.045f, 0.015f, 0.05f), Quaternion.Identity, Hex(0x6E7A48), 4, 8));
        r.Neck = neck;
        r.Head = hi;
        r.Jaw = jaw;
        var legs = new List<LegRig>();
        for (var side = -1; side <= 1; side += 2)
            for (var f = 0; f < 2; f++)
            {
                var front = f == 1;
                var m = new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, -0.12f, 0), 0.04f, 0.035f, skin, 6)
                    .Ellipsoid(new Vector3(0, -0.13f, 0.02f), new Vector3(0.045f, 0.015f, 0.05f), Quaternion.Identity, skin, 4, 8);
                var ui = b.Add((side < 0 ? "left" : "right") + (front ? " front leg" : " hind leg"), root,
                    new Vector3(side * 0.17f, -0.02f, front ? 0.17f : -0.17f), Qy(side * (front ? -0.4f : 0.4f)) * Qz(side * 0.45f), m);
                // The leg is one piece, so -1 stands where Sprawler gives its lower part's index.
                // The foot centre ends near the ground: 0.14 - 0.02 - 0.13 * cos 0.45 is about
                // 0.003.
                legs.Add(new LegRig(ui, -1, side, front, front ? 0 : 1, true, 0.13f));
            }
        r.Legs = legs.ToArray();
        var tail = b.Add("tail", root, new Vector3(0, -0.01f, -0.28f), new MeshBuilder().Cone(Vector3.Zero, new Vector3(0, -0.02f, -0.09f), 0.03f, skin, 6));
        r.Tail = [tail];
        b.Rig.AttackA = AttackStyle.Lunge;
        return b.Finish(index, "Box Turtle", "Turtle", [Calls.Hiss(0.8f), Calls.Grunt(2f), Calls.Click(3, 0.5f)]);
    }

    private static AnimalBlueprint Snake(int index)
    {
        var tan = Hex(0xB59A6A);
        var dark = Hex(0x5A4630);
        var b = new RigBuilder();
        var r = b.Rig;
        r.Plan = BodyPlan.Snake;
        r.GaitPeriod = 1.2f;
        const int segments = 12;
        var segLen = 0.13f;
        // The |x| term shifts the bands equally on both sides, bending them into chevrons. One
        // band period equals segLen, so the pattern carries on across the joints.
        Paint pattern = p => Frac(p.Z / 0.13f + MathF.Abs(p.X) * 4f) < 0.35f ? dark : p.Y < -0.02f ? Hex(0xD8CBA8) : tan;
        var radius = 0.05f;
        var spine = new int[segments];
        var parent = -1;
        var at = new Vector3(0, radius, 0.55f);
        for (var i = 0; i < segments; i++)
        {
            // Swells from 0.8 at the neck to full radius at segment 3, then tapers by 0.085 a
            // segment. r1 is the same formula for i + 1, so neighbouring ends match; a change to
            // one must be made in the other.
            var r0 = radius * (i < 3 ? 0.8f + i * 0.07f : 1f - (i - 3) / (float)(segments - 2) * 0.85f);
            var r1 = radius * (i + 1 < 3 ? 0.8f + (i + 1) * 0.07f : 1f - (i - 2) / (float)(segments - 2) * 0.85f);
            var m = new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, 0, -segLen), r0, MathF.Max(r1, 0.006f), pattern, 7);
            // The rattle: beads 0.026 long set 0.022 apart, so they overlap into one piece beyond
            // the last segment.
            if (i == segments - 1)
                for (var k = 0; k < 4; k++)
                    m.Ellipsoid(new Vector3(0, 0, -segLen - 0.015f - k * 0.022f), new Vector3(0.014f, 0.02f, 0.013f), Quaternion.Identity, Hex(0xD8C8A0), 3, 6);
            // A yaw relative to the previous segment, so the turns add up along the chain and the
            // changing sign of the sine bends the body into an S.
            var curve = i == 0 ? 0f : 0.42f * MathF.Sin(i * 0.75f + 0.6f);
            spine[i] = b.Add(i == 0 ? "neck" : "body " + i, parent, at, Qy(curve), m);
            parent = spine[i];
            at = new Vector3(0, 0, -segLen);
        }
        r.Spine = spine;
        var hr = new Vector3(0.06f, 0.032f, 0.075f);
        var head = new MeshBuilder().Ellipsoid(new Vector3(0, 0, 0.06f), hr, Quaternion.Identity, p => p.Y > 0.01f ? dark : tan, 6, 10);
        PartKit.Eyes(head, new Vector3(0, 0, 0.06f), hr, new Vector3(0.6f, 0.5f, 0.4f), 0.011f, Hex(0xD8B030), Palette.Pupil);
        var hi = b.Add("head", spine[0], new Vector3(0, 0.01f, 0.0f), Qx(-0.15f), head);
        var jaw = b.Add("jaw", hi, new Vector3(0, -0.015f, 0.02f), new MeshBuilder()
            .Ellipsoid(new Vector3(0, -0.005f, 0.05f), new Vector3(0.045f, 0.01f, 0.055f), Quaternion.Identity, Hex(0xD8CBA8), 4, 8)
            .Cone(new Vector3(0.02f, 0, 0.08f), new Vector3(0.02f, 0.025f, 0.085f), 0.004f, Palette.Claw, 4)
            .Cone(new Vector3(-0.02f, 0, 0.08f), new Vector3(-0.02f, 0.025f, 0.085f), 0.004f, Palette.Claw, 4));
        // A separate part, so that it can move on its own: at rest both prongs lie inside the
        // head, whose front reaches z 0.135 against their 0.12.
        var tongue = b.Add("tongue", hi, new Vector3(0, -0.01f, 0.1f), new MeshBuilder()
            .Limb(Vector3.Zero, new Vector3(0.006f, 0, 0.02f), 0.003f, 0.002f, Hex(0xC8283A), 3)
            .Limb(Vector3.Zero, new Vector3(-0.006f, 0, 0.02f), 0.003f, 0.002f, Hex(0xC8283A), 3));
        r.Head = hi;
        r.Jaw = jaw;
        r.Tongue = tongue;
        return b.Finish(index, "Diamondback Rattlesnake", "Snake", [Calls.Rattle(), Calls.Hiss(1f), Calls.Hiss(1.4f)]);
    }
}
