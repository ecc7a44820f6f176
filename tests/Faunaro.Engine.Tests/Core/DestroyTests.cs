/*
 * Pins down when a destroy takes effect and what goes with its target. Scenes are built in the
 * TestWorld.Start callback, where recorded objects write their hook calls to a log; Step advances
 * frames and Take hands over the calls logged since the last Take. A bare Take therefore just
 * clears out earlier calls. The destroy is requested first and carried out at the end of a frame,
 * so the checks follow the Step that finishes that frame.
 */
using System.Collections;
using Xunit;

namespace Faunaro.Engine.Tests.Core;

public class DestroyTests
{
    [Fact]
    public void A_destroyed_object_finishes_the_frame_findable_by_tag_then_its_subtree_is_disabled_and_destroyed()
    {
        var world = TestWorld.Start((w, s) =>
        {
            var a = w.Record(s.Create("a"));
            var b = s.Create("b");
            b.Tag = "Enemy";
            w.Record(b);
            w.Record(s.Create("b1", b.Transform));
            a.Then = (r, hook) =>
            {
                // Frame 2 is the second Step; the first uses up the OnStart calls, which would
                // otherwise mix into the expected list.
                if (w.Frame != 2) return;
                if (hook == "OnFrame") r.Destroy(r.GameObject.Runtime.FindWithTag("Enemy")!);
                if (hook == "OnLateFrame") r.Note(r.GameObject.Runtime.FindWithTag("Enemy") is null ? "lost" : "found");
            };
        });
        var b = world.Object("b");
        world.Step();
        world.Take();

        world.Step();
        var calls = world.Take();
        Assert.Equal(["a.OnFrame", "b.OnFrame", "b1.OnFrame", "a.OnLateFrame", "a.found", "b.OnLateFrame", "b1.OnLateFrame"], calls[..7]);
        // Sorted because the order between b and b1 is left open; just b1's own disable before
        // destroy is checked below.
        Assert.Equal(["b.OnDestroy", "b.OnDisable", "b1.OnDestroy", "b1.OnDisable"], calls[7..].Order());
        Assert.True(Array.IndexOf(calls, "b1.OnDisable") < Array.IndexOf(calls, "b1.OnDestroy"));
        Assert.True(b.IsDestroyed);
        Assert.Null(world.Runtime.FindWithTag("Enemy"));
        Assert.Equal(1, world.Runtime.Scenes.ActiveScene.RootCount);

        world.Step();
        Assert.Equal(["a.OnFrame", "a.OnLateFrame"], world.Take());
    }

    [Theory]
    [InlineData(0.1f, 0f, 1)]
    [InlineData(0.1f, 0.25f, 3)]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(0.1f, 0.5f, 5)]
    [InlineData(0.1f, 0.6f, 6)]
    [InlineData(0.02f, 0.1f, 5)]
    [InlineData(1f / 60f, 0.05f, 3)]
    public void A_delayed_destroy_happens_at_the_end_of_the_first_frame_whose_game_time_reached_it(float dt, float delay, int frame)
    {
        var world = TestWorld.Start((w, s) => w.Record(s.Create("a")));
        var go = world.Object("a");
        world.Runtime.Destroy(go, delay);

        // With 0.1 s frames and a 0.25 s delay, game time runs 0.1, 0.2, 0.3, so the object
        // survives two steps and goes in the third. A delay of 0.3 falls right on a frame's end,
        // where rounding must not cost an extra frame.
        for (var i = 1; i < frame; i++)
        {
            world.Step(dt: dt);
            Assert.False(go.IsDestroyed, $"gone after frame {i}");
        }
        world.Step(dt: dt);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object_and_takes_its_routines_and_delayed_calls_along()
    {
        var world = TestWorld.Start((w, s) => w.Record(s.Create("a")));
        var go = world.Object("a");
        var r = go.GetComponent<Recorder>()!;
        world.Step();
        // StartRoutine runs up to the first yield at once, so that tick goes to the Take below;
        // the tick expected later is the resume inside the next Step.
        r.StartRoutine(Ticks(r));
        r.Invoke("Ping", 0.5f);
        world.Take();

        world.Runtime.Destroy(r);
        Assert.Same(r, go.GetComponent<Recorder>());
        world.Step();
        Assert.Equal(["a.OnFrame", "a.tick", "a.OnLateFrame", "a.OnDisable", "a.OnDestroy"], world.Take());
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(r.IsDestroyed);
        Assert.Same(go, world.Runtime.Find("a"));

        world.Step(60);
        Assert.Empty(world.Take());
        Assert.Throws<InvalidOperationException>(() => world.Runtime.Destroy(go.Transform));
    }

    [Fact]
    public void An_object_that_was_never_active_is_removed_without_hooks()
    {
        var world = TestWorld.Start((w, s) =>
        {
            var go = s.Create("a");
            w.Record(go);
            // Switched off inside the builder, before hooks run, so OnCreate has not happened and
            // there is nothing for OnDisable or OnDestroy to undo.
            go.SetActive(false);
        });
        world.Runtime.Destroy(world.Object("a"));
        world.Step();
        Assert.Empty(world.Take());
        Assert.Equal(0, world.Runtime.Scenes.ActiveScene.RootCount);
    }

    private static IEnumerator Ticks(Recorder r)
    {
        while (true)
        {
            r.Note("tick");
            yield return null;
        }
    }
}
