/*
 * Exercises AudioManager in a small running scene: toggling the sound, switching it off with and
 * without a wait, and restarting the music. Screen builds the scene, and each test then steps the
 * TestApp, calls the manager and reads the result from Runtime.Audio, the button's picture or the
 * playing voice. The pause belongs to the runtime's audio and not to the scene, which is why it
 * outlives a scene change.
 */
using Faunaro.Audio;
using Faunaro.Engine.Audio;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using Xunit;

namespace Faunaro.Tests.Audio;

public class AudioManagerTests
{
    private static readonly Sprite Pause = PauseSprites.Pause();
    private static readonly Sprite Play = PauseSprites.Play();

    /// <summary>A screen with music on "musicobject" and, unless left out, a pause button tagged "pausebutton" carrying the manager.</summary>
    private static void Screen(Scene s, bool pauseButton = true)
    {
        var music = s.Create("Music");
        music.Tag = AudioManager.MusicTag;
        var source = music.AddComponent<AudioSource>();
        // Ten seconds of silence, longer than a test lets it play, so a position near 0 means a
        // restart and not the loop coming round.
        source.Clip = new AudioClip("tune", new float[44100 * 10], 44100);
        source.Loop = true;
        source.PlayOnEnable = true;

        // Without a button the manager sits on a plain object that has no image and no tag, and
        // its pauseButton is left unset.
        var holder = pauseButton ? s.Create("PB", ui: true) : s.Create("Sound");
        if (pauseButton)
        {
            holder.Tag = AudioManager.PauseButtonTag;
            holder.AddComponent<Image>().Sprite = Pause;
        }
        var manager = holder.AddComponent<AudioManager>();
        manager.PauseImage = Pause;
        manager.PlayImage = Play;
        if (pauseButton) manager.pauseButton = holder.AddComponent<Button>();
    }

    /// <summary>
    /// Looked up anew at each call, so after a scene change it gives the manager of the new screen.
    /// </summary>
    private static AudioManager Manager(TestApp app) => app.Runtime.FindObjectOfType<AudioManager>()!;
    private static Sprite? Picture(TestApp app) => app.Find("PB").GetComponent<Image>()!.Sprite;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SoundControl_twice_returns_to_the_starting_pause_and_picture(bool pausedAtStart)
    {
        using var app = TestApp.WithScene(s => Screen(s));
        app.Runtime.Audio.Paused = pausedAtStart;
        app.Step();
        // The picture shows what a press would do: pause while the sound is on, play while it is
        // paused.
        var before = pausedAtStart ? Play : Pause;
        // Set by hand after the first step, so that picture and pause agree whatever the start-up
        // drew.
        app.Find("PB").GetComponent<Image>()!.Sprite = before;

        Manager(app).SoundControl();
        Assert.Equal(!pausedAtStart, app.Runtime.Audio.Paused);
        Assert.Same(pausedAtStart ? Pause : Play, Picture(app));

        Manager(app).SoundControl();
        Assert.Equal(pausedAtStart, app.Runtime.Audio.Paused);
        Assert.Same(before, Picture(app));
    }

    [Fact]
    public void AudioOff_then_AudioOn_within_half_a_second_comes_on_then_goes_off_when_the_wait_ends()
    {
        using var app = TestApp.WithScene(s => Screen(s));
        app.Step();
        Manager(app).AudioOff();
        app.StepSeconds(0.3f);
        Assert.False(app.Runtime.Audio.Paused);
        Manager(app).AudioOn();
        Assert.False(app.Runtime.Audio.Paused);
        Assert.Same(Pause, Picture(app));
        // 0.3 and 0.25 seconds make 0.55, just past the half-second wait. AudioOn does not cancel
        // a wait that is already running, so the sound still goes off.
        app.StepSeconds(0.25f);
        Assert.True(app.Runtime.Audio.Paused);
    }

