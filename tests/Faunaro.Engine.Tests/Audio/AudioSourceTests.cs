/*
 * Checks how long voices live and who owns them, by stepping a test world in frames of 0.1 s and
 * reading the source and the runtime's voice list. Play and PlayOneShot add voices, the next frame
 * hands them to the backend, and only later frames move them on, so the step counts here are one
 * higher than the clip lengths alone suggest.
 */
using Faunaro.Engine.Audio;
using Xunit;

namespace Faunaro.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// At 1000 samples per second, 0.25 s becomes 250 silent samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("tone", new float[(int)(seconds * 1000)], 1000);

    private static (TestWorld World, AudioSource Source) World(float clipSeconds, bool playOnEnable = false)
    {
        var world = TestWorld.Start((_, s) =>
        {
            var source = s.Create("speaker").AddComponent<AudioSource>();
            source.Clip = Clip(clipSeconds);
            source.PlayOnEnable = playOnEnable;
        });
        // One step is a tenth of a second, the unit behind the frame counts in these tests.
        world.Dt = 0.1f;
        return (world, world.Object("speaker").GetComponent<AudioSource>()!);
    }

    [Theory]
    [InlineData(0.5f, 1f, 5)]
    [InlineData(0.25f, 1f, 3)]
    [InlineData(1f, 2f, 5)]
    [InlineData(1f, 0.5f, 20)]
    public void A_voice_sounds_for_its_clips_length_from_the_frame_it_was_handed_to_the_backend(float seconds, float pitch, int frames)
    {
        var (world, source) = World(seconds);
        source.Pitch = pitch;
        world.Step(2);

        source.Play(); // the backend starts it at the end of the next frame
        for (var i = 0; i < frames; i++)
        {
            // The expected count is length / pitch / 0.1, rounded up: 0.25 s at pitch 1 is 2.5
            // frames, so 3. The first step only hands the voice over, so it still sounds after
            // that many steps and ends in the one after the loop.
            world.Step();
            Assert.True(source.IsPlaying, $"silent after {i + 1} frames");
        }
        world.Step();
        Assert.False(source.IsPlaying);
        Assert.Empty(world.Runtime.Audio.Voices);
    }

    [Fact]
    public void The_global_pause_holds_every_voice_where_it_is()
    {
        var (world, source) = World(1f);
        source.Play();
        source.PlayOneShot(Clip(0.5f));
        world.Step(3);
        var voices = world.Runtime.Audio.Voices;
        // Copies the positions out before the pause. After three steps, one of them the hand-over,
        // both voices are 0.2 s in.
        var at = (voices[0].Position, voices[1].Position);

        world.Runtime.Audio.Paused = true;
        world.Step(30);
        Assert.Equal(at, (voices[0].Position, voices[1].Position));
        Assert.True(source.IsPlaying);

        world.Runtime.Audio.Paused = false;
        world.Runtime.Time.TimeScale = 0f; // sound runs on real time
        // The long voice has 0.8 s left, so it lasts seven more steps and ends in the eighth. The
        // one-shot, with 0.3 s left, is gone before that.
        world.Step(7);
        Assert.True(source.IsPlaying);
        world.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_starts_afresh_each_time_the_object_comes_back()
    {
        var (world, source) = World(2f, playOnEnable: true);
        Assert.True(source.IsPlaying);
        world.Step(5);
        // Kept to tell a new voice from the old one resumed.
        var first = world.Runtime.Audio.Voices[0].Id;
        Assert.True(world.Runtime.Audio.Voices[0].Position > 0);

        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        // The source reports silence at once, but the voice list is only checked after a frame has
        // run.
        world.Step();
        Assert.Empty(world.Runtime.Audio.Voices);

        source.GameObject.SetActive(true);
        Assert.True(source.IsPlaying);
        var again = world.Runtime.Audio.Voices[0];
        Assert.Equal(0, again.Position);
        Assert.NotEqual(first, again.Id);
    }

    [Fact]
    public void One_shots_overlap_and_outlive_stop()
    {
        var (world, source) = World(1f);
        var shot = Clip(0.3f);
        source.Play();
        source.PlayOneShot(shot);
        world.Step();
        source.PlayOneShot(shot);
        // The source's own voice and two one-shots of the same clip. Stop ends only the first of
        // them.
        Assert.Equal(3, world.Runtime.Audio.Voices.Count);

        source.Stop();
        world.Step();
        Assert.Equal(2, world.Runtime.Audio.Voices.Count);
        Assert.True(source.IsPlaying);
        // The second one-shot was handed over in the previous step, so its 0.3 s end in the third
        // of these; the first ended one step earlier.
        world.Step(3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_copied_source_does_not_share_the_originals_voice()
    {
        var (world, source) = World(1f);
        source.Play();
        // Copied while the original is playing, the case in which a shared voice would show: the
        // copy would report sound, and its Stop would silence the original.
        var copy = world.Runtime.Instantiate(source.GameObject).GetComponent<AudioSource>()!;

        Assert.False(copy.IsPlaying);
        copy.Stop();
        Assert.True(source.IsPlaying);
        copy.Play();
        world.Step();
        Assert.Equal(2, world.Runtime.Audio.Voices.Count);
    }
}
