/*
 * Checks how scenes are swapped, which objects outlive a swap and what the look-ups by name and
 * tag can see. TwoScenes builds a world with scenes "one" and "two" and starts in the first.
 * LoadScene only asks for a swap; the Step that follows finishes its frame and then replaces the
 * scene, so the tests call Step before looking at the result. Recorder components write their
 * hooks to the world's log, and Take hands over the lines gathered since the last call.
 */
using Faunaro.Engine.Scenes;
using Xunit;

namespace Faunaro.Engine.Tests.Scenes;

public class SceneManagerTests
{
    /// <summary>
    /// The order of the array sets the build index: "one" is 0 and "two" is 1.
    /// </summary>
    private static TestWorld TwoScenes(TestWorld.Builder one, TestWorld.Builder two) => TestWorld.Start([("one", one), ("two", two)]);

    [Fact]
    public void A_load_finishes_the_frame_in_the_old_scene_and_replaces_it_at_the_end()
    {
        var world = TwoScenes(
            (w, s) => w.Record(s.Create("a")).Then = (r, hook) =>
            {
                if (w.Frame != 2) return;
                if (hook == "OnFrame") r.GameObject.Runtime.Scenes.LoadScene("two");
                // Runs after the load was asked for but in the same frame, so "b" must not exist
                // yet.
                if (hook == "OnLateFrame") r.Note(r.GameObject.Runtime.Find("b") is null ? "still one" : "two already");
            },
            (w, s) => w.Record(s.Create("b")));
        world.Step();
        // Drops the lines of creation and of frame 1, so the next Take holds frame 2 alone.
        world.Take();

        world.Step();

        // The old scene is disabled and destroyed before the new one is created. b gets OnCreate
        // and OnEnable in this Step, but its OnStart waits for the next frame.
        Assert.Equal(["a.OnFrame", "a.OnLateFrame", "a.still one", "a.OnDisable", "a.OnDestroy", "b.OnCreate", "b.OnEnable"], world.Take());
        Assert.Equal(("two", 1), (world.Runtime.Scenes.ActiveScene.Name, world.Runtime.Scenes.ActiveScene.BuildIndex));
        world.Step();
        Assert.Equal(["b.OnStart", "b.OnFrame", "b.OnLateFrame"], world.Take());
    }

    [Fact]
    public void An_object_kept_across_loads_survives_and_reloading_its_scene_makes_a_second_copy()
    {
        var world = TwoScenes(
            (w, s) =>
            {
                var keeper = s.Create("keeper");
                keeper.Tag = "Music";
                w.Record(keeper).Then = (r, hook) =>
                {
                    if (hook != "OnCreate") return;
                    // Runs on every build of scene "one", and nothing here removes a copy, so
                    // loading the scene again leaves two keepers.
                    r.KeepAcrossLoads(r.GameObject);
                    r.Note($"count {r.GameObject.Runtime.CountWithTag("Music")}");
                };
                w.Record(s.Create("plain"));
            },
            (w, s) => w.Record(s.Create("b")));
        var keeper = world.Object("keeper");
        Assert.Equal(["keeper.OnCreate", "keeper.count 1", "keeper.OnEnable", "plain.OnCreate", "plain.OnEnable"], world.Take());

        world.Runtime.Scenes.LoadScene(1);
        world.Step();
        // The keeper has no OnDisable or OnDestroy line here: moving it out of the scene spares it
        // the teardown that "plain" goes through.
        Assert.Equal(
            ["keeper.OnStart", "plain.OnStart", "keeper.OnFrame", "plain.OnFrame", "keeper.OnLateFrame", "plain.OnLateFrame",
             "plain.OnDisable", "plain.OnDestroy", "b.OnCreate", "b.OnEnable"],
            world.Take());
        Assert.False(keeper.IsDestroyed);
        Assert.Same(world.Runtime.Scenes.PersistentScene, keeper.Scene);
        Assert.Same(keeper, world.Runtime.FindWithTag("Music"));
        Assert.Equal(["b"], Roots(world.Runtime.Scenes.ActiveScene));

        world.Runtime.Scenes.LoadScene("one");
        world.Step();
        // Logged by the second keeper in its own OnCreate, when the first is still in the
        // persistent scene and both carry the tag.
        Assert.Contains("keeper.count 2", world.Take());
        Assert.Equal(2, world.Runtime.CountWithTag("Music"));
    }

    [Fact]
    public void A_duplicate_destroyed_while_its_scene_loads_never_sees_a_frame()
    {
        var world = TwoScenes(
            (w, s) =>
            {
                var app = s.Create("app");
                app.Tag = "appObj";
                w.Record(app).Then = (r, hook) =>
                {
                    if (hook != "OnCreate") return;
                    // The second copy finds the first one's tag, so the count is 2 and it destroys
                    // itself. There is no return here, so KeepAcrossLoads also runs on an object
                    // already marked for destruction, and that must not bring it back.
                    if (r.GameObject.Runtime.CountWithTag("appObj") > 1) r.Destroy(r.GameObject);
                    r.KeepAcrossLoads(r.GameObject);
                };
            },
            (_, _) => { });
        world.Step();
        world.Runtime.Scenes.LoadScene("two");
        world.Step();
        world.Runtime.Scenes.LoadScene("one");
        world.Step();
        // Drops the lines from the duplicate's short life; what counts is the frame after it.
        world.Take();

        world.Step();

        // One set of lines, from the first app. OnStart is missing because that app had it in the
        // very first frame.
        Assert.Equal(["app.OnFrame", "app.OnLateFrame"], world.Take());
        Assert.Equal(1, world.Runtime.CountWithTag("appObj"));
    }

