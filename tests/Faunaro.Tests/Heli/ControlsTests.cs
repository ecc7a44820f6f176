/*
 * Exercises what surrounds the flight model: key handling in the control panel, the checkpoint
 * course with its arrow, the chase camera and the game's info panel. Helicopter scenes come from
 * HeliKit's Build, while the course, camera and arrow tests make their own few objects. Objects
 * and their fields are set while the scene is built, then frames are stepped, mostly at the fixed
 * Step length so that a frame matches one physics step. Results are read from components, object
 * activity and recorded key events.
 */
using System.Numerics;
using Faunaro.Engine.Audio;
using Faunaro.Engine.Input;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using Faunaro.Heli;
using Xunit;
using static Faunaro.Tests.Heli.HeliKit;

namespace Faunaro.Tests.Heli;

public class ControlsTests
{
    private static List<PressedKeyCode[]> Record(TestApp app)
    {
        var list = new List<PressedKeyCode[]>();
        // A copy of the array is kept, so the record of one step stays true even if the sender
        // uses the same array again for the next.
        app.Find("Panel").GetComponent<ControlPanel>()!.KeyPressed += a => list.Add((PressedKeyCode[])a.Clone());
        return list;
    }

    [Fact]
    public void With_no_key_held_the_panel_still_raises_an_empty_array_every_physics_step()
    {
        using var app = TestApp.WithScene(s => Build(s, new Vector3(0, 50, 0), panel: true));
        app.Step(dt: Step);
        // Recording starts after the first step, so the ten events counted below belong to the ten
        // steps that follow.
        var got = Record(app);
        app.Step(10, Step);
        Assert.Equal(10, got.Count);
        Assert.All(got, a => Assert.Empty(a));
    }

    [Theory]
    [InlineData(new[] { KeyCode.S, KeyCode.W }, new[] { PressedKeyCode.ForwardPressed, PressedKeyCode.BackPressed })]
    [InlineData(new[] { KeyCode.E, KeyCode.Space, KeyCode.A }, new[] { PressedKeyCode.SpeedUpPressed, PressedKeyCode.LeftPressed, PressedKeyCode.TurnRightPressed })]
    [InlineData(new[] { KeyCode.C, KeyCode.D, KeyCode.Q }, new[] { PressedKeyCode.SpeedDownPressed, PressedKeyCode.RightPressed, PressedKeyCode.TurnLeftPressed })]
    public void Held_keys_come_in_ascending_action_order(KeyCode[] held, PressedKeyCode[] expected)
    {
        using var app = TestApp.WithScene(s => Build(s, new Vector3(0, 50, 0), panel: true));
        app.Step(dt: Step);
        var got = Record(app);
        // Keys go down in an order that differs from the expected one, which shows that the array
        // follows the action order and not the order of pressing.
        foreach (var k in held) app.Host.Key(k, true);
        app.Step(3, Step);
        Assert.All(got, a => Assert.Equal(expected, a));
    }

    [Fact]
    public void W_and_S_held_together_the_later_S_wins_in_the_air()
    {
        using var app = TestApp.WithScene(s => Build(s, new Vector3(0, 50, 0), panel: true));
        app.Step(dt: Step);
        app.Host.Key(KeyCode.W, true).Key(KeyCode.S, true);
        // Each step moves the stick by 0.02, so 25 steps of S reach -0.5. If W won the value would
        // be positive, and if the two cancelled out it would stay at 0.
        app.Step(25, Step);
        Assert.Equal(-0.5f, Controller(app).hMove.Y, 3);
    }

    [Fact]
    public void M_at_volume_0_5_turns_the_music_to_full_and_starts_it_once()
    {
        using var app = TestApp.WithScene(s => Build(s, new Vector3(0, 50, 0), panel: true));
        app.Step(dt: Step);
        var music = app.Find("Music").GetComponent<AudioSource>()!;
        Assert.False(music.IsPlaying);
        app.Host.Key(KeyCode.M, true);
        app.Step(dt: Step);
        Assert.Equal(1f, music.Volume);
        Assert.True(music.IsPlaying);
        // The voice id identifies one playback. The same id after 20 more steps means that the
        // held key did not start the music again.
        var voice = VoiceId(app, music);
        app.Step(20, Step);
        Assert.Equal(voice, VoiceId(app, music)); // not restarted while the key stays down
        // Volume and playback are changed by hand so that a reaction to the key's release would
        // show as the music starting again.
        music.Volume = 0.8f;
        music.Stop();
        app.Host.Key(KeyCode.M, false);
        app.Step(2, Step);
        Assert.False(music.IsPlaying); // released: nothing changes
    }

