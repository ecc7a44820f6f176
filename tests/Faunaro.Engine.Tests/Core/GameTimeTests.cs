using Faunaro.Engine.Scenes;
using Xunit;

namespace Faunaro.Engine.Tests.Core;

public class GameTimeTests
{
    public static TheoryData<float, float, float, float> Deltas => new()
    {
        // frame (real seconds), time scale, expected DeltaTime, expected UnscaledDeltaTime
        { 0.1f, 1f, 0.1f, 0.1f },
        { 0.1f, 0.5f, 0.05f, 0.1f },
        { 0.1f, 0f, 0f, 0.1f },
        { 1f, 1f, 1f / 3f, 1f / 3f }, // a stall counts as MaximumDeltaTime
        { 1f, 2f, 2f / 3f, 1f / 3f },
        { -0.1f, 1f, 0f, 0f },
        { float.NaN, 1f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Deltas))]
    public void Delta_time_is_the_clamped_frame_time_scaled(float frame, float scale, float delta, float unscaled)
    {
        var world = TestWorld.Start((_, s) => s.Create("clock").AddComponent<Clock>());
        var clock = world.Object("clock").GetComponent<Clock>()!;
        world.Runtime.Time.TimeScale = scale;

        world.Step(3, frame);

        Assert.Equal([delta, delta, delta], clock.Deltas);
        Assert.Equal(unscaled, world.Runtime.Time.UnscaledDeltaTime);
        Assert.Equal(3 * delta, world.Runtime.Time.Now, 1e-6);
    }

    [Fact]
    public void Maximum_delta_time_can_be_lowered()
    {
        var world = TestWorld.Empty();
        world.Runtime.Time.MaximumDeltaTime = 0.1f;
        world.Step(dt: 0.5f);
        Assert.Equal(0.1f, world.Runtime.Time.DeltaTime);
    }

    public static TheoryData<float, int, float, int> PhysicsSteps => new()
    {
        // frame time, frames, time scale, fixed steps expected
        { 1f / 60f, 60, 1f, 50 },
        { 0.05f, 2, 1f, 5 },
        { 0.05f, 4, 1f, 10 },
        { 0.02f, 10, 1f, 10 },
        { 0.1f, 1, 1f, 5 },
        { 1f / 60f, 60, 0.5f, 25 },
        { 1f / 60f, 60, 2f, 100 },
        { 0.05f, 20, 0f, 0 },
        { 1f, 1, 1f, 16 }, // clamped to a third of a second
        { 1f / 60f, 60, 3f, 150 }, // three times as fast: the cap below does not bite on ordinary frames
        { 1f, 1, 3f, 17 },  // a stall at scale 3 is 1 s of game time, yet at most a third of a second plus one step runs
        { 1f, 2, 3f, 34 },  // ... in every frame: the rest is dropped, not carried over
    };

    [Theory]
    [MemberData(nameof(PhysicsSteps))]
    public void Physics_runs_fixed_steps_for_the_scaled_time_that_passed(float frame, int frames, float scale, int steps)
    {
        var world = TestWorld.Start((_, s) => s.Create("clock").AddComponent<Clock>());
        var clock = world.Object("clock").GetComponent<Clock>()!;
        world.Runtime.Time.TimeScale = scale;

        world.Step(frames, frame);

        Assert.Equal(steps, clock.StepDeltas.Count);
        Assert.All(clock.StepDeltas, d => Assert.Equal(0.02f, d));
        Assert.Equal(steps, clock.StepsFlagged);
        Assert.False(world.Runtime.Time.InPhysicsStep);
    }

    [Theory]
    [InlineData("TimeScale", -1f)]
    [InlineData("TimeScale", float.NaN)]
    [InlineData("FixedDeltaTime", 0f)]
    [InlineData("FixedDeltaTime", -0.02f)]
    [InlineData("FixedDeltaTime", float.NaN)]
    [InlineData("MaximumDeltaTime", 0f)]
    [InlineData("MaximumDeltaTime", float.NaN)]
    public void Clock_settings_that_could_stall_or_reverse_the_loop_are_refused(string setting, float value)
    {
        var world = TestWorld.Empty();
        var time = world.Runtime.Time;
        Action set = setting switch
        {
            "TimeScale" => () => time.TimeScale = value,
            "FixedDeltaTime" => () => time.FixedDeltaTime = value,
            _ => () => time.MaximumDeltaTime = value,
        };

        Assert.Throws<ArgumentOutOfRangeException>(set);
        world.Step(); // still runs on the settings it had
        Assert.Equal((1f, 0.02f), (time.TimeScale, time.FixedDeltaTime));
    }

    private sealed class Clock : Component
    {
        public readonly List<float> Deltas = [];
        public readonly List<float> StepDeltas = [];
        public int StepsFlagged;

        protected override void OnFrame() => Deltas.Add(Time.DeltaTime);

        protected override void OnPhysicsStep()
        {
            if (Time.InPhysicsStep) StepsFlagged++;
            StepDeltas.Add(Time.DeltaTime);
        }
    }
}
