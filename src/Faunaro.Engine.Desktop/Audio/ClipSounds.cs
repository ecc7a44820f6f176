using Faunaro.Engine.Audio;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Faunaro.Engine.Desktop.Audio;

/// <summary>
/// The raylib sounds of one clip: the sound made from its samples, and aliases of it (sharing the
/// samples) for voices that overlap. Aliases are kept for reuse once their voice ends.
/// NOTE: raylib crashes making an alias of a sound when no audio device is open; the backend never
/// gets here without one, and the check stays here as well.
/// </summary>
internal sealed unsafe class ClipSounds : CachedResource<AudioClip>
{
    /// <summary>More overlapping voices of one clip than this stay silent.</summary>
    public const int MaxAliases = 16;

    private readonly Rl.Sound _sound;
    private readonly List<Rl.Sound> _freeAliases = new();
    private readonly List<Rl.Sound> _allAliases = new();
    private bool _soundInUse;

    public bool Valid { get; }
    public int AliasCount => _allAliases.Count;

    public ClipSounds(AudioClip clip)
    {
        var samples = clip.Samples;
        if (samples.Length == 0) return;
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
        fixed (short* data = pcm)
        {
            // Copies the samples: the managed buffer may go once this returns.
            _sound = LoadSoundFromWave(new Rl.Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            });
        }
        Valid = IsSoundValid(_sound);
    }

    /// <summary>A sound free to play now, or false when the clip cannot sound another voice.</summary>
    public bool TryAcquire(out Rl.Sound sound, out bool alias)
    {
        sound = default;
        alias = false;
        if (!Valid) return false;
        if (!_soundInUse)
        {
            _soundInUse = true;
            sound = _sound;
            return true;
        }
        alias = true;
        if (_freeAliases.Count > 0)
        {
            sound = _freeAliases[^1];
            _freeAliases.RemoveAt(_freeAliases.Count - 1);
            return true;
        }
        if (_allAliases.Count >= MaxAliases || !IsAudioDeviceReady()) return false;
        sound = LoadSoundAlias(_sound);
        _allAliases.Add(sound);
        return true;
    }

    public void Release(Rl.Sound sound, bool alias)
    {
        StopSound(sound);
        if (alias) _freeAliases.Add(sound);
        else _soundInUse = false;
    }

    public override void Unload()
    {
        // Aliases share the samples of the sound: they go first.
        for (var i = 0; i < _allAliases.Count; i++) UnloadSoundAlias(_allAliases[i]);
        _allAliases.Clear();
        _freeAliases.Clear();
        if (Valid) UnloadSound(_sound);
    }
}