    [Fact]
    public void AudioOff_waits_on_game_time_and_AudioOffNow_does_not()
    {
        using var app = TestApp.WithScene(s => Screen(s));
        app.Step();
        app.Runtime.Time.TimeScale = 0f;
        Manager(app).AudioOff();
        // With a time scale of 0 the game clock stands still, so the wait does not end however
        // long the app is stepped.
        app.StepSeconds(2f);
        Assert.False(app.Runtime.Audio.Paused);
        Manager(app).AudioOffNow();
        Assert.True(app.Runtime.Audio.Paused);
    }

    [Fact]
    public void The_pause_set_on_one_screen_is_still_set_after_a_scene_change()
    {
        using var app = TestApp.Start(scenes: _ => new SceneRegistry().Add("A", s => Screen(s)).Add("B", s => Screen(s)));
        app.Step();
        Manager(app).SoundControl();
        app.Runtime.Scenes.LoadScene("B");
        app.Step(2);
        Assert.Equal("B", app.Runtime.Scenes.ActiveScene.Name);
        // The manager on screen B must leave the pause as it finds it when it starts.
        Assert.True(app.Runtime.Audio.Paused);
        Manager(app).SoundControl();
        Assert.False(app.Runtime.Audio.Paused);
    }

    [Fact]
    public void ReplayMusic_restarts_the_music_from_the_start_and_keeps_the_pause()
    {
        using var app = TestApp.WithScene(s => Screen(s));
        app.StepSeconds(2f);
        var source = app.Find("Music").GetComponent<AudioSource>()!;
        // The margin below 2 seconds allows for the steps taken before the music starts.
        Assert.True(Voice(app, source).Position > 1.5);
        Manager(app).SoundControl(); // paused: the picture shows play
        Manager(app).ReplayMusic();
        Assert.True(app.Runtime.Audio.Paused);
        // Replaying draws the pause picture although the sound stays paused, so picture and pause
        // are checked apart.
        Assert.Same(Pause, Picture(app));
        // The voice is fetched again, because a restart may play through a different one. No step
        // has run since, so its position is still 0.
        Assert.Equal(0, Voice(app, source).Position, 3);
    }

    [Fact]
    public void After_StageMusicOff_ReplayMusic_finds_no_music_and_it_stays_off()
    {
        using var app = TestApp.WithScene(s => Screen(s));
        app.Step();
        Manager(app).StageMusicOff();
        Assert.False(app.Find("Music").ActiveSelf);
        Manager(app).ReplayMusic();
        app.Step();
        Assert.False(app.Find("Music").ActiveSelf);
        Assert.False(app.Find("Music").GetComponent<AudioSource>()!.IsPlaying);
        // The music object is inactive by now, so ReplayMusic does not find it and leaves this
        // null.
        Assert.Null(Manager(app).MusicObject);
    }

    [Fact]
    public void Without_a_pause_button_the_sound_still_toggles_and_the_music_restarts()
    {
        using var app = TestApp.WithScene(s => Screen(s, pauseButton: false));
        app.StepSeconds(1f);
        Manager(app).SoundControl();
        Assert.True(app.Runtime.Audio.Paused);
        Assert.Null(Manager(app).PB);
        Manager(app).AudioOn(); // no button set: nothing to redraw
        Assert.False(app.Runtime.Audio.Paused);
        var source = app.Find("Music").GetComponent<AudioSource>()!;
        Manager(app).ReplayMusic();
        Assert.Equal(0, Voice(app, source).Position, 3);
    }

    private static AudioVoice Voice(TestApp app, AudioSource source)
    {
        var voices = app.Runtime.Audio.Voices;
        // A finished voice can still be in the list, so it is passed over. If no live voice is
        // left the test fails with a message of its own.
        for (var i = 0; i < voices.Count; i++)
            if (voices[i].Source == source && !voices[i].Finished) return voices[i];
        throw new Xunit.Sdk.XunitException("the music is not playing");
    }
}
