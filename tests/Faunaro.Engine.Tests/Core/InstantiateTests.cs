/*
 * Checks what Runtime.Instantiate copies and when the copy comes alive. One test wires a small
 * tree with references inside and outside it and compares the copy's fields with the original's;
 * two others use recorded objects and the call log to fix the order of hooks for active and
 * inactive templates; the last covers parent and pose. The rule throughout is that a reference
 * into the copied tree moves to the matching copy, while one that leads out of it stays as it was.
 */
using System.Numerics;
using Faunaro.Engine.Scenes;
using Xunit;

namespace Faunaro.Engine.Tests.Core;

public class InstantiateTests
{
    [Fact]
    public void A_copy_is_named_at_the_root_only_and_its_references_into_the_subtree_point_at_the_copies()
    {
        var world = TestWorld.Empty();
        var scene = world.Runtime.Scenes.ActiveScene;
        var outside = scene.Create("World");
        var animal = scene.Create("Animal");
        var leg = scene.Create("Leg", animal.Transform);
        var foot = scene.Create("Foot", leg.Transform);
        animal.Tag = "Animal";
        var legHolder = leg.AddComponent<Holder>();
        var holder = animal.AddComponent<Holder>();
        holder.Number = 7;
        holder.Text = "kedi";
        holder.Self = animal;
        holder.Child = leg.Transform;
        holder.Peer = legHolder;
        holder.Outside = outside;
        // Mixes the root, a grandchild, an outsider and a null, so remapping is tested element by
        // element and null has to survive in its place.
        holder.Many = [animal, foot, outside, null];
        holder.Mixed = [legHolder, outside.Transform];
        // Closes a loop between parent and child components: whichever is copied first refers to
        // one that comes later, so references can't be settled in a single naive pass.
        legHolder.Peer = holder;

        var copy = world.Runtime.Instantiate(animal);

        var copyLeg = copy.Transform.GetChild(0).GameObject;
        var copyFoot = copyLeg.Transform.GetChild(0).GameObject;
        Assert.Equal(("Animal(Clone)", "Leg", "Foot", "Animal"), (copy.Name, copyLeg.Name, copyFoot.Name, copy.Tag));
        var h = copy.GetComponent<Holder>()!;
        var hLeg = copyLeg.GetComponent<Holder>()!;
        Assert.Equal((7, "kedi"), (h.Number, h.Text));
        Assert.Same(copy, h.Self);
        Assert.Same(copyLeg.Transform, h.Child);
        Assert.Same(hLeg, h.Peer);
        Assert.Same(h, hLeg.Peer);
        Assert.Same(outside, h.Outside);
        Assert.Equal([copy, copyFoot, outside, null], h.Many);
        Assert.Equal<Component>([hLeg, outside.Transform], h.Mixed);
        // Collections of scene references are the copy's own.
        Assert.NotSame(holder.Many, h.Many);
        Assert.NotSame(holder.Mixed, h.Mixed);
        // The template must come out unchanged; remapping in a shared array would have put the
        // copies in here as well.
        Assert.Equal([animal, foot, outside, null], holder.Many);
        Assert.Same(legHolder, holder.Peer);
    }

    [Fact]
    public void An_active_copy_runs_its_hooks_at_once_children_included()
    {
        var world = TestWorld.Start((w, s) =>
        {
            var animal = s.Create("Animal");
            w.Record(animal);
            w.Record(s.Create("Leg", animal.Transform));
            var off = s.Create("Spare", animal.Transform);
            w.Record(off);
            // Spare is inactive by its own flag, so its copy must stay off and silent even though
            // its parent's copy is active.
            off.SetActive(false);
        });
        world.Step();
        world.Take();

        var copy = world.Runtime.Instantiate(world.Object("Animal"));

        // These calls are logged before any further Step, so they ran inside Instantiate, each
        // object being created and enabled before its child.
        Assert.Equal(["Animal(Clone).OnCreate", "Animal(Clone).OnEnable", "Leg.OnCreate", "Leg.OnEnable"], world.Take());
        var copyLeg = copy.Transform.GetChild(0).GameObject;
        var copySpare = copy.Transform.GetChild(1).GameObject;
        Assert.True(copyLeg.ActiveInHierarchy);
        Assert.False(copySpare.ActiveSelf);
        world.Step();
        // The originals started in the first Step, so just the copies get OnStart, and they get it
        // before any OnFrame of this frame. Children keep their plain name, so both legs log as
        // "Leg" and are told apart by position alone.
        Assert.Equal(
            [
                "Animal(Clone).OnStart", "Leg.OnStart", "Animal.OnFrame", "Leg.OnFrame", "Animal(Clone).OnFrame", "Leg.OnFrame",
                "Animal.OnLateFrame", "Leg.OnLateFrame", "Animal(Clone).OnLateFrame", "Leg.OnLateFrame",
            ],
            world.Take());
    }

    [Fact]
    public void The_copy_of_an_inactive_template_stays_inactive_until_activated()
    {
        var world = TestWorld.Start((w, s) =>
        {
            var template = s.Create("Template");
            w.Record(template);
            w.Record(s.Create("Part", template.Transform));
            template.SetActive(false);
        });

        var copy = world.Runtime.Instantiate(world.Object("Template"));
        world.Step(2);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(world.Take());

        copy.SetActive(true);
        Assert.Equal(["Template(Clone).OnCreate", "Template(Clone).OnEnable", "Part.OnCreate", "Part.OnEnable"], world.Take());
        Assert.False(world.Object("Template").ActiveSelf);
    }

    [Fact]
    public void A_copy_takes_the_given_parent_or_pose()
    {
        var world = TestWorld.Empty();
        var scene = world.Runtime.Scenes.ActiveScene;
        var template = scene.Create("T");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var parent = scene.Create("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        var under = world.Runtime.Instantiate(template, parent.Transform);
        var kept = world.Runtime.Instantiate(template, parent.Transform, keepWorldPose: true);
        var placed = world.Runtime.Instantiate(template, new Vector3(5, 6, 7), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));

        Assert.Same(parent.Transform, under.Transform.Parent);
        // Without keepWorldPose the local position (1, 2, 3) is kept, so the parent's 10 on X is
        // added: 10 + 1 = 11.
        Assert.Equal(new Vector3(11, 2, 3), under.Transform.Position);
        // Here the world position is kept instead, which under this parent means a local position
        // of (-9, 2, 3).
        Assert.Equal(new Vector3(1, 2, 3), kept.Transform.Position);
        Assert.Equal(new Vector3(5, 6, 7), placed.Transform.Position);
        // A quarter turn about Y carries the +Z forward axis onto +X; the tolerance absorbs the
        // rounding in the quaternion.
        Assert.Equal(new Vector3(1, 0, 0), placed.Transform.Forward, new VectorComparer(1e-5f));
    }

    /// <summary>
    /// Carries one field for each case the copy has to handle: plain values, object, transform and
    /// component references, an array with nulls and a list typed by the base class.
    /// </summary>
    private sealed class Holder : Component
    {
        public int Number;
        public string Text = "";
        public GameObject? Self;
        public Transform? Child;
        public Holder? Peer;
        public GameObject? Outside;
        public GameObject?[] Many = [];
        public List<Component> Mixed = [];
    }
}
