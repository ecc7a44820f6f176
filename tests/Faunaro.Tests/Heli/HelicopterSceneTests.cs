/*
 * Plays the real helicopter scene from start to restart, driving it only with key presses, button
 * clicks and a moved camera, and reading the result from named scene objects. Each test starts its
 * own app through StartInMain, and most close the info panel before flying. FlyToTheFirstRing is a
 * timed key sequence whose outcome, one checkpoint passed, the flight tests share. Time advances
 * only when a test steps the app, so the durations count simulated seconds.
 */
using Faunaro.Engine.Audio;
using Faunaro.Engine.Input;
using Faunaro.Engine.UI;
using Faunaro.Heli;
using Faunaro.Scenes;
using Xunit;

namespace Faunaro.Tests.Heli;

public class HelicopterSceneTests
{
    /// <summary>
    /// Returns the app once the helicopter scene is active and uncovered; a click made earlier
    /// would meet the wait panel. The caller owns the app and disposes it.
    /// </summary>
    private static TestApp StartInMain()
    {
        var app = TestApp.Start(startScene: 5);
        app.StepSeconds(1.3f); // the wait panel covers the screen for its first 1.2 s
        Assert.Equal(SceneCatalog.Helicopter, app.Runtime.Scenes.ActiveScene.Name);
        return app;
    }

    /// <summary>Space for 2.6 s (engine 13), then W from 3 s to 5 s; frames of 1/60 s.</summary>
    private static void FlyToTheFirstRing(TestApp app)
    {
        app.Host.Key(KeyCode.Space, true);
        app.StepSeconds(2.6f);
        app.Host.Key(KeyCode.Space, false);
        // The pause brings the sequence to 3 s before W goes down. With 2 s of W and 3 s of
        // drifting on afterwards, the whole flight takes 8 s.
        app.StepSeconds(0.4f);
        app.Host.Key(KeyCode.W, true);
        app.StepSeconds(2f);
        app.Host.Key(KeyCode.W, false);
        app.StepSeconds(3f);
    }

    [Fact]
    public void The_helicopter_lifts_off_and_flies_through_the_first_checkpoint_and_the_arrow_turns_to_the_second()
    {
        using var app = StartInMain();
        app.Click("HideInfoButton");
        var c = app.Find("Helicopter").GetComponent<HelicopterController>()!;
        Assert.True(c.IsOnGround);
        FlyToTheFirstRing(app);
        Assert.False(c.IsOnGround);
        Assert.InRange(app.Find("Helicopter").Transform.Position.Y, 8f, 30f);
        var course = app.Find("Course").GetComponent<CheckpointController>()!;
        Assert.Equal(1, course.CheckpointId);
        Assert.False(app.Find("Checkpoint1").ActiveSelf);
        Assert.True(app.Find("Checkpoint2").ActiveSelf);
        // The arrow must hold the very transform of the second ring, not merely an equal position.
        Assert.Same(app.Find("Checkpoint2").Transform, app.Find("Arrow").GetComponent<LookAtTargetController>()!.Target);
        Assert.Contains(app.Log.Lines, l => l.Line == "Activate");
        Assert.Equal("Engine value [ 13 ] ", app.Find("EngineForceView").GetComponent<Text>()!.Value);
        Assert.True(app.Find("MainRotor").GetComponent<HeliRotorController>()!.RotarSpeed > 1000f);
    }

    [Fact]
    public void The_next_ring_shows_as_a_ghost_and_the_current_one_fades_as_the_camera_comes_close()
    {
        using var app = StartInMain();
        app.Click("HideInfoButton");
        // This is a reference to the ring's material, so reading its colour again after a step
        // shows the faded value without another lookup.
        var ring = app.Find("Checkpoint1").GetComponent<Engine.Rendering.MeshRenderer>()!.SharedMaterial!;
        Assert.True(app.Find("CheckpointGhost2").ActiveSelf); // the ring after the current one
        Assert.False(app.Find("CheckpointGhost1").ActiveSelf || app.Find("CheckpointGhost3").ActiveSelf);
        var far = ring.Color.A;
        Assert.Equal(1f, far, 2); // seen from the pad, 30 m away: solid

        // The camera goes 4 m from the ring along Z, and the single step after it lets the scene
        // work out the fade from the new distance.
        app.Find("Main Camera").Transform.Position = app.Find("Checkpoint1").Transform.Position - new System.Numerics.Vector3(0f, 0f, 4f);
        app.Step();
        Assert.InRange(ring.Color.A, 0.2f, 0.5f); // close by: faint, the view through it stays open

        // The ghost must move on with the course: passing ring 1 makes ring 2 current, so ghost 2
        // goes and ghost 3 appears.
        FlyToTheFirstRing(app);
        Assert.Equal(1, app.Find("Course").GetComponent<CheckpointController>()!.CheckpointId);
        Assert.True(app.Find("CheckpointGhost3").ActiveSelf);
        Assert.False(app.Find("CheckpointGhost2").ActiveSelf);
    }

    [Fact]
    public void The_display_starts_with_the_info_panel_and_restart_starts_the_course_again()
    {
        using var app = StartInMain();
        Assert.True(app.Find("InfoPanel").ActiveSelf);
        Assert.False(app.Find("EngineForceView").ActiveSelf);
        Assert.False(app.Find("RestartButton").ActiveSelf);
        app.Click("HideInfoButton");
        Assert.True(app.Find("RestartButton").ActiveSelf);
        FlyToTheFirstRing(app);
        app.Click("RestartButton");
        // Restarting needs the same 1.3 s as the first start. The objects are then looked up by
        // name again rather than kept from before the restart.
        app.StepSeconds(1.3f);
        Assert.Equal(0, app.Find("Course").GetComponent<CheckpointController>()!.CheckpointId);
        Assert.True(app.Find("Checkpoint1").ActiveSelf);
        Assert.True(app.Find("Helicopter").GetComponent<HelicopterController>()!.IsOnGround);
        // The flight left the engine at 13, so zero here shows that the restart reset it.
        Assert.Equal(0f, app.Find("Helicopter").GetComponent<HelicopterController>()!.EngineForce);
    }

    [Fact]
    public void The_engine_sound_pitch_follows_the_engine_and_M_turns_the_music_to_full()
    {
        using var app = StartInMain();
        app.Click("HideInfoButton");
        var music = app.Find("MusicObject").GetComponent<AudioSource>()!;
        Assert.Equal(0.5f, music.Volume);
        app.Host.Key(KeyCode.M, true);
        app.Step(3);
        Assert.Equal(1f, music.Volume);
        app.Host.Key(KeyCode.Space, true);
        app.StepSeconds(1f);
        var sound = app.Find("Helicopter").GetComponent<AudioSource>()!;
        Assert.True(sound.IsPlaying);
        // Pitch is the engine force divided by 40, so a force of 13 would give 0.325. Both values
        // are read after the same frame, with Space still held and the force above its starting
        // zero.
        Assert.Equal(app.Find("Helicopter").GetComponent<HelicopterController>()!.EngineForce / 40f, sound.Pitch, 4);
    }
}
