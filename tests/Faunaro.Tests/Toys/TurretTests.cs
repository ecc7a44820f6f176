/*
 * Checks the bubble gun's timing, push, sound and clean-up on the small gun scene from ToyKit.
 * Every copy logs its creation time into the test's spawned list, and Volleys folds that list into
 * one time per volley of eight. Some tests hold the trigger and watch this rhythm, others call
 * Shoot or another method of the gun directly. All clock sums assume frames of 1/60 second, except
 * in the test that passes its own step.
 */
using Faunaro.Engine.Audio;
using Faunaro.Engine.Physics;
using Faunaro.Engine.UI;
using Faunaro.Toys;
using Xunit;

namespace Faunaro.Tests.Toys;

public class TurretTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A volley is eight bubbles fired in the same frame.</summary>
    private const int Volley = 8;

    /// <summary>
    /// Relies on the times standing in the order of creation. Sixteen entries, eight at 0.52 and
    /// eight at 1.02, become the two times 0.52 and 1.02, while a count that is no multiple of
    /// eight fails. The times are compared exactly, which works because copies made in one frame
    /// read the same clock.
    /// </summary>
    private static List<double> Volleys(List<double> spawned)
    {
        var volleys = new List<double>();
        for (var i = 0; i < spawned.Count; i += Volley)
        {
            Assert.True(i + Volley <= spawned.Count, "a volley was cut short");
            for (var k = 1; k < Volley; k++) Assert.Equal(spawned[i], spawned[i + k]);
            if (i + Volley < spawned.Count) Assert.NotEqual(spawned[i], spawned[i + Volley]);   // and not more than eight
            volleys.Add(spawned[i]);
        }
        return volleys;
    }

    [Fact]
    public void Held_from_the_start_the_first_volley_comes_just_after_half_a_second_then_one_every_half_second()
    {
        var spawned = new List<double>();
        using var app = TestApp.WithScene(s => ToyKit.Gun(s, spawned));
        app.Find("Gun").GetComponent<Turret>()!.PressedTrue();
        // Volleys fall at about 0.52, 1.02, 1.52 and 2.02. Stopping at 2.05 takes in the fourth
        // and stays well short of a fifth at about 2.52.
        app.StepSeconds(2.05f);
        var volleys = Volleys(spawned);
        Assert.Equal(4, volleys.Count);
        // Armed in the first frame (t = 1/60): the first volley is the first frame past 1/60 + 0.5.
        Assert.InRange(volleys[0], 0.5 + Frame, 0.5 + 2 * Frame + 1e-4);
        // Shots can only fall on frames, so a gap may miss half a second by up to one frame either
        // way.
        for (var i = 1; i < volleys.Count; i++) Assert.InRange(volleys[i] - volleys[i - 1], 0.5 - Frame - 1e-4, 0.5 + Frame + 1e-4);
    }

    [Fact]
    public void After_a_long_release_a_press_fires_one_volley_per_frame_until_the_clock_is_caught_up()
    {
        var spawned = new List<double>();
        using var app = TestApp.WithScene(s => ToyKit.Gun(s, spawned));
        var turret = app.Find("Gun").GetComponent<Turret>()!;
        app.StepSeconds(2.5f); // released: next_spawn_time stays at about 0.52
        turret.PressedTrue();
        app.Step(8);
        var volleys = Volleys(spawned);
        // 0.52, 1.02, 1.52, 2.02, 2.52 are all behind the clock (about 2.52): five volleys, one a frame.
        Assert.Equal(5, volleys.Count);
        for (var i = 1; i < volleys.Count; i++) Assert.Equal(Frame, volleys[i] - volleys[i - 1], 4);
        // Caught up (next at about 3.02): the half-second rhythm resumes.
        app.StepSeconds(0.3f);
        // The clock is at about 2.5 + 8/60 + 0.3 = 2.93, still short of 3.02, so no sixth volley
        // yet.
        Assert.Equal(5, Volleys(spawned).Count);
        // Six more frames bring the clock to about 3.03, just past the next due time.
        app.Step(6);
        Assert.Equal(6, Volleys(spawned).Count);
    }

    [Fact]
    public void A_copy_is_removed_one_second_after_it_was_fired_although_it_carries_a_13_second_bubble()
    {
        var spawned = new List<double>();
        using var app = TestApp.WithScene(s => ToyKit.Gun(s, spawned));
        var turret = app.Find("Gun").GetComponent<Turret>()!;
        app.Step();
        turret.Shoot();
        Assert.NotNull(app.Runtime.Find("Bubble(Clone)")!.GetComponent<Kuvvet>());
        // This makes 58 frames, with the copy still alive. The three steps further down reach
        // frame 61, just past the full second.
        app.StepSeconds(1f - 2 * Frame);
        Assert.Equal(1, app.Runtime.CountWithTag("bubble"));
        app.Step(3);
        Assert.Equal(0, app.Runtime.CountWithTag("bubble"));
    }

    [Fact]
    public void A_shot_leaves_backwards_along_the_gun_forward_axis_with_the_push_of_a_continuous_force()
    {
        var spawned = new List<double>();
        using var app = TestApp.WithScene(s => ToyKit.Gun(s, spawned));
        var gun = app.Find("Gun");
        gun.Transform.EulerAngles = new System.Numerics.Vector3(0, 90, 0); // forward is +x
        app.Step();
        gun.GetComponent<Turret>()!.Shoot();
        var bubble = app.Runtime.Find("Bubble(Clone)")!;
        app.Step(2, 0.02f);
        var body = bubble.GetComponent<RigidBody>()!;
        var v = body.Velocity;
        // 10 000 N on the bubble's mass for one step of 0.02 s, along -x, less the bubble's drag over the two steps.
        var push = 10000f * 0.02f / body.Mass;
        // The velocity is negative, so -push, the full speed without drag, is the lower bound. The
        // upper bound takes off two steps of drag and 2% of slack: a mass of 1 and a drag of 1
        // would give -200 to -188.16.
        Assert.InRange(v.X, -push, -push * (1f - 2f * 0.02f * body.Drag) * 0.98f);
    }

    [Fact]
    public void Each_volley_draws_the_pitch_of_the_bubble_sound_between_0_6_and_1_1()
    {
        var spawned = new List<double>();
        using var app = TestApp.WithScene(s => ToyKit.Gun(s, spawned));
        var source = app.Find("BubbleButton").GetComponent<AudioSource>()!;
        var turret = app.Find("Gun").GetComponent<Turret>()!;
        var seen = new HashSet<float>();
        for (var i = 0; i < 50; i++)
        {
            turret.ChangePitch(turret.bubbleButton);
            Assert.InRange(source.Pitch, 0.6f, 1.1f);
            seen.Add(source.Pitch);
        }
        // More than 40 different values in 50 draws rule out a fixed pitch or a choice from a
        // short list, while leaving room for a few repeats.
        Assert.True(seen.Count > 40);
    }

    [Fact]
    public void BubbleChange_takes_the_picture_colour_and_DestroyAllBubbles_removes_every_active_bubble()
    {
        var spawned = new List<double>();
        using var app = TestApp.WithScene(s =>
        {
            ToyKit.Gun(s, spawned);
            s.Create("Swatch", ui: true).AddComponent<Image>().Color = new Engine.Rendering.Color(0.2f, 0.4f, 0.6f, 0.5f);
        });
        var turret = app.Find("Gun").GetComponent<Turret>()!;
        turret.BubbleChange(app.Find("Swatch"));
        Assert.Equal(new Engine.Rendering.Color(0.2f, 0.4f, 0.6f, 0.5f), turret.mtrl!.Color);
        app.Step();
        // Shoot makes a single copy, not a volley, so five calls give five bubbles.
        for (var i = 0; i < 5; i++) turret.Shoot();
        turret.DestroyAllBubbles();
        Assert.Equal(5, app.Runtime.CountWithTag("bubble")); // removal takes effect at the end of the frame
        app.Step();
        Assert.Equal(0, app.Runtime.CountWithTag("bubble"));
        Assert.NotNull(app.Runtime.FindIncludingInactive("Bubble")); // the template under its inactive holder stays
    }
}
