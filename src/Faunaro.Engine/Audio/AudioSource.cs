using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.Audio;

/// <summary>
/// Plays clips on its object. <see cref="Play"/> (re)starts the main clip; <see cref="PlayOneShot"/>
/// adds an overlapping voice that Stop does not cut. With <see cref="PlayOnEnable"/> the main clip starts
/// every time the object becomes active, so deactivating and activating restarts the music.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnEnable { get; set; }

    internal AudioVoice? MainVoice;

    public bool IsPlaying => MainVoice is { Finished: false } || Audio.HasOneShots(this);

    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled) return;
        Audio.StartMain(this, Clip);
    }

    public void Stop() => Audio.StopMain(this);

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        Audio.StartOneShot(this, clip, volumeScale);
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => Audio.StopAll(this);

    // The copy's field still points at the original's voice; a copy starts silent.
    protected override void OnCloned(Component original) => MainVoice = null;
}
