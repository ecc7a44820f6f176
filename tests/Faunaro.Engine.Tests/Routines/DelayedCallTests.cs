/*
 * Checks the queue of delayed calls: when a call fires, in what order, on which clock, and what
 * happens on cancelling, failure or a destroyed owner. Named calls go in through Invoke and
 * InvokeRepeating on a Recorder, and timers go in through DelayedCalls.After. The test then steps
 * a TestWorld by hand and reads the shared log, where a fired call appears as "a.Ping". Frame
 * length and time scale are set by the tests, so the frame in which a call is due can be worked
 * out.
 */
using Xunit;

namespace Faunaro.Engine.Tests.Routines;

public class DelayedCallTests
{
    private static (TestWorld World, Recorder A) World(float dt = 0.1f)
    {
        var world = TestWorld.Start((w, s) => w.Record(s.Create("a")));
        world.Dt = dt;
        // Discards the hooks logged during the start, so a test begins with an empty log.
        world.Take();
        return (world, world.Object("a").GetComponent<Recorder>()!);
    }

    /// <summary>Steps until <paramref name="call"/> shows in the log; the frame it showed in.</summary>
    private static long FrameOf(TestWorld world, string call)
    {
        // The cap turns a call that does not fire into -1 and a failed comparison instead of an
        // endless loop.
        for (var i = 0; i < 1000; i++)
        {
            world.Step();
            if (world.Log.Contains(call)) return world.Frame;
        }
        return -1;
    }