    [Fact]
    public void Look_ups_see_active_objects_of_the_active_and_persistent_scenes_only()
    {
        var world = TwoScenes(
            (_, s) =>
            {
                var player = s.Create("player");
                player.Tag = "Player";
                s.Create("hand", player.Transform);
                var hidden = s.Create("hidden");
                hidden.Tag = "Player";
                // Shares the tag "Player" with the active object, so the look-ups below fail if
                // they count inactive objects.
                hidden.SetActive(false);
            },
            (_, s) =>
            {
                var kept = s.Create("kept");
                kept.Tag = "Kept";
                // Moved while scene "two" is still being built, so it lands in the persistent
                // scene, while "enemy" stays in the scene and goes with it.
                kept.Runtime.Scenes.KeepAcrossLoads(kept);
                s.Create("enemy").Tag = "Enemy";
            });
        var rt = world.Runtime;
        var player = world.Object("player");

        Assert.Same(player, rt.FindWithTag("Player"));
        Assert.Null(rt.FindWithTag("player")); // exact, case-sensitive
        Assert.Same(player.Transform.GetChild(0).GameObject, rt.Find("hand"));
        Assert.Null(rt.Find("hidden"));
        Assert.NotNull(rt.FindIncludingInactive("hidden"));
        player.SetActive(false);
        Assert.Null(rt.FindWithTag("Player"));
        // The hand was not switched off itself; it is hidden because its parent is inactive.
        Assert.Null(rt.Find("hand"));
        Assert.Equal(0, rt.CountWithTag("Player"));
        player.SetActive(true);

        rt.Scenes.LoadScene("two");
        world.Step();
        Assert.Null(rt.FindWithTag("Player"));
        Assert.NotNull(rt.FindWithTag("Kept"));
        Assert.NotNull(rt.FindWithTag("Enemy"));
        rt.Scenes.LoadScene("one");
        world.Step();
        Assert.Null(rt.FindWithTag("Enemy"));
        Assert.NotNull(rt.FindWithTag("Kept"));
        var all = new List<GameObject>();
        rt.FindAllWithTag("Kept", all);
        // Scene "two" was loaded once, so there is one kept object, and it must not be listed
        // twice.
        Assert.Single(all);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_changes_nothing()
    {
        var world = TwoScenes((w, s) => w.Record(s.Create("a")), (_, _) => { });
        // Both forms of the call, by name and by index, log one error each and leave the active
        // scene in place; neither throws. Adding a name twice to a registry does throw.
        world.Runtime.Scenes.LoadScene("three");
        world.Runtime.Scenes.LoadScene(5);
        world.Step();
        Assert.Equal("one", world.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(1, world.ErrorsContaining("'three' couldn't be loaded"));
        Assert.Equal(1, world.ErrorsContaining("build index 5 couldn't be loaded"));
        Assert.Throws<ArgumentException>(() => new SceneRegistry().Add("x", _ => { }).Add("x", _ => { }));
    }

    [Fact]
    public void An_object_kept_by_its_scenes_builder_waits_for_the_scene_and_is_created_with_it()
    {
        var world = TwoScenes(
            (w, s) =>
            {
                var kept = s.Create("kept");
                s.Runtime.Scenes.KeepAcrossLoads(kept);
                // Added after the move: must still wait for the builder to finish.
                w.Record(kept).Then = (r, hook) =>
                {
                    if (hook == "OnCreate") r.Note(r.GameObject.Runtime.Find("after") is null ? "alone" : "after there");
                };
                w.Record(s.Create("after")).Then = (r, hook) =>
                {
                    // The null-conditional call covers both ways to fail: "kept" is not found at
                    // all, or it is found without its recorder.
                    if (hook == "OnCreate") r.Note(r.GameObject.Runtime.Find("kept")?.GetComponent<Recorder>() is null ? "kept missing" : "kept there");
                };
            },
            (_, _) => { });

        // Each object sees the other in OnCreate, so no hook ran before the builder had finished.
        // The kept object also holds its place as the first one created, although it had moved to
        // another scene.
        Assert.Equal(["kept.OnCreate", "kept.after there", "kept.OnEnable", "after.OnCreate", "after.kept there", "after.OnEnable"], world.Take());
        var kept = world.Object("kept");
        Assert.Same(world.Runtime.Scenes.PersistentScene, kept.Scene);
        world.Runtime.Scenes.LoadScene("two");
        world.Step(2);
        Assert.False(kept.IsDestroyed);
        Assert.Contains("kept.OnFrame", world.Take());
    }

    /// <summary>
    /// Returns the names of the root objects only; children are left out.
    /// </summary>
    private static string[] Roots(Scene scene)
    {
        var roots = new List<GameObject>();
        scene.GetRootObjects(roots);
        return roots.Select(r => r.Name).ToArray();
    }
}