    /// <summary>
    /// Gives the id of the first unfinished voice played by this source, or -1 when there is none,
    /// so two equal ids mean the same playback is still running.
    /// </summary>
    private static int VoiceId(TestApp app, AudioSource source)
    {
        foreach (var v in app.Runtime.Audio.Voices)
            if (v.Source == source && !v.Finished) return v.Id;
        return -1;
    }

    /// <summary>
    /// Builds a course of count checkpoints whose order in the list is the order of flying. The
    /// arrow first aims at a separate SceneTarget, so a test can tell whether the course has
    /// redirected it. A count of 0 gives an empty list, not null.
    /// </summary>
    private static void Course(Scene s, int count)
    {
        var arrowTarget = s.Create("SceneTarget");
        var arrow = s.Create("Arrow").AddComponent<LookAtTargetController2>();
        arrow.Target = arrowTarget.Transform;
        var list = new Checkpoint[count];
        for (var i = 0; i < count; i++)
        {
            var cp = s.Create("CP" + i);
            cp.Transform.Position = new Vector3(i * 10, 0, 20);
            list[i] = cp.AddComponent<Checkpoint2>();
        }
        var c = s.Create("Course").AddComponent<CheckpointController2>();
        c.CheckpointsList = list;
        c.Arrow = arrow;
    }

    /// <summary>
    /// Find has to return inactive objects too, since the tests also use this to show that
    /// something is switched off.
    /// </summary>
    private static bool Active(TestApp app, string name) => app.Find(name).ActiveSelf;

    [Fact]
    public void A_course_of_three_shows_one_checkpoint_at_a_time_and_ends_with_none_and_no_arrow()
    {
        using var app = TestApp.WithScene(s => Course(s, 3));
        app.Step();
        // Asking for the base type finds the derived LookAtTargetController2 that Course added;
        // the checkpoint lookups below work the same way.
        var arrow = app.Find("Arrow").GetComponent<LookAtTargetController>()!;
        Assert.Equal([true, false, false], new[] { Active(app, "CP0"), Active(app, "CP1"), Active(app, "CP2") });
        Assert.Same(app.Find("CP0").Transform, arrow.Target);

        app.Find("CP1").GetComponent<Checkpoint>()!.RaiseTriggerEnter(arrow); // not on yet: not subscribed
        Assert.Equal(0, app.Find("Course").GetComponent<CheckpointController>()!.CheckpointId);

        // The arrow merely serves as the entering component. Passing the current checkpoint
        // switches it off, switches the next one on and aims the arrow there.
        app.Find("CP0").GetComponent<Checkpoint>()!.RaiseTriggerEnter(arrow);
        Assert.Equal([false, true, false], new[] { Active(app, "CP0"), Active(app, "CP1"), Active(app, "CP2") });
        Assert.Same(app.Find("CP1").Transform, arrow.Target);
        app.Find("CP1").GetComponent<Checkpoint>()!.RaiseTriggerEnter(arrow);
        Assert.Equal([false, false, true], new[] { Active(app, "CP0"), Active(app, "CP1"), Active(app, "CP2") });
        Assert.Same(app.Find("CP2").Transform, arrow.Target);   // the last one is still to be flown through
        Assert.True(Active(app, "Arrow"));
        Assert.Equal(2, app.Find("Course").GetComponent<CheckpointController>()!.CheckpointId);
        app.Find("CP2").GetComponent<Checkpoint>()!.RaiseTriggerEnter(arrow);
        Assert.Equal([false, false, false], new[] { Active(app, "CP0"), Active(app, "CP1"), Active(app, "CP2") });
        Assert.False(Active(app, "Arrow"));
        // Three checkpoints give four lines, as many as the states checked above, counting the
        // last one with no checkpoint on.
        Assert.Equal(4, app.Log.Lines.Count(l => l.Line == "Activate"));
    }

    [Fact]
    public void An_empty_course_leaves_the_arrow_as_the_scene_set_it()
    {
        using var app = TestApp.WithScene(s => Course(s, 0));
        app.Step();
        Assert.True(Active(app, "Arrow"));
        // With no checkpoint to aim at, the arrow must keep both its activity and its target, and
        // the current checkpoint is null.
        Assert.Same(app.Find("SceneTarget").Transform, app.Find("Arrow").GetComponent<LookAtTargetController>()!.Target);
        Assert.Null(app.Find("Course").GetComponent<CheckpointController>()!.CurrentCheckpoint);
    }

