/*
 * Builds the animals that don't fit the quadruped shape, a spider, a scorpion, a frog and a
 * kangaroo, by assembling their bones by hand. Each method takes a RigBuilder and adds parts from
 * the body outwards: Add returns a bone index, which serves as the parent of later parts and is
 * stored in the Rig as head, jaw, legs or tail. A parent therefore has to be added before its
 * children, and positions are relative to that parent. Spider and Scorpion share ArthropodLegs for
 * their eight walking legs. The Rig is filled in before Finish turns the builder into a blueprint
 * with its names and calls.
 */
using System.Numerics;
using Faunaro.Engine.Rendering;

namespace Faunaro.Assets.Animals;

internal static partial class SpeciesTable
{
    /// <summary>Eight jointed legs, four a side, fanned from front to back: knee up, foot down.</summary>
    private static List<LegRig> ArthropodLegs(RigBuilder b, int root, float bodyHalfWidth, float zFront, float zBack, float upperLen, float lowerLen,
        float radius, Color32 upperColor, Color32 lowerColor, Color32 joint)
    {
        // The list is returned still open because Scorpion appends its pincers to it before
        // storing it in the rig. Order is four left legs front to back, then four right.
        var legs = new List<LegRig>();
        for (var side = -1; side <= 1; side += 2)
            for (var k = 0; k < 4; k++)
            {
                // For k from 0 to 3 the left side gets 0.85, 0.3, -0.25 and -0.8, and the right
                // side the same values with the sign flipped, which keeps the two sides mirrored.
                var fan = -side * (0.85f - 0.55f * k);
                // The first and last pair are 15% longer, in both leg pieces. The spider's 0.15
                // upper piece becomes 0.1725 there and its 0.2 lower piece 0.23.
                var spread = 1f + (k == 0 || k == 3 ? 0.15f : 0f);
                var upper = new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, -upperLen * spread, 0), radius, radius * 0.85f, upperColor, 5)
                    .Ellipsoid(new Vector3(0, -upperLen * spread, 0), new Vector3(radius * 1.1f), Quaternion.Identity, joint, 3, 6);
                var lower = new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, -lowerLen * spread, 0), radius * 0.85f, radius * 0.4f, lowerColor, 5);
                // Hips are spaced evenly from zFront to zBack; the division by 3 makes the fourth
                // leg land exactly on zBack. The spider's sit at 0.06, 0.02, -0.02 and -0.06.
                var hip = new Vector3(side * bodyHalfWidth, 0, zFront + (zBack - zFront) * k / 3f);
                var ui = b.Add((side < 0 ? "left leg " : "right leg ") + (k + 1), root, hip, Qy(fan) * Qz(side * 2.1f), upper);
                // The foot hangs from the upper bone at the same -upperLen * spread where that
                // mesh ends and its joint ball sits. The three uses have to agree or the knee
                // comes apart.
                var li = b.Add((side < 0 ? "left foot " : "right foot ") + (k + 1), ui, new Vector3(0, -upperLen * spread, 0), Qz(-side * 2.5f), lower);
                legs.Add(new LegRig(ui, li, side, k < 2, k, true, upperLen + lowerLen));
            }
        return legs;
    }

    private static AnimalBlueprint Spider(int index)
    {
        var black = Hex(0x231D1A);
        var hair = Hex(0x3E3028);
        var orange = Hex(0xD0682A);
        var b = new RigBuilder();
        var r = b.Rig;
        r.Plan = BodyPlan.Arthropod;
        r.GaitPeriod = 0.7f;
        // The second ellipsoid is the abdomen, spanning Y -0.05 to 0.13. Its painter gives orange
        // only above Y 0.09, in bands 0.018 wide that repeat every 0.06 along Z.
        var body = new MeshBuilder()
            .Ellipsoid(Vector3.Zero, new Vector3(0.09f, 0.05f, 0.1f), Quaternion.Identity, hair, 6, 10)
            .Ellipsoid(new Vector3(0, 0.04f, -0.2f), new Vector3(0.11f, 0.09f, 0.13f), Quaternion.Identity, p => p.Y > 0.09f && Frac(p.Z / 0.06f) < 0.3f ? orange : hair, 7, 12);
        // A parent of -1 marks the root bone; the other parts hang from it directly or through
        // another bone.
        var root = b.Add("body", -1, new Vector3(0, 0.12f, 0), body);
        var head = new MeshBuilder().Ellipsoid(new Vector3(0, 0, 0.03f), new Vector3(0.06f, 0.04f, 0.05f), Quaternion.Identity, black, 5, 8);
        // Subtracting 1.5 centres four eyes on the middle of the head: X comes to -0.0255,
        // -0.0085, 0.0085 and 0.0255. No eye lies on the centre line.
        for (var i = 0; i < 4; i++)
            head.Ellipsoid(new Vector3((i - 1.5f) * 0.017f, 0.035f, 0.06f), new Vector3(0.009f), Quaternion.Identity, Hex(0x0A0A0A), 3, 5);
        var hi = b.Add("head", root, new Vector3(0, 0.01f, 0.08f), head);
        var fangs = new MeshBuilder();
        for (var side = -1; side <= 1; side += 2)
        {
            fangs.Ellipsoid(new Vector3(side * 0.022f, -0.01f, 0.02f), new Vector3(0.02f, 0.025f, 0.02f), Quaternion.Identity, black, 4, 6);
            fangs.Cone(new Vector3(side * 0.022f, -0.025f, 0.025f), new Vector3(side * 0.015f, -0.055f, 0.03f), 0.008f, Hex(0x802020), 4);
        }
        // Both fangs are in one mesh on one bone, so they move together. That bone is stored as
        // Jaw below and takes the place of a mouth.
        var ji = b.Add("fangs", hi, new Vector3(0, -0.01f, 0.05f), fangs);
        r.Head = hi;
        r.Jaw = ji;
        var legs = ArthropodLegs(b, root, 0.07f, 0.06f, -0.06f, 0.15f, 0.2f, 0.016f, hair, black, orange);
        // Pedipalps: short feelers beside the fangs.
        for (var side = -1; side <= 1; side += 2)
        {
            var m = new MeshBuilder().Limb(Vector3.Zero, new Vector3(side * 0.03f, -0.05f, 0.06f), 0.012f, 0.009f, hair, 5);
            // The palps hang from the head and are not entered in the leg list, so the rig doesn't
            // count them as legs.
            b.Add(side < 0 ? "left palp" : "right palp", hi, new Vector3(side * 0.04f, -0.01f, 0.05f), m);
        }
        r.Legs = legs.ToArray();
        return b.Finish(index, "Tarantula", "Spider", [Calls.Hiss(1.5f), Calls.Click(6, 1.4f), Calls.Click(12, 1.8f)]);
    }

    private static AnimalBlueprint Scorpion(int index)
    {
        var amber = Hex(0x8A5A22);
        var dark = Hex(0x4A2E12);
        var b = new RigBuilder();
        var r = b.Rig;
        r.Plan = BodyPlan.Arthropod;
        r.GaitPeriod = 0.8f;
        r.AttackA = AttackStyle.Sting;
        var body = new MeshBuilder();
        // Segment centres step back 0.06 while each reaches 0.045 both ways, so neighbours overlap
        // by 0.03 and the body stays closed. The last centre is at Z -0.16, which puts the tail's
        // root at -0.17 inside that segment.
        for (var i = 0; i < 5; i++)
            body.Ellipsoid(new Vector3(0, 0, 0.08f - i * 0.06f), new Vector3(0.09f - i * 0.005f, 0.04f, 0.045f), Quaternion.Identity, i % 2 == 0 ? amber : dark, 5, 10);
        var root = b.Add("body", -1, new Vector3(0, 0.09f, 0), body);
        var head = new MeshBuilder().Ellipsoid(new Vector3(0, 0, 0.03f), new Vector3(0.07f, 0.035f, 0.05f), Quaternion.Identity, dark, 5, 8);
        // The centre and radii repeat those of the head ellipsoid just built, because the eyes are
        // placed from them. Change both together or the eyes no longer match the head.
        PartKit.Eyes(head, new Vector3(0, 0, 0.03f), new Vector3(0.07f, 0.035f, 0.05f), new Vector3(0.2f, 0.9f, 0.2f), 0.008f, null, Hex(0x050505));
        var hi = b.Add("head", root, new Vector3(0, 0, 0.11f), head);
        var mouth = b.Add("mouth", hi, new Vector3(0, -0.015f, 0.07f), new MeshBuilder().Ellipsoid(new Vector3(0, 0, 0.01f), new Vector3(0.03f, 0.012f, 0.015f), Quaternion.Identity, Hex(0x3A2410), 3, 6));
        r.Head = hi;
        r.Jaw = mouth;
        var legs = ArthropodLegs(b, root, 0.08f, 0.06f, -0.12f, 0.09f, 0.12f, 0.012f, amber, amber, dark);
        // Pincers: an arm reaching forward and a big claw with a moving finger.
        for (var side = -1; side <= 1; side += 2)
        {
            var arm = new MeshBuilder().Limb(Vector3.Zero, new Vector3(side * 0.08f, 0.01f, 0.1f), 0.018f, 0.016f, amber, 6);
            var ai = b.Add(side < 0 ? "left arm" : "right arm", hi, new Vector3(side * 0.05f, 0, 0.05f), arm);
            // Both fingers are cones in the claw's own mesh, so they turn with the claw as one
            // piece. Their X offsets are multiplied by side to mirror the pair.
            var claw = new MeshBuilder().Ellipsoid(new Vector3(0, 0, 0.045f), new Vector3(0.035f, 0.025f, 0.055f), Quaternion.Identity, dark, 5, 8)
                .Cone(new Vector3(side * 0.012f, 0, 0.09f), new Vector3(side * 0.01f, 0, 0.16f), 0.013f, dark, 5)
                .Cone(new Vector3(-side * 0.014f, 0, 0.085f), new Vector3(-side * 0.02f, 0, 0.15f), 0.011f, amber, 5);
            // The offset equals the far end of the arm limb, which joins claw to arm; move one and
            // the other has to follow.
            var ci = b.Add(side < 0 ? "left claw" : "right claw", ai, new Vector3(side * 0.08f, 0.01f, 0.1f), Qy(-side * 0.35f), claw);
            // Pincers go into the same list as the walking legs but are flagged as arms, so Legs
            // ends up with ten entries. The array is taken only after this loop for that reason.
            legs.Add(new LegRig(ai, ci, side, true, 0, true, 0.1f, Arm: true));
        }
        r.Legs = legs.ToArray();
        // Tail of five segments curling up over the back, ending in the sting.
        var tail = new int[5];
        var parent = root;
        var at = new Vector3(0, 0.01f, -0.17f);
        // Each segment becomes the parent of the next, so the curl builds up along the chain and
        // moving one bone carries the rest of the tail. The first position is relative to the
        // body, the later ones to the previous segment.
        for (var i = 0; i < tail.Length; i++)
        {
            // The mesh runs from Z 0.007 to -0.077 and the next segment starts at -0.075, so the
            // joints overlap slightly. Width shrinks from 0.028 to 0.02 over the five.
            var m = new MeshBuilder().Ellipsoid(new Vector3(0, 0, -0.035f), new Vector3(0.028f - i * 0.002f, 0.026f - i * 0.002f, 0.042f), Quaternion.Identity, i % 2 == 0 ? amber : dark, 5, 8);
            if (i == tail.Length - 1)
            {
                // The bulb and sting are drawn into the last segment's mesh before it is added, so
                // they need no bone of their own. The bulb returns to the 0.028 width of the first
                // segment.
                m.Ellipsoid(new Vector3(0, 0, -0.09f), new Vector3(0.028f, 0.026f, 0.035f), Quaternion.Identity, amber, 5, 8);
                m.Cone(new Vector3(0, -0.01f, -0.11f), new Vector3(0, -0.05f, -0.1f), 0.01f, Hex(0x1A1008), 4);
            }
            tail[i] = b.Add("tail " + (i + 1), parent, at, Qx(i == 0 ? 0.5f : 0.55f), m);
            parent = tail[i];
            at = new Vector3(0, 0, -0.075f);
        }
        r.Tail = tail;
        return b.Finish(index, "Emperor Scorpion", "Scorpion", [Calls.Hiss(1.6f), Calls.Click(5, 1f), Calls.Rattle()]);
    }

    private static AnimalBlueprint Frog(int index)
    {
        var green = Hex(0x4FA33A);
        var belly = Hex(0xE4E8A8);
        var b = new RigBuilder();
        var r = b.Rig;
        r.Plan = BodyPlan.Frog;
        r.Hops = true;
        r.GaitPeriod = 0.7f;
        r.LegLength = 0.08f;
        var radii = new Vector3(0.13f, 0.08f, 0.16f);
        var body = new MeshBuilder().Ellipsoid(Vector3.Zero, radii, Quaternion.Identity, Paints.Spots(Paints.Belly(green, belly, -0.03f), Hex(0x2E6A24), 0.06f, 0.015f), 7, 12);
        var root = b.Add("body", -1, new Vector3(0, 0.12f, 0), Qx(-0.25f), body);
        var hr = new Vector3(0.12f, 0.06f, 0.09f);
        var head = new MeshBuilder().Ellipsoid(new Vector3(0, 0, 0.05f), hr, Quaternion.Identity, Paints.Belly(green, belly, -0.02f), 6, 12);
        // Each eye is three nested ellipsoids, each smaller but set further forward so that it
        // breaks through the one behind. Measured from the eye's centre they reach Z 0.035, 0.044
        // and 0.046: lid, yellow iris, pupil.
        for (var side = -1; side <= 1; side += 2)
        {
            var at = new Vector3(side * 0.06f, 0.05f, 0.06f);
            head.Ellipsoid(at, new Vector3(0.035f), Quaternion.Identity, green, 5, 8);
            head.Ellipsoid(at + new Vector3(side * 0.01f, 0.015f, 0.02f), new Vector3(0.024f), Quaternion.Identity, Hex(0xE8C030), 4, 8);
            head.Ellipsoid(at + new Vector3(side * 0.014f, 0.02f, 0.036f), new Vector3(0.012f, 0.012f, 0.01f), Quaternion.Identity, Palette.Pupil, 3, 6);
        }
        var hi = b.Add("head", root, new Vector3(0, 0.02f, 0.13f), Qx(0.25f), head);
        var jaw = b.Add("jaw", hi, new Vector3(0, -0.02f, 0.0f), new MeshBuilder().Ellipsoid(new Vector3(0, -0.01f, 0.06f), new Vector3(0.11f, 0.025f, 0.08f), Quaternion.Identity, belly, 5, 10));
        // Parented to the jaw, which is itself a child of the head, so the tongue follows both
        // when the mouth opens.
        var tongue = b.Add("tongue", jaw, new Vector3(0, 0.005f, 0.06f), new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, 0, 0.04f), 0.012f, 0.016f, Hex(0xE0707A), 5));
        r.Head = hi;
        r.Jaw = jaw;
        r.Tongue = tongue;
        var legs = new List<LegRig>();
        // The body was added with -0.25, and limbs attached to it take the opposite value, as the
        // head does. Keep these numbers in step when changing the frog's posture.
        var unpitch = Qx(0.25f);
        for (var side = -1; side <= 1; side += 2)
        {
            // Front legs: short and straight.
            var fm = new MeshBuilder().Limb(Vector3.Zero, new Vector3(side * 0.02f, -0.1f, 0.02f), 0.018f, 0.014f, green, 5);
            // Three toes spread from the end of the leg limb, at X offsets of -0.02, 0 and 0.02.
            for (var t = -1; t <= 1; t++) fm.Limb(new Vector3(side * 0.02f, -0.1f, 0.02f), new Vector3(side * 0.02f + t * 0.02f, -0.105f, 0.05f), 0.008f, 0.006f, green, 4);
            var fi = b.Add(side < 0 ? "left arm" : "right arm", root, new Vector3(side * 0.09f, -0.03f, 0.1f), unpitch, fm);
            // The front leg is a single bone, so -1 stands where the lower bone's index would go.
            legs.Add(new LegRig(fi, -1, side, true, 0, false, 0.1f));
            // Hind legs: folded haunch and a long webbed foot on the ground.
            var thigh = new MeshBuilder().Ellipsoid(new Vector3(side * 0.03f, -0.02f, 0.02f), new Vector3(0.045f, 0.05f, 0.1f), Qy(side * 0.5f), green, 5, 8);
            var ti = b.Add(side < 0 ? "left thigh" : "right thigh", root, new Vector3(side * 0.1f, -0.02f, -0.1f), unpitch, thigh);
            // The limb ends at Y -0.06 with radius 0.015, so its underside is at -0.075; the web
            // starts at that height and drops only to -0.078, keeping it flat under the foot.
            var foot = new MeshBuilder().Limb(Vector3.Zero, new Vector3(side * 0.02f, -0.06f, 0.06f), 0.02f, 0.015f, green, 5)
                .Polygon([new(side * 0.02f, -0.075f, 0.06f), new(side * 0.08f, -0.078f, 0.15f), new(side * 0.03f, -0.078f, 0.17f), new(side * -0.02f, -0.078f, 0.14f)], Hex(0x3E8A2E));
            var fo = b.Add(side < 0 ? "left foot" : "right foot", ti, new Vector3(side * 0.05f, -0.02f, -0.05f), foot);
            legs.Add(new LegRig(ti, fo, side, false, 1, false, 0.12f));
        }
        r.Legs = legs.ToArray();
        return b.Finish(index, "Green Frog", "Frog", [Calls.Croak(1f), Calls.Croak(0.7f), Calls.Chirp(0.4f, 2)]);
    }

    private static AnimalBlueprint Kangaroo(int index)
    {
        var fur = Hex(0xB8794A);
        var light = Hex(0xE2C4A0);
        var b = new RigBuilder();
        var r = b.Rig;
        r.Plan = BodyPlan.Kangaroo;
        r.GaitPeriod = 0.9f;
        r.EatBodyShare = 0.55f;
        r.AttackA = AttackStyle.Rear;
        r.LegLength = 0.45f;
        // Posture is set by this one value. The body takes it as it stands, while neck, thighs and
        // arms, all children of the body, start from unpitch, which is built from its negative, so
        // a change here reaches them too.
        var tilt = -0.95f;
        var radii = new Vector3(0.17f, 0.2f, 0.3f);
        var body = new MeshBuilder().Ellipsoid(Vector3.Zero, radii, Quaternion.Identity, p => p.Y < -0.05f && p.Z > -0.1f ? light : fur, 8, 12)
            .Ellipsoid(new Vector3(0, -0.03f, -0.1f), new Vector3(0.19f, 0.2f, 0.2f), Quaternion.Identity, fur, 6, 10);
        var root = b.Add("body", -1, new Vector3(0, 0.62f, 0), Qx(tilt), body);
        var unpitch = Qx(-tilt);
        var neck = b.Add("neck", root, new Vector3(0, 0.06f, 0.26f), unpitch * Qx(-0.2f), new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, 0.14f, 0.02f), 0.07f, 0.06f, fur, 7));
        var hr = new Vector3(0.07f, 0.07f, 0.09f);
        var head = new MeshBuilder().Ellipsoid(new Vector3(0, 0, 0.02f), hr, Quaternion.Identity, fur, 6, 10)
            .Ellipsoid(new Vector3(0, -0.02f, 0.1f), new Vector3(0.045f, 0.04f, 0.07f), Quaternion.Identity, fur, 5, 8)
            .Ellipsoid(new Vector3(0, -0.005f, 0.165f), new Vector3(0.025f, 0.015f, 0.012f), Quaternion.Identity, Palette.Nose, 3, 6);
        // Eyes and ears are both placed from the head's centre (0, 0, 0.02) and hr. The centre is
        // typed out at each use, so moving the skull means editing all of them.
        PartKit.Eyes(head, new Vector3(0, 0, 0.02f), hr, new Vector3(0.55f, 0.4f, 0.7f), 0.014f, null, Palette.Pupil);
        PartKit.PointyEars(head, new Vector3(0, 0, 0.02f), hr, new Vector3(0.4f, 0.9f, -0.2f), 0.05f, fur, Hex(0xD8A890), 0.3f);
        var hi = b.Add("head", neck, new Vector3(0, 0.16f, 0.02f), Qx(0.2f), head);
        var jaw = b.Add("jaw", hi, new Vector3(0, -0.05f, 0.04f), new MeshBuilder().Ellipsoid(new Vector3(0, 0, 0.05f), new Vector3(0.03f, 0.012f, 0.05f), Quaternion.Identity, light, 4, 6));
        r.Neck = neck;
        r.Head = hi;
        r.Jaw = jaw;
        var legs = new List<LegRig>();
        for (var side = -1; side <= 1; side += 2)
        {
            var thigh = new MeshBuilder().Ellipsoid(new Vector3(0, -0.08f, 0.04f), new Vector3(0.08f, 0.14f, 0.11f), Quaternion.Identity, fur, 6, 10);
            var ti = b.Add(side < 0 ? "left leg" : "right leg", root, new Vector3(side * 0.12f, -0.12f, -0.12f), unpitch, thigh);
            // The second limb is the long foot, running forward from the heel at Z -0.1 to 0.12
            // while dropping only 0.01.
            var shin = new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, -0.22f, -0.08f), 0.04f, 0.03f, fur, 6)
                .Limb(new Vector3(0, -0.24f, -0.1f), new Vector3(0, -0.25f, 0.12f), 0.03f, 0.022f, Hex(0x8A5A36), 6);
            // This knee point lies inside the thigh ellipsoid, which hides the top of the shin.
            var si = b.Add(side < 0 ? "left shin" : "right shin", ti, new Vector3(0, -0.16f, 0.08f), shin);
            legs.Add(new LegRig(ti, si, side, false, 1, false, 0.45f));
            var arm = new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, -0.08f, 0.04f), 0.025f, 0.02f, fur, 5);
            var ai = b.Add(side < 0 ? "left arm" : "right arm", root, new Vector3(side * 0.08f, -0.02f, 0.2f), unpitch * Qx(-0.4f), arm);
            var hand = new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, -0.07f, 0.03f), 0.02f, 0.016f, Hex(0x8A5A36), 5);
            var hd = b.Add(side < 0 ? "left hand" : "right hand", ai, new Vector3(0, -0.08f, 0.04f), Qx(-0.3f), hand);
            // Legs and arms share one list, in the order left leg, left arm, right leg, right arm;
            // the Arm flag tells them apart.
            legs.Add(new LegRig(ai, hd, side, true, 0, false, 0.15f, Arm: true));
        }
        r.Legs = legs.ToArray();
        var tail = new int[3];
        var parent = root;
        var at = new Vector3(0, -0.05f, -0.28f);
        float[] rad = [0.07f, 0.05f, 0.03f];
        for (var i = 0; i < 3; i++)
        {
            // Each piece starts at the radius where the previous one ended, 0.07 to 0.05 to 0.03,
            // and the last narrows to 0.012. The i < 2 test keeps rad[i + 1] inside the
            // three-element array, so a fourth segment needs a new radius, a larger tail array and
            // both limits raised.
            var m = new MeshBuilder().Limb(Vector3.Zero, new Vector3(0, 0, -0.2f), rad[i], i < 2 ? rad[i + 1] : 0.012f, fur, 7);
            tail[i] = b.Add("tail " + (i + 1), parent, at, Qx(i == 0 ? -0.35f : -0.12f), m);
            parent = tail[i];
            // Matches the 0.2 length of the limb, so the next segment begins exactly at this one's
            // end.
            at = new Vector3(0, 0, -0.2f);
        }
        r.Tail = tail;
        return b.Finish(index, "Red Kangaroo", "Kangaroo", [Calls.Grunt(1.2f), Calls.Click(4, 0.4f), Calls.Snort(1.5f)]);
    }
}
