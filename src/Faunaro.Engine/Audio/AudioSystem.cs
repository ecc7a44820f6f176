using Faunaro.Engine.Core;

namespace Faunaro.Engine.Audio;

// The audio model: every sounding voice and the one global pause. The backend reads Voices each
// frame and mirrors them (start, pitch, volume, stop); it never decides what plays. While Paused,
// voices neither advance nor sound, and the pause lasts across scene loads (it lives here, not in a
// scene). Voices advance on unscaled time: a time scale of 0 does not silence sound.
// NOTE: the backend starts a voice at the sync that follows Play, so a voice does not advance in the
// frame it was started; otherwise the model would end it, and the backend cut it, one frame short.
public sealed class AudioSystem
{
    private readonly List<AudioVoice> _voices = new();
    private readonly Stack<AudioVoice> _pool = new();
    private int _nextId = 1;

    /// <summary>The global pause: silences every source at once.</summary>
    public bool Paused { get; set; }

    public float MasterVolume { get; set; } = 1f;

    /// <summary>Voices sounding now (read by the backend; do not keep references across frames).</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Ids of voices that ended or were stopped since the backend last looked.</summary>
    public List<int> StoppedSinceLastSync { get; } = new();

    internal void StartMain(AudioSource source, AudioClip clip)
    {
        StopMain(source);
        source.MainVoice = Add(source, clip, oneShot: false, 1f);
    }

    internal void StopMain(AudioSource source)
    {
        if (source.MainVoice is { } v) End(v);
        source.MainVoice = null;
    }

    internal void StartOneShot(AudioSource source, AudioClip clip, float volumeScale) => Add(source, clip, oneShot: true, volumeScale);

    internal void StopAll(AudioSource source)
    {
        for (var i = 0; i < _voices.Count; i++)
            if (_voices[i].Source == source) End(_voices[i]);
        source.MainVoice = null;
    }

    internal bool HasOneShots(AudioSource source)
    {
        for (var i = 0; i < _voices.Count; i++)
            if (_voices[i].Source == source && _voices[i].OneShot && !_voices[i].Finished) return true;
        return false;
    }

    /// <summary>Advances voices by the frame's real time; called once per frame by the frame loop.</summary>
    internal void Advance(float unscaledDelta)
    {
        if (!Paused)
        {
            for (var i = 0; i < _voices.Count; i++)
            {
                var v = _voices[i];
                if (v.Finished) continue;
                if (v.Fresh)
                {
                    v.Fresh = false;
                    continue;
                }
                v.Position += unscaledDelta * MathF.Max(0.01f, MathF.Abs(v.Source.Pitch));
                // The exact length in double: the float Length of 300 samples at 1000 Hz is a hair over 0.3 s.
                var length = (double)v.Clip.SampleCount / v.Clip.Frequency;
                if (v.Position >= length)
                {
                    if (!v.OneShot && v.Source.Loop) v.Position %= Math.Max(1e-3, length);
                    else End(v);
                }
            }
        }
        var j = 0;
        for (var i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Finished)
            {
                if (v.Source.MainVoice == v) v.Source.MainVoice = null;
                _pool.Push(v);
            }
            else _voices[j++] = v;
        }
        _voices.RemoveRange(j, _voices.Count - j);
    }

    private AudioVoice Add(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = _pool.Count > 0 ? _pool.Pop() : new AudioVoice();
        v.Id = _nextId++;
        v.Clip = clip;
        v.Source = source;
        v.OneShot = oneShot;
        v.VolumeScale = volumeScale;
        v.Position = 0;
        v.Finished = false;
        v.Fresh = true;
        _voices.Add(v);
        return v;
    }

    private void End(AudioVoice v)
    {
        if (v.Finished) return;
        v.Finished = true;
        StoppedSinceLastSync.Add(v.Id);
    }
}