    [Theory]
    [InlineData(-90f)] // target heading straight up
    [InlineData(90f)]  // straight down
    public void A_target_heading_straight_up_or_down_turns_the_chase_camera_towards_world_forward(float pitch)
    {
        using var app = TestApp.WithScene(s =>
        {
            var target = s.Create("Target");
            target.Transform.Position = new Vector3(10, 5, 0);
            target.Transform.EulerAngles = new Vector3(pitch, 0, 0);
            var cam = s.Create("Cam");
            cam.Transform.EulerAngles = new Vector3(0, 120, 0);
            cam.AddComponent<FollowTargetCamera2>().Target = target.Transform;
        });
        app.Step(300, Step);
        var cam = app.Find("Cam").Transform;
        Assert.True(Vector3.Distance(Vector3.UnitZ, cam.Forward) < 1e-3f, $"forward {cam.Forward}");
        Assert.True(Vector3.Distance(new Vector3(10, 5, 0), cam.Position) < 1e-3f);
    }

    [Fact]
    public void The_chase_camera_follows_heading_on_the_ground_plane_only()
    {
        using var app = TestApp.WithScene(s =>
        {
            var target = s.Create("Target");
            target.Transform.EulerAngles = new Vector3(30, 90, 20); // nose down, rolled, heading +x
            s.Create("Cam").AddComponent<FollowTargetCamera2>().Target = target.Transform;
        });
        app.Step(dt: Step);
        var first = Vector3.Dot(app.Find("Cam").Transform.Forward, Vector3.UnitX);
        Assert.InRange(first, 0.05f, 0.3f); // moved a fraction 5 · 0.02 of the way
        // With a tenth of the gap closed per step, 300 steps leave practically nothing, so the
        // tight tolerance tests the final heading and not the speed.
        app.Step(300, Step);
        var cam = app.Find("Cam").Transform;
        Assert.True(Vector3.Distance(Vector3.UnitX, cam.Forward) < 1e-3f);
        // An up axis equal to world up shows that neither the target's pitch of 30 nor its roll of
        // 20 reaches the camera.
        Assert.True(Vector3.Distance(Vector3.UnitY, cam.Up) < 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_arrow_snaps_to_its_target_without_smoothing_and_eases_with_it(bool smooth)
    {
        using var app = TestApp.WithScene(s =>
        {
            s.Create("Target").Transform.Position = new Vector3(10, 0, 0);
            var a = s.Create("Arrow").AddComponent<LookAtTargetController2>();
            // Root 0 is the Target, because it was created first; creating another object before
            // it would make the arrow aim at the wrong one.
            a.Target = s.GetRoot(0).Transform;
            a.smooth = smooth;
        });
        app.Step();
        // The arrow starts facing +z, at a right angle to its target on +x, so this is 0 before
        // turning and 1 when fully aimed.
        var along = Vector3.Dot(app.Find("Arrow").Transform.Forward, Vector3.UnitX);
        if (smooth) Assert.InRange(along, 0.05f, 0.3f);
        else Assert.Equal(1f, along, 4);
    }

    [Fact]
    public void While_the_info_panel_shows_the_engine_text_is_hidden_yet_kept_up_to_date()
    {
        using var app = TestApp.WithScene(s => Build(s, new Vector3(0, 50, 0)));
        app.Step();
        Assert.True(app.Find("InfoPanel").ActiveSelf);
        Assert.False(app.Find("EngineText").ActiveSelf);
        Assert.False(app.Find("Restart").ActiveSelf);
        Assert.False(app.Find("Info").ActiveSelf);
        // The value changes while the text is hidden. It must read 7 once shown, since 7.5 is cut
        // and not rounded to 8.
        Controller(app).EngineForce = 7.5f;
        var ui = app.Find("UI").GetComponent<UIGameController>()!;
        ui.HideInfo();
        Assert.True(app.Find("EngineText").ActiveSelf);
        Assert.Equal("Engine value [ 7 ] ", app.Find("EngineText").GetComponent<Text>()!.Value);
        Assert.False(app.Find("InfoPanel").ActiveSelf);
        // This field is static and so shared between tests; it has to point at the controller of
        // the app started here.
        Assert.Same(ui, UIGameController2.runtime);
    }
}
