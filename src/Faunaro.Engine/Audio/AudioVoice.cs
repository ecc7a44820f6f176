namespace Faunaro.Engine.Audio;

/// <summary>One sounding clip: a source's main clip or a one-shot. The backend mirrors voices into
/// real playback; headless, a voice simply ends after its length (scaled by pitch).</summary>
public sealed class AudioVoice
{
    public int Id { get; internal set; }
    public AudioClip Clip { get; internal set; } = null!;
    public AudioSource Source { get; internal set; } = null!;
    public bool OneShot { get; internal set; }
    public float VolumeScale { get; internal set; } = 1f;
    public double Position { get; internal set; }
    public bool Finished { get; internal set; }

    /// <summary>Started since the last advance: the backend has not begun playing it yet.</summary>
    internal bool Fresh;
}
