/*
 * Drives one looping audio source through a real window and checks the engine's voices against the
 * sounds the backend has bound. Every step must hold on machines with and without a sound device,
 * so expectations branch on DeviceReady.
 */
using Faunaro.Engine.Audio;
using Xunit;
using Xunit.Abstractions;

namespace Faunaro.Desktop.Tests.Backend;

[Collection(RealWindowCollection.Name)]
public sealed class AudioBackendTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void Playing_overlapping_pausing_and_stopping_never_fail_with_or_without_a_sound_device()
    {
        // Assigned inside the scene callback, which needs to have run before the first use below.
        AudioSource? source = null;
        var clip = new AudioClip("beep", Tone(0.5f, 22050), 22050);
        using var window = TestWindow.Open(output, scene =>
        {
            source = scene.Create("Speaker").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
        }, audio: true);
        var audio = window.Host.Audio;
        output.WriteLine($"sound device ready: {audio.DeviceReady}");
        window.Step();
        // Without a device the program runs silent and says so once, as information: no raylib warning.
        var said = window.Log.Lines;
        Assert.DoesNotContain(said, l => l.Line.Contains("AUDIO:", StringComparison.Ordinal));
        // The line is expected exactly once without a device and not at all with one.
        Assert.Equal(audio.DeviceReady ? 0 : 1, said.Count(l => l.Level == Faunaro.Engine.Logging.LogLevel.Info && l.Line == Faunaro.Engine.Desktop.RaylibTrace.NoSoundLine));

        source!.Play();
        source.PlayOneShot(clip);
        source.PlayOneShot(clip, 0.5f);
        window.Step();
        // Play and the two one-shots each add a voice, with or without a device.
        Assert.Equal(3, window.Runtime.Audio.Voices.Count);
        // With a device each voice sounds on its own raylib sound (two of them aliases); without, none is made.
        Assert.Equal(audio.DeviceReady ? 3 : 0, audio.BoundVoices);

        window.Runtime.Audio.Paused = true;
        source.PlayOneShot(clip);
        window.Step(3);
        window.Runtime.Audio.Paused = false;
        source.Mute = true;
        source.Pitch = -2f;
        window.Step(2);
        source.Stop();
        window.Step();
        Assert.Empty(window.Runtime.Audio.StoppedSinceLastSync);
        // Only a device gives bound voices to compare; without one this holds for any count.
        Assert.Equal(window.Runtime.Audio.Voices.Count, audio.DeviceReady ? audio.BoundVoices : window.Runtime.Audio.Voices.Count);
        window.AssertNoErrors();
    }

    /// <summary>
    /// Half a second at 22050 gives 11025 samples of a 440 Hz sine, about 50 per cycle, peaking at
    /// 0.3.
    /// </summary>
    private static float[] Tone(float seconds, int rate)
    {
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 2f * MathF.PI * 440f / rate);
        return samples;
    }
}