    /// <summary>
    /// A zero delay fires on the next frame, and 0.25 s at 0.1 s a frame fires on the third, at 0.3
    /// s. Rows such as 0.3 s or 2 s at 1/60 fall right on a frame, so rounding in the summed time
    /// must not push them one frame later.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 1)]
    [InlineData(0.1f, 0.25f, 3)]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(0.1f, 0.5f, 5)]
    [InlineData(0.1f, 0.6f, 6)]
    [InlineData(0.02f, 0.1f, 5)]
    [InlineData(1f / 60f, 0.05f, 3)]
    [InlineData(1f / 60f, 2f, 120)]
    public void A_call_fires_on_the_first_frame_whose_game_time_reached_it(float dt, float delay, int frame)
    {
        var (world, a) = World(dt);
        // Asking in frame 4 and not at the start shows that the delay counts from the request.
        world.Step(4);
        a.Invoke("Ping", delay);
        Assert.Equal(4 + frame, FrameOf(world, "a.Ping"));
    }

    [Theory]
    [InlineData("OnStart")]
    [InlineData("OnFrame")]
    [InlineData("Pong")] // scheduled by a delayed call while calls are being fired
    [InlineData("OnLateFrame")]
    public void A_call_is_never_fired_in_the_frame_that_scheduled_it(string scheduledIn)
    {
        var world = TestWorld.Start((w, s) =>
        {
            var a = w.Record(s.Create("a"));
            // Queued while the scene is built, so Pong fires in frame 1; in the "Pong" row, Ping
            // is then scheduled from inside the firing loop.
            a.Invoke("Pong", 0f);
            a.Then = (r, hook) =>
            {
                // The frame check lets only frame 1 schedule Ping, as OnFrame and OnLateFrame come
                // again in later frames.
                if (hook == scheduledIn && w.Frame == 1) r.Invoke("Ping", 0f);
            };
        });
        world.Dt = 1f;

        Assert.Equal(2, FrameOf(world, "a.Ping"));
    }

    [Fact]
    public void Later_requests_cancel_nothing_and_due_calls_fire_earliest_first()
    {
        var (world, a) = World(0.1f);
        a.Invoke("Ping", 0.3f);
        a.Invoke("Ping", 0.1f);
        world.Step(3);
        // Two requests for the same name stay separate: the second neither replaces nor merges
        // with the first.
        Assert.Equal(["a.Ping", "a.Ping"], world.Log.Where(c => c == "a.Ping"));

        world.Log.Clear();
        a.Invoke("Pang", 0.2f);
        a.Invoke("Pong", 0.1f);
        a.Invoke("Ping", 0.2f);
        // One long frame makes all three due together. Pong is due first, at 0.1 s; Pang and Ping
        // tie at 0.2 s and keep the order they were asked in.
        world.Step(dt: 0.5f);
        Assert.Equal(["a.Pong", "a.Pang", "a.Ping"], world.Log.Where(c => c.StartsWith("a.P")));
    }

    [Fact]
    public void Time_scale_zero_holds_delayed_calls()
    {
        var (world, a) = World();
        a.Invoke("Ping", 0.1f);
        a.InvokeRepeating("Pong", 0.1f, 0.1f);
        world.Runtime.Time.TimeScale = 0f;
        world.Step(30);
        Assert.DoesNotContain(world.Log, c => c.StartsWith("a.P"));

        world.Runtime.Time.TimeScale = 1f;
        world.Step(2);
        // The 30 stopped frames count for nothing and are not caught up. Two running frames reach
        // 0.2 s, which gives one Ping and Pongs at 0.1 s and 0.2 s.
        Assert.Equal(["a.Ping", "a.Pong", "a.Pong"], world.Log.Where(c => c.StartsWith("a.P")));
    }

    [Fact]
    public void Cancel_invoke_and_is_invoking_follow_each_name()
    {
        var (world, a) = World();
        a.Invoke("Ping", 0.2f);
        a.Invoke("Pong", 0.2f);
        Assert.True(a.IsInvoking("Ping"));
        a.CancelInvoke("Ping");
        Assert.False(a.IsInvoking("Ping"));
        Assert.True(a.IsInvoking("Pong"));
        world.Step(3);
        Assert.Equal(["a.Pong"], world.Log.Where(c => c.StartsWith("a.P")));
        Assert.False(a.IsInvoking("Pong"));

        world.Log.Clear();
        a.InvokeRepeating("Ping", 0.1f, 0.1f);
        a.Invoke("Pong", 0.5f);
        world.Step(3);
        // A repeating call still counts as invoking after it has fired, here three times.
        Assert.True(a.IsInvoking("Ping"));
        a.CancelInvoke();
        // Without a name, CancelInvoke clears both the repeating Ping and the Pong that was not
        // due until 0.5 s.
        Assert.False(a.IsInvoking("Ping") || a.IsInvoking("Pong"));
        world.Step(10);
        Assert.Equal(["a.Ping", "a.Ping", "a.Ping"], world.Log.Where(c => c.StartsWith("a.P")));
    }

    [Fact]
    public void Calls_of_a_destroyed_component_are_dropped()
    {
        var (world, a) = World();
        var b = world.Spawn("b");
        // A child of b, so destroying b's object takes c and its repeating call along, while for a
        // only the component is destroyed.
        var c = world.Spawn("c", b.Transform);
        a.Invoke("Ping", 0.3f);
        c.InvokeRepeating("Ping", 0.3f, 0.1f);
        world.Runtime.Destroy(a);
        world.Runtime.Destroy(b.GameObject);

        world.Step(10);

        Assert.DoesNotContain(world.Log, l => l.EndsWith(".Ping"));
        // The calls must leave the queue, not just be skipped when due; otherwise a repeating one
        // would stay in it.
        Assert.Equal(0, world.Runtime.DelayedCalls.PendingCount);
    }

    [Fact]
    public void A_missing_method_is_refused_when_the_call_is_asked_for()
    {
        var (world, a) = World();
        // The name is looked up when the call is requested, so a mistake surfaces at the caller.
        // The method must take no parameters but may be private, as Ping is.
        Assert.Throws<MissingMethodException>(() => a.Invoke("Nope", 1f));
        Assert.Throws<MissingMethodException>(() => a.InvokeRepeating("Note", 1f, 1f)); // takes a parameter
        Assert.Equal(0, world.Runtime.DelayedCalls.PendingCount);
    }

    [Fact]
    public void A_failing_call_is_logged_and_a_repeating_one_goes_on()
    {
        var (world, a) = World();
        a.InvokeRepeating("Fail", 0.1f, 0.1f);
        // Due together with the first Fail but queued after it, so Ping runs only if the exception
        // does not stop the firing loop.
        a.Invoke("Ping", 0.1f);
        world.Step(3);
        Assert.Equal(3, world.ErrorsContaining("Delayed call a:Recorder.Fail failed"));
        Assert.Contains("a.Ping", world.Log);
    }

    [Theory]
    [InlineData(false, 0f, 0)]   // game time stands still at time scale 0
    [InlineData(true, 0f, 3)]    // unscaled time runs on: due after 0.25 s, the third frame of 0.1 s
    [InlineData(false, 0.5f, 5)] // half speed: 0.25 s of game time takes five frames
    [InlineData(true, 0.5f, 3)]
    public void A_timer_waits_on_the_clock_it_was_given(bool unscaled, float timeScale, int frame)
    {
        var (world, a) = World(0.1f);
        world.Runtime.Time.TimeScale = timeScale;
        var fired = new List<long>();
        world.Runtime.DelayedCalls.After(a, "Timer", 0.25f, () => fired.Add(world.Frame), unscaled);
        world.Step(8);
        // A frame of 0 in the row stands for a timer that does not fire within the eight steps; it
        // must then still be pending for its owner.
        Assert.Equal(frame == 0 ? [] : [frame], fired);
        Assert.Equal(frame == 0 ? 1 : 0, world.Runtime.DelayedCalls.PendingCountOf(a));
    }

    [Fact]
    public void Timers_and_named_calls_share_one_queue_longest_overdue_first_and_never_in_the_frame_that_queued_them()
    {
        var (world, a) = World(0.1f);
        var queue = world.Runtime.DelayedCalls;
        queue.After(a, "Zero", 0f, () =>
        {
            a.Note("Zero");
            queue.After(a, "Again", 0f, () => a.Note("Again"), unscaled: true); // queued while firing: next frame
        }, unscaled: true);
        world.Step();
        // The filter removes the lifecycle hooks, whose entries start with "a.On", and leaves the
        // calls.
        Assert.Equal(["a.Zero"], world.Take().Where(c => !c.StartsWith("a.On")));
        world.Step();
        Assert.Equal(["a.Again"], world.Take().Where(c => !c.StartsWith("a.On")));

        // Time scale 0.5 and a frame of 0.3 s: the game-time call of 0.1 s is 0.05 s overdue, the
        // unscaled timer of 0.1 s 0.2 s, the unscaled one of 0.28 s 0.02 s.
        world.Runtime.Time.TimeScale = 0.5f;
        // Queued in a different order from the expected one, so firing in the order of insertion
        // would fail.
        queue.After(a, "Late", 0.28f, () => a.Note("Late"), unscaled: true);
        a.Invoke("Ping", 0.1f);
        queue.After(a, "Early", 0.1f, () => a.Note("Early"), unscaled: true);
        world.Step(dt: 0.3f);
        Assert.Equal(["a.Early", "a.Ping", "a.Late"], world.Take().Where(c => !c.StartsWith("a.On")));
    }

    [Fact]
    public void A_timer_of_a_destroyed_owner_is_dropped_and_a_failing_one_is_logged_under_its_name()
    {
        var (world, a) = World();
        var b = world.Spawn("b");
        var queue = world.Runtime.DelayedCalls;
        queue.After(b, "Gone", 0.3f, () => b.Note("Gone"), unscaled: true);
        // The name given to After opens the log message; a call made by method name is logged as
        // "a:Recorder.Fail" instead.
        queue.After(a, "Ad network callback", 0.1f, () => throw new InvalidOperationException("boom"), unscaled: true);
        world.Runtime.Destroy(b.GameObject);
        world.Step(3);
        Assert.DoesNotContain("b.Gone", world.Log);
        Assert.Equal(1, world.ErrorsContaining("Ad network callback failed: System.InvalidOperationException: boom"));
        // Neither timer may remain: one lost its owner, and the other ran once and threw.
        Assert.Equal(0, queue.PendingCount);
    }
}
