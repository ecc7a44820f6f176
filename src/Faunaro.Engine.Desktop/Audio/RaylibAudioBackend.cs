using Faunaro.Engine.Audio;
using Faunaro.Engine.Platform;
using static Raylib_cs.Raylib;

namespace Faunaro.Engine.Desktop.Audio;

// Plays the engine's audio model through raylib: every sounding voice of the model gets a raylib
// sound (the clip's own, or an alias of it when the clip already sounds), kept in step once per
// frame: pitch, volume (source x voice x master, 0 when muted), loop restarts, stops, the global
// pause. It never decides what plays; the model does.
// NOTE: with no audio device (a machine without sound, CI) Sync only acknowledges the model's stops:
// nothing is loaded or played, and raylib's alias call, which would crash there, is never made.
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int SweepEverySyncs = 600;

    private readonly ResourceCache<AudioClip, ClipSounds> _clips = new();
    private readonly Dictionary<int, VoiceBinding> _bindings = new();
    private readonly Stack<VoiceBinding> _pool = new();
    private readonly List<int> _gone = new();
    private bool _paused, _disposed;
    private long _syncs;

    /// <summary>Whether raylib has an audio device open; false means every call is a silent no-op.</summary>
    public bool DeviceReady => !_disposed && IsAudioDeviceReady();

    /// <summary>Engine voices that have a raylib sound now.</summary>
    public int BoundVoices => _bindings.Count;

    /// <summary>Clips with a loaded sound.</summary>
    public int LoadedClips => _clips.Count;

    public void Sync(AudioSystem audio)
    {
        var stopped = audio.StoppedSinceLastSync;
        if (!DeviceReady)
        {
            stopped.Clear();
            return;
        }
        _syncs++;

        for (var i = 0; i < stopped.Count; i++)
            if (_bindings.Remove(stopped[i], out var binding)) Release(binding);
        stopped.Clear();

        if (audio.Paused != _paused)
        {
            _paused = audio.Paused;
            foreach (var binding in _bindings.Values)
            {
                if (!binding.Started) continue;
                if (_paused) PauseSound(binding.Sound);
                else ResumeSound(binding.Sound);
            }
        }

        var voices = audio.Voices;
        for (var i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            if (voice.Finished) continue;
            if (!_bindings.TryGetValue(voice.Id, out var binding))
            {
                binding = Bind(voice);
                if (binding is null) continue;
                _bindings.Add(voice.Id, binding);
            }
            binding.Seen = _syncs;
            Apply(binding, voice, audio.MasterVolume);
        }

        // A voice that left the model without a stop notice must not sound on.
        foreach (var (id, binding) in _bindings)
            if (binding.Seen != _syncs) _gone.Add(id);
        for (var i = 0; i < _gone.Count; i++)
        {
            if (_bindings.Remove(_gone[i], out var binding)) Release(binding);
        }
        _gone.Clear();

        if (_syncs % SweepEverySyncs == 0) _clips.Sweep();
    }

    private VoiceBinding? Bind(AudioVoice voice)
    {
        if (!_clips.TryGet(voice.Clip, out var clip))
        {
            clip = new ClipSounds(voice.Clip);
            _clips.Add(voice.Clip, clip);
        }
        if (!clip.TryAcquire(out var sound, out var alias)) return null;
        var binding = _pool.Count > 0 ? _pool.Pop() : new VoiceBinding();
        binding.Reset(clip, sound, alias);
        return binding;
    }

    private void Apply(VoiceBinding binding, AudioVoice voice, float master)
    {
        var source = voice.Source;
        var volume = source.Mute ? 0f : Math.Clamp(source.Volume * voice.VolumeScale * master, 0f, 1f);
        // The model advances voices by |pitch| too; raylib cannot play backwards.
        var pitch = MathF.Max(0.01f, MathF.Abs(source.Pitch));
        if (pitch != binding.Pitch)
        {
            SetSoundPitch(binding.Sound, pitch);
            binding.Pitch = pitch;
        }
        if (volume != binding.Volume)
        {
            SetSoundVolume(binding.Sound, volume);
            binding.Volume = volume;
        }
        if (_paused) return;
        if (!binding.Started)
        {
            PlaySound(binding.Sound);
            binding.Started = true;
        }
        else if (!voice.OneShot && source.Loop && !IsSoundPlaying(binding.Sound))
        {
            PlaySound(binding.Sound);
        }
    }

    private void Release(VoiceBinding binding)
    {
        binding.Clip.Release(binding.Sound, binding.Alias);
        binding.Clip = null!;
        _pool.Push(binding);
    }

    /// <summary>Stops and unloads every sound. Call before the audio device closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        var ready = IsAudioDeviceReady();
        _disposed = true;
        if (!ready) return;
        foreach (var binding in _bindings.Values) binding.Clip.Release(binding.Sound, binding.Alias);
        _bindings.Clear();
        _clips.UnloadAll();
    }
}
