using Rl = Raylib_cs;

namespace Faunaro.Engine.Desktop.Audio;

/// <summary>One engine voice's raylib sound and what was last set on it.</summary>
internal sealed class VoiceBinding
{
    public Rl.Sound Sound;
    public bool Alias;
    public ClipSounds Clip = null!;
    public bool Started;
    public float Pitch, Volume;
    public long Seen;

    public void Reset(ClipSounds clip, Rl.Sound sound, bool alias)
    {
        Clip = clip;
        Sound = sound;
        Alias = alias;
        Started = false;
        Pitch = Volume = float.NaN;
    }
}
