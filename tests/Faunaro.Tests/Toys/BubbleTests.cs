using System.Numerics;
using Faunaro.Engine.Physics;
using Faunaro.Engine.Rendering;
using Faunaro.Scenes;
using Faunaro.Toys;
using Xunit;
using TimedRemoval = Faunaro.Toys.Destroy;

namespace Faunaro.Tests.Toys;

public class BubbleTests
{
    /// <summary>Heights (local scale y) frame by frame from a chosen start of the wobble.</summary>
    private static List<float> Wobble(float speed, float max, float min, int frames)
    {
        using var app = TestApp.WithScene(s => s.Create("Bubble").AddComponent<Kuvvet>());
        app.Step();
        var k = app.Find("Bubble").GetComponent<Kuvvet>()!;
        k.yanipSonmeHizi = speed;
        k.defaultmax = max;
        k.defaultmin = min;
        k.m_Transparancy_y = k.defaulty;
        k.renkKoyulty = true;
        var heights = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            app.Step();
            heights.Add(app.Find("Bubble").Transform.LocalScale.Y);
        }
        return heights;
    }

    private static List<float> TurningPoints(List<float> h)
    {
        var turns = new List<float>();
        for (var i = 1; i < h.Count - 1; i++)
            if ((h[i] - h[i - 1]) * (h[i + 1] - h[i]) < 0) turns.Add(h[i]);
        return turns;
    }

    [Theory]
    // speed, max, min: turns at max, min, then the points creep by 0.1 towards 1 until they cross it
    [InlineData(0.005f, 1.1f, 0.85f, new[] { 1.1f, 0.85f, 1.0f, 0.95f })]
    [InlineData(0.004f, 1.18f, 0.82f, new[] { 1.18f, 0.82f, 1.08f, 0.92f, 0.98f })]
    public void The_height_turns_at_points_that_creep_towards_1_then_flickers_by_one_step(float speed, float max, float min, float[] expectedTurns)
    {
        var h = Wobble(speed, max, min, 400);
        var turns = TurningPoints(h);
        for (var i = 0; i < expectedTurns.Length; i++) Assert.Equal(expectedTurns[i], turns[i], speed * 1.01f);
        // From then on the direction flips every frame: two heights one step apart, alternating.
        var tail = h.GetRange(h.Count - 20, 20);
        for (var i = 2; i < tail.Count; i++)
        {
            Assert.Equal(speed, MathF.Abs(tail[i] - tail[i - 1]), 4);
            Assert.Equal(tail[i - 2], tail[i], 5);
        }
    }

    [Fact]
    public void The_bubble_spins_60_degrees_a_second_about_its_own_y_and_keeps_width_and_depth()
    {
        using var app = TestApp.WithScene(s =>
        {
            var b = s.Create("Bubble");
            b.Transform.LocalScale = new Vector3(0.3f, 0.4f, 0.5f);
            b.AddComponent<Kuvvet>();
        });
        app.Step(30);
        var t = app.Find("Bubble").Transform;
        Assert.Equal(30f, t.LocalEulerAngles.Y, 1);
        Assert.Equal(0.3f, t.LocalScale.X);
        Assert.Equal(0.5f, t.LocalScale.Z);
    }

    [Theory]
    [InlineData("ground", true)]
    [InlineData("Ground", false)]
    public void A_bubble_bursts_on_a_floor_tagged_ground_and_only_that_exact_tag(string tag, bool bursts)
    {
        using var app = TestApp.WithScene(s =>
        {
            var floor = s.Create("Floor");
            floor.Tag = tag;
            floor.AddComponent<PlaneCollider>();
            var bubble = BubbleScene.BuildBubble(s, null, new Material("m", Color.White));
            bubble.Transform.Position = new Vector3(0, 1f, 0);
        });
        app.StepSeconds(3f);
        Assert.Equal(bursts ? 0 : 1, app.Runtime.CountWithTag("bubble"));
        if (!bursts) Assert.InRange(app.Find("Bubble").Transform.Position.Y, 0.1f, 0.2f); // resting on the floor
    }

    [Fact]
    public void A_bubble_left_alone_is_removed_at_13_seconds()
    {
        using var app = TestApp.WithScene(s => BubbleScene.BuildBubble(s, null, new Material("m", Color.White)).GetComponent<RigidBody>()!.UseGravity = false);
        app.StepSeconds(12.9f);
        Assert.Equal(1, app.Runtime.CountWithTag("bubble"));
        app.StepSeconds(0.2f);
        Assert.Equal(0, app.Runtime.CountWithTag("bubble"));
    }

    [Fact]
    public void Destroy_removes_its_object_in_the_first_frame_past_10_seconds_of_0_02_second_frames()
    {
        using var app = TestApp.WithScene(s => s.Create("Timed").AddComponent<TimedRemoval>());
        var d = app.Find("Timed").GetComponent<TimedRemoval>()!;
        var frames = 0;
        while (app.Runtime.FindIncludingInactive("Timed") is not null)
        {
            Assert.True(d.saniye <= 10f, $"still there at {d.saniye}");
            app.Step(dt: 0.02f);
            frames++;
            Assert.True(frames < 600);
        }
        Assert.True(d.saniye > 10f);
        Assert.True(d.saniye - 0.02f <= 10f);
        Assert.Equal(d.saniye, d.SayacsaniyeMemory);
        Assert.InRange(frames, 500, 502);
    }
}
