/*
 * Fixes the order in which the engine calls component hooks, from scene load through the phases of
 * a frame to disabling and destruction. Recorded components log each hook and then run their
 * optional Then callback, which lets a test act from inside a chosen hook and frame. Tests step
 * the world and compare Take with the exact sequence, so the order of entries matters as much as
 * their presence. Most first take a Step and a Take to clear away the creation and start calls.
 * Two further tests make hooks or a controller throw and check that the loop carries on.
 */
using System.Collections;
using Faunaro.Engine.Animation;
using Faunaro.Engine.Routines;
using Xunit;

namespace Faunaro.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void A_loaded_scene_exists_whole_before_any_hook_then_each_object_is_created_and_enabled_in_tree_order()
    {
        var world = TestWorld.Start((w, s) =>
        {
            var a = s.Create("a");
            var a1 = s.Create("a1", a.Transform);
            var b = s.Create("b");
            w.Record(a).Then = (r, hook) =>
            {
                // OnCreate of the first object is the earliest moment to look, so finding b with
                // its Recorder here shows that the builder had finished before any hook ran.
                if (hook != "OnCreate") return;
                // Objects and components made later in the builder are already there.
                var later = r.GameObject.Runtime.FindIncludingInactive("b");
                r.Note(later?.GetComponent<Recorder>() is null ? "b missing" : "b ready");
            };
            w.Record(a1);
            w.Record(b);
        });

        Assert.Equal(["a.OnCreate", "a.b ready", "a.OnEnable", "a1.OnCreate", "a1.OnEnable", "b.OnCreate", "b.OnEnable"], world.Take());
        world.Step();
        Assert.Equal(
            ["a.OnStart", "a1.OnStart", "b.OnStart", "a.OnFrame", "a1.OnFrame", "b.OnFrame", "a.OnLateFrame", "a1.OnLateFrame", "b.OnLateFrame"],
            world.Take());
        world.Step();
        Assert.Equal(["a.OnFrame", "a1.OnFrame", "b.OnFrame", "a.OnLateFrame", "a1.OnLateFrame", "b.OnLateFrame"], world.Take());
    }

    [Fact]
    public void A_frame_runs_physics_frame_routines_delayed_calls_late_frame_drawing_end_of_frame_then_destructions()
    {
        // Shares the world's log once the first frame is over, so that drawing takes its place
        // among the hooks.
        var renderer = new NotingRenderer();
        var world = TestWorld.Start((w, s) =>
        {
            var p = w.Record(s.Create("p"));
            p.RecordPhysics = true;
            w.Record(s.Create("d"));
            p.Then = (r, hook) =>
            {
                if (hook == "OnStart")
                {
                    r.StartRoutine(EveryFrame(r, "routine", null));
                    r.StartRoutine(EveryFrame(r, "endOfFrame", WaitForEndOfFrame.Instance));
                    // The repeat interval equals the frame time set below, which gives exactly one
                    // Ping a frame.
                    r.InvokeRepeating("Ping", 0f, 0.02f);
                }
                // Requested in OnFrame, yet d still gets its OnLateFrame and is torn down after
                // the end-of-frame routines; that places destruction last.
                if (hook == "OnFrame" && w.Frame == 2) r.Destroy(r.GameObject.Runtime.Find("d")!);
            };
        }, renderer: renderer);
        world.Dt = 0.02f; // exactly one physics step a frame
        world.Step();
        // The renderer now holds the same list as the world, so Take has to empty that list in
        // place; were it replaced, "render" would go to a list nobody reads.
        renderer.Log = world.Log;
        world.Take();

        world.Step();

        Assert.Equal(
            [
                "p.OnPhysicsStep", "p.OnFrame", "d.OnFrame", "p.routine", "p.Ping", "p.OnLateFrame", "d.OnLateFrame",
                "render", "p.endOfFrame", "d.OnDisable", "d.OnDestroy",
            ],
            world.Take());
    }

    [Fact]
    public void An_inactive_object_gets_no_hook_until_activated_and_is_created_only_once()
    {
        var world = TestWorld.Start((w, s) =>
        {
            var a = s.Create("a");
            w.Record(a);
            w.Record(s.Create("a1", a.Transform));
            a.SetActive(false);
        });
        var a = world.Object("a");
        var a1 = world.Object("a1");
        world.Step(2);
        Assert.Empty(world.Take());
        Assert.False(a1.ActiveInHierarchy);

        a.SetActive(true);
        // Activation runs these hooks inside SetActive, parent first, while OnStart waits for the
        // next Step.
        Assert.Equal(["a.OnCreate", "a.OnEnable", "a1.OnCreate", "a1.OnEnable"], world.Take());
        world.Step();
        Assert.Equal(["a.OnStart", "a1.OnStart", "a.OnFrame", "a1.OnFrame", "a.OnLateFrame", "a1.OnLateFrame"], world.Take());

        a.SetActive(false);
        Assert.Equal(["a.OnDisable", "a1.OnDisable"], world.Take());
        world.Step();
        Assert.Empty(world.Take());

        a.SetActive(true);
        // No second OnCreate here and no second OnStart in the frame that follows: both happen
        // once in a component's life, OnEnable at each activation.
        Assert.Equal(["a.OnEnable", "a1.OnEnable"], world.Take());
        world.Step();
        Assert.Equal(["a.OnFrame", "a1.OnFrame", "a.OnLateFrame", "a1.OnLateFrame"], world.Take());
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it_and_back_enables_it()
    {
        var world = TestWorld.Start((w, s) =>
        {
            // The box is not recorded, so the log shows a's calls alone.
            s.Create("box").SetActive(false);
            w.Record(s.Create("a"));
        });
        var box = world.Object("box");
        var a = world.Object("a");
        world.Take();

        a.Transform.SetParent(box.Transform);
        // The object's own active flag is untouched; the change comes from the parent chain, and
        // SetParent applies it before returning.
        Assert.Equal(["a.OnDisable"], world.Take());
        a.Transform.SetParent(null);
        Assert.Equal(["a.OnEnable"], world.Take());
    }

    [Fact]
    public void Deactivation_stops_routines_but_delayed_calls_still_fire()
    {
        var world = TestWorld.Start((w, s) => w.Record(s.Create("a")));
        var a = world.Object("a").GetComponent<Recorder>()!;
        world.Step();
        world.Take();

        a.StartRoutine(EveryFrame(a, "tick", null));
        a.Invoke("Ping", 0.05f);
        a.GameObject.SetActive(false);
        world.Step(5);
        // The tick comes from StartRoutine itself, which runs to the first yield; no other
        // follows, as the deactivation ended the routine. Ping is not tied to the active state and
        // comes due within the five steps.
        Assert.Equal(["a.tick", "a.OnDisable", "a.Ping"], world.Take());

        a.GameObject.SetActive(true);
        world.Step();
        // There is no tick, so reactivation does not revive a routine that was stopped.
        Assert.Equal(["a.OnEnable", "a.OnFrame", "a.OnLateFrame"], world.Take());
    }

    [Fact]
    public void A_disabled_component_is_created_but_neither_started_nor_framed_until_enabled()
    {
        // Disabled within the builder, before hooks run. OnCreate depends on the object being
        // active, OnEnable on the component being enabled too, so just the former is logged.
        var world = TestWorld.Start((w, s) => w.Record(s.Create("a")).Enabled = false);
        var a = world.Object("a").GetComponent<Recorder>()!;
        Assert.Equal(["a.OnCreate"], world.Take());
        world.Step(2);
        Assert.Empty(world.Take());

        a.Enabled = true;
        Assert.Equal(["a.OnEnable"], world.Take());
        world.Step();
        Assert.Equal(["a.OnStart", "a.OnFrame", "a.OnLateFrame"], world.Take());

        a.Enabled = false;
        world.Step();
        Assert.Equal(["a.OnDisable"], world.Take());
    }

    [Fact]
    public void A_component_added_during_a_frame_is_created_at_once_and_started_before_its_first_frame()
    {
        var world = TestWorld.Start((w, s) =>
        {
            s.Create("shelf").SetActive(false);
            w.Record(s.Create("a")).Then = (r, hook) =>
            {
                // Limited to one frame, or b would be spawned again in each later one.
                if (hook != "OnFrame" || w.Frame != 2) return;
                w.Spawn("b");
                w.Record(r.GameObject.Runtime.FindIncludingInactive("shelf")!);
            };
        });
        world.Step();
        world.Take();

        world.Step();
        // Spawn runs b's first two hooks inside a's OnFrame. Not having started yet, b gets no
        // OnLateFrame in this frame; its start opens the next.
        Assert.Equal(["a.OnFrame", "b.OnCreate", "b.OnEnable", "a.OnLateFrame"], world.Take());
        world.Step();
        Assert.Equal(["b.OnStart", "a.OnFrame", "b.OnFrame", "a.OnLateFrame", "b.OnLateFrame"], world.Take());

        world.Object("shelf").SetActive(true);
        // The component was added while the shelf was inactive, so its creation was held back
        // until now.
        Assert.Equal(["shelf.OnCreate", "shelf.OnEnable"], world.Take());
    }

    [Fact]
    public void A_component_that_disables_or_destroys_others_during_on_frame()
    {
        var world = TestWorld.Start((w, s) =>
        {
            var a = w.Record(s.Create("a"));
            w.Record(s.Create("b"));
            w.Record(s.Create("c"));
            w.Record(s.Create("d"));
            a.Then = (r, hook) =>
            {
                if (hook != "OnFrame" || w.Frame != 2) return;
                // Takes effect inside the setter: b's OnDisable is logged right after a's OnFrame,
                // and b misses its own turn in the same pass.
                r.GameObject.Runtime.Find("b")!.GetComponent<Recorder>()!.Enabled = false;
                r.Destroy(r.GameObject.Runtime.Find("c")!);
                r.Destroy(r.GameObject.Runtime.Find("d")!.GetComponent<Recorder>()!);
            };
        });
        world.Step();
        world.Take();

        world.Step();
        // b stops at once; c and d (destroyed) finish the frame and go at its end.
        var calls = world.Take();
        Assert.Equal(
            ["a.OnFrame", "b.OnDisable", "c.OnFrame", "d.OnFrame", "a.OnLateFrame", "c.OnLateFrame", "d.OnLateFrame"],
            calls[..7]);
        // The order between c and d is left open, hence the sort; each pair's disable comes before
        // its destroy, which is checked for c.
        Assert.Equal(["c.OnDestroy", "c.OnDisable", "d.OnDestroy", "d.OnDisable"], calls[7..].Order());
        Assert.True(Array.IndexOf(calls, "c.OnDisable") < Array.IndexOf(calls, "c.OnDestroy"));

        world.Step();
        Assert.Equal(["a.OnFrame", "a.OnLateFrame"], world.Take());
        // Destroying a component removes just that component; its object stays in the scene and
        // active.
        Assert.Null(world.Object("d").GetComponent<Recorder>());
        Assert.True(world.Object("d").ActiveInHierarchy);
    }

    [Theory]
    [InlineData("OnCreate")]
    [InlineData("OnEnable")]
    [InlineData("OnStart")]
    [InlineData("OnFrame")]
    [InlineData("OnLateFrame")]
    [InlineData("OnPhysicsStep")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_failing_hook_is_logged_and_the_loop_goes_on(string failing)
    {
        var world = TestWorld.Start((w, s) =>
        {
            var t = w.Record(s.Create("t"));
            // Without this, physics steps would not be recorded, and the OnPhysicsStep case would
            // have nothing to fail.
            t.RecordPhysics = true;
            t.Then = (_, hook) =>
            {
                if (hook == failing) throw new InvalidOperationException("boom");
            };
            w.Record(s.Create("o"));
        });
        world.Dt = 0.02f;
        world.Step(3);
        var t = world.Object("t");
        // Turning t off and on and then destroying it takes it through OnDisable, OnEnable and
        // OnDestroy, so each failing case is reached in a single script.
        t.SetActive(false);
        t.SetActive(true);
        world.Runtime.Destroy(t);
        world.Step(2);

        // The bystander runs in all 3 + 2 frames. The failing object runs in 3 + 1, because it
        // finishes the frame in which it is destroyed.
        Assert.Equal(5, world.Log.Count(c => c == "o.OnFrame"));
        Assert.Equal(4, world.Log.Count(c => c == "t.OnFrame"));
        // An OnStart that threw counts as done and is not tried again.
        Assert.Equal(1, world.Log.Count(c => c == "t.OnStart"));
        // At least one, because the number depends on the hook: OnFrame fails in each of its
        // frames, OnCreate a single time.
        Assert.True(world.ErrorsContaining($"t:Recorder.{failing} failed") >= 1);
    }

    [Fact]
    public void A_failing_animation_controller_is_logged_and_the_loop_goes_on()
    {
        var world = TestWorld.Start((w, s) =>
        {
            s.Create("animal").AddComponent<Animator>().Controller = new FailingController();
            w.Record(s.Create("o"));
        });
        world.Step(3);
        Assert.Equal(3, world.Log.Count(c => c == "o.OnLateFrame"));
        // One error for each of the three frames: a failing controller is neither switched off nor
        // reported just once.
        Assert.Equal(3, world.ErrorsContaining("animal:Animator"));
    }

    private sealed class FailingController : IAnimationController
    {
        public void Advance(Animator animator, float deltaTime) => throw new InvalidOperationException("no clip");
    }

    /// <summary>
    /// Logs first and then yields, so one note appears as soon as the routine starts. The yielded
    /// value picks the phase for resuming: null comes back after OnFrame, WaitForEndOfFrame after
    /// drawing. It has no end of its own, so the engine has to stop it.
    /// </summary>
    private static IEnumerator EveryFrame(Recorder r, string note, object? wait)
    {
        while (true)
        {
            r.Note(note);
            yield return wait;
        }
    }
}
