/*
 * Checks when routines take their first step, when they resume and how they end, by running small
 * iterators in a test world that advances frame by frame. The iterators write their name and the
 * frame number to the world's shared log, and the tests compare that log with the exact lines
 * expected. World supplies a component that owns the routines, Steps is the general-purpose
 * iterator, and Gate is a wait the test opens by hand. StartRoutine runs the first step at once,
 * so lines stamped with the starting frame appear before the next Step call.
 */
using System.Collections;
using Faunaro.Engine.Routines;
using Faunaro.Engine.Scenes;
using Xunit;

namespace Faunaro.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>A world whose only component owns the routines and writes nothing itself.</summary>
    private static (TestWorld World, Owner Owner) World(float dt = 0.1f)
    {
        var world = TestWorld.Start((_, s) => s.Create("a").AddComponent<Owner>());
        world.Dt = dt;
        return (world, world.Object("a").GetComponent<Owner>()!);
    }

    /// <summary>
    /// Logs before each yield and once more after the last, so count yields give count + 1 lines.
    /// With count 3 and a null wait started in frame 1, that is r@1, r@2, r@3 and r done@4.
    /// </summary>
    private static IEnumerator Steps(TestWorld w, string name, object? wait, int count)
    {
        for (var i = 0; i < count; i++)
        {
            w.Log.Add($"{name}@{w.Frame}");
            yield return wait;
        }
        w.Log.Add($"{name} done@{w.Frame}");
    }

    [Theory]
    [InlineData("OnStart")]
    [InlineData("OnFrame")]
    [InlineData("Ping")] // a delayed call, fired in the routine phase itself
    [InlineData("OnLateFrame")]
    public void The_first_step_runs_inside_start_then_yield_null_resumes_once_per_frame(string startedIn)
    {
        var world = TestWorld.Start((w, s) =>
        {
            var a = w.Record(s.Create("a"));
            a.Invoke("Ping", 0f);
            a.Then = (r, hook) =>
            {
                // The hooks run again in later frames, so the frame check keeps the routine from
                // being started more than once.
                if (hook != startedIn || w.Frame != 1) return;
                r.StartRoutine(Steps(w, "r", null, 3));
                // Written after StartRoutine returns, so its place behind r@1 in the log proves
                // that the first step ran inside the call.
                w.Log.Add("returned");
            };
        });
        world.Step(5);

        // The recorder's own lines start with the object name "a", so filtering on 'r' leaves the
        // routine's lines and "returned".
        var calls = world.Log.Where(c => c.StartsWith('r')).ToArray();
        Assert.Equal(["r@1", "returned", "r@2", "r@3", "r done@4"], calls);
    }

    [Theory]
    [InlineData(0.1f, 0f, 1)]
    [InlineData(0.1f, 0.25f, 3)]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(0.1f, 0.5f, 5)]
    [InlineData(0.1f, 0.6f, 6)]
    [InlineData(0.1f, 1f, 10)]
    [InlineData(0.02f, 0.1f, 5)]
    [InlineData(1f / 60f, 0.05f, 3)]
    [InlineData(1f / 60f, 1f, 60)]
    public void Wait_for_seconds_resumes_on_the_first_frame_whose_game_time_reached_it(float dt, float seconds, int frames)
    {
        var (world, a) = World(dt);
        // Both routines yield this same instance, seven frames apart, so the wait must be measured
        // from the moment of each yield and not stored in the instruction. A step of 0.1 with a
        // wait of 0.25 passes 0.1 and 0.2 and resumes at 0.3, in frame 3; a wait of 0 still costs
        // one frame.
        var wait = new WaitForSeconds(seconds);
        a.StartRoutine(Steps(world, "early", wait, 1));
        world.Step(7);
        a.StartRoutine(Steps(world, "late", wait, 1));

        world.Step(frames + 1);

        // Sorted before comparing, because the order of the two routines depends on the length:
        // after 3 frames "early" is done before "late" starts, after 10 it is not.
        string[] expected = ["early@0", $"early done@{frames}", "late@7", $"late done@{7 + frames}"];
        Assert.Equal(expected.Order(StringComparer.Ordinal), world.Log.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_zero()
    {
        var (world, a) = World();
        a.StartRoutine(Steps(world, "r", new WaitForSeconds(0.2f), 1));
        world.Step();
        world.Runtime.Time.TimeScale = 0f;
        // Frames 2 to 51 add no game time, so the wait keeps the 0.1 seconds gained in frame 1 and
        // needs just one more normal frame, number 52.
        world.Step(50);
        Assert.Equal(["r@0"], world.Log);
        world.Runtime.Time.TimeScale = 1f;
        world.Step();
        Assert.Equal(["r@0", "r done@52"], world.Log);
    }

    [Fact]
    public void Wait_for_end_of_frame_resumes_after_the_frame_is_drawn()
    {
        var renderer = new NotingRenderer();
        var world = TestWorld.Start((w, s) => w.Record(s.Create("a")).Then = (r, hook) =>
        {
            if (hook == "OnFrame" && w.Frame == 1) r.StartRoutine(Steps(w, "r", WaitForEndOfFrame.Instance, 2));
        }, renderer: renderer);
        // The log exists only once the world does, so the renderer gets it after the start.
        renderer.Log = world.Log;
        world.Take();

        world.Step();
        // r@1 appears twice: once from the start in OnFrame, and again after "render" in the same
        // frame, when the first end-of-frame wait is over.
        Assert.Equal(["a.OnStart", "a.OnFrame", "r@1", "a.OnLateFrame", "render", "r@1"], world.Take());
        world.Step();
        Assert.Equal(["a.OnFrame", "a.OnLateFrame", "render", "r done@2"], world.Take());
    }

    [Fact]
    public void A_nested_routine_runs_at_once_and_its_parent_goes_on_in_the_frame_it_finishes()
    {
        var (world, a) = World();
        IEnumerator Inner()
        {
            world.Log.Add($"inner a@{world.Frame}");
            yield return null;
            world.Log.Add($"inner b@{world.Frame}");
            // Yielded in frame 1, so 0.2 seconds at 0.1 per frame end in frame 3. The outer
            // routine logs in that same frame, with no extra frame for the return.
            yield return new WaitForSeconds(0.2f);
            world.Log.Add($"inner c@{world.Frame}");
        }
        IEnumerator Outer()
        {
            world.Log.Add($"outer a@{world.Frame}");
            yield return Inner();
            world.Log.Add($"outer b@{world.Frame}");
            yield return null;
            world.Log.Add($"outer c@{world.Frame}");
        }

        a.StartRoutine(Outer());
        world.Step(5);

        Assert.Equal(["outer a@0", "inner a@0", "inner b@1", "inner c@3", "outer b@3", "outer c@4"], world.Log);
    }

    [Fact]
    public void Any_other_yielded_value_waits_one_frame_like_null()
    {
        var (world, a) = World();
        a.StartRoutine(Steps(world, "zero", 0, 2));
        a.StartRoutine(Steps(world, "text", "later", 2));
        world.Step(3);
        Assert.Equal(["zero@0", "text@0", "zero@1", "text@1", "zero done@2", "text done@2"], world.Log);
    }

    [Fact]
    public void A_routine_waits_on_an_instruction_until_it_lets_go()
    {
        var (world, a) = World();
        var gate = new Gate();
        a.StartRoutine(Steps(world, "r", gate, 1));

        world.Step(3);
        Assert.Equal(["r@0"], world.Log);
        Assert.Equal(3, gate.Asked); // once per frame
        gate.Open = true;
        world.Step();
        Assert.Equal(["r@0", "r done@4"], world.Log);
    }

    [Fact]
    public void A_routine_waiting_on_a_finished_routine_goes_on_even_when_its_handle_was_reused()
    {
        var world = TestWorld.Start((w, s) => w.Record(s.Create("a")));
        var a = world.Object("a").GetComponent<Recorder>()!;
        Routine? child = null;
        IEnumerator Child()
        {
            yield return WaitForEndOfFrame.Instance;
            world.Log.Add($"child done@{world.Frame}");
        }
        IEnumerator Parent()
        {
            child = a.StartRoutine(Child());
            yield return child;
            world.Log.Add($"parent on@{world.Frame}");
        }
        // Set after the world has started, so the hook can use the local variables above.
        a.Then = (r, hook) =>
        {
            if (hook != "OnFrame") return;
            if (world.Frame == 1) r.StartRoutine(Parent());
            // The child ended at the close of frame 1 and its handle went back to the pool.
            // OnFrame of frame 2 takes it for a routine that runs for 100 frames before the parent
            // is resumed, so a parent that only asked whether the handle is running would stay
            // stuck.
            if (world.Frame == 2) world.Log.Add(ReferenceEquals(child, r.StartRoutine(Steps(world, "other", null, 100))) ? "handle reused" : "new handle");
        };

        world.Step(3);

        Assert.Equal(["child done@1", "handle reused", "parent on@2"], world.Log.Where(c => !c.StartsWith('a') && !c.StartsWith('o')));
    }

    [Fact]
    public void Stopped_routines_never_resume()
    {
        var (world, a) = World();
        var b = a.GameObject.Scene.Create("b").AddComponent<Owner>();
        var stopped = a.StartRoutine(Steps(world, "stopped", null, 100));
        Routine? self = null;
        IEnumerator StopsItself()
        {
            world.Log.Add("self");
            yield return null;
            // The routine stops itself while its own step is running, and the yield that follows
            // must not put it back in line. self is still null during the first step, which runs
            // before StartRoutine returns, so it is used only after a yield.
            a.StopRoutine(self!);
            yield return null;
            world.Log.Add("self resumed");
        }
        self = a.StartRoutine(StopsItself());
        a.StartRoutine(Steps(world, "all", null, 100));
        b.StartRoutine(Steps(world, "other", null, 3));
        a.StopRoutine(stopped);
        Assert.False(stopped.IsRunning);

        world.Step();
        // Stops the routines of a only; the one owned by b goes on to its end in frame 3.
        a.StopAllRoutines();
        world.Step(5);

        Assert.Equal(["stopped@0", "self", "all@0", "other@0", "all@1", "other@1", "other@2", "other done@3"],
            world.Log);
    }

    [Fact]
    public void Handles_are_pooled_so_starting_and_finishing_does_not_grow()
    {
        var (world, a) = World();
        // Compares by reference, so the set counts distinct handle objects. Every routine ends in
        // the Step after its start, which lets the next start reuse its handle.
        var handles = new HashSet<Routine>(ReferenceEqualityComparer.Instance);

        for (var i = 0; i < 500; i++)
        {
            handles.Add(a.StartRoutine(Steps(world, "r", null, 1)));
            world.Step();
            world.Log.Clear();
        }

        Assert.Single(handles);
        Assert.Equal(0, world.Runtime.Routines.RunningCount);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_while_others_go_on()
    {
        var (world, a) = World();
        IEnumerator Fails()
        {
            // Moves the exception out of StartRoutine and into the first frame, where the other
            // routine still has to be resumed.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var failing = a.StartRoutine(Fails());
        a.StartRoutine(Steps(world, "r", null, 3));

        world.Step(4);

        Assert.False(failing.IsRunning);
        Assert.Equal(1, world.ErrorsContaining("Routine of a:Owner failed"));
        Assert.Equal(["r@0", "r@1", "r@2", "r done@3"], world.Log);
    }

    private sealed class Owner : Component;

    private sealed class Gate : IYieldInstruction
    {
        public bool Open;
        public int Asked;

        public bool KeepWaiting
        {
            get
            {
                // Reading the property counts the call, which lets the test show that the wait is
                // polled once per frame and not in the step that yields it.
                Asked++;
                return !Open;
            }
        }
    }
}
