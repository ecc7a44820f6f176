namespace Faunaro.Assets.Animals;

/// <summary>
/// A tiny subtractive synthesiser for animal calls: an oscillator (sine to sawtooth) with a pitch curve
/// and vibrato, mixed with noise, shaped by formant band-passes and an amplitude envelope. All random
/// noise is seeded, so a call is the same every time it is built. The steps are only written down here;
/// the call they make renders them when its samples are first read.
/// </summary>
internal sealed class CallSynth
{
    public const int Rate = AnimalCall.SampleRate;

    private readonly int _seed;
    private readonly List<Action<Take>> _steps = new();

    public CallSynth(int seed) => _seed = seed;

    /// <summary>How many samples the steps so far make.</summary>
    public int Length { get; private set; }

    /// <summary>
    /// Appends one voiced or noisy sound of <paramref name="seconds"/>. Curves take the time share 0..1.
    /// <paramref name="buzz"/> 0 is a pure sine, 1 a sawtooth; <paramref name="noise"/> mixes hiss in.
    /// </summary>
    public CallSynth Voice(float seconds, Func<float, float> pitch, Func<float, float> amp, float buzz = 0.6f, float noise = 0f,
        float[]? formants = null, float bandwidth = 0.25f, float vibratoHz = 0f, float vibratoDepth = 0f, Func<float, float>? formantShift = null,
        float gain = 1f)
    {
        var n = (int)(seconds * Rate);
        Length += n;
        _steps.Add(take => take.Voice(n, pitch, amp, buzz, noise, formants, bandwidth, vibratoHz, vibratoDepth, formantShift, gain));
        return this;
    }

    public CallSynth Silence(float seconds)
    {
        var n = (int)(seconds * Rate);
        Length += n;
        _steps.Add(take => take.Silence(n));
        return this;
    }

    /// <summary>Multiplies everything so far by a tremolo (pulsing) of the given rate and depth.</summary>
    public CallSynth Tremolo(float hz, float depth)
    {
        _steps.Add(take => take.Tremolo(hz, depth));
        return this;
    }

    /// <summary>The call the steps make, its peak normalised to 0.9; rendered when its samples are first read.</summary>
    public AnimalCall Finish(string name)
    {
        var steps = _steps.ToArray();
        var seed = _seed;
        var length = Length;
        return new AnimalCall(name, length, () =>
        {
            var take = new Take(seed, length);
            foreach (var step in steps) step(take);
            return take.Finish();
        });
    }

    /// <summary>One rendering of the steps: the samples so far and the seeded noise.</summary>
    private sealed class Take(int seed, int length)
    {
        private readonly float[] _out = new float[length];
        private readonly Random _random = new(seed);
        private int _count;

        public void Voice(int n, Func<float, float> pitch, Func<float, float> amp, float buzz, float noise,
            float[]? formants, float bandwidth, float vibratoHz, float vibratoDepth, Func<float, float>? formantShift, float gain)
        {
            var buf = new float[n];
            double phase = 0;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)n;
                var f = pitch(t) * (1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * i / Rate));
                phase += f / Rate;
                phase -= Math.Floor(phase);
                var sine = MathF.Sin(2f * MathF.PI * (float)phase);
                var saw = 2f * (float)phase - 1f;
                var s = sine * (1f - buzz) + saw * buzz;
                if (noise > 0f) s = s * (1f - noise) + ((float)_random.NextDouble() * 2f - 1f) * noise;
                buf[i] = s;
            }
            if (formants is { Length: > 0 })
            {
                var mixed = new float[n];
                foreach (var fc in formants)
                {
                    var bp = new Biquad();
                    for (var i = 0; i < n; i++)
                    {
                        if (i % 64 == 0) bp.SetBandPass(fc * (formantShift?.Invoke(i / (float)n) ?? 1f), bandwidth);
                        mixed[i] += bp.Process(buf[i]);
                    }
                }
                buf = mixed;
            }
            for (var i = 0; i < n; i++) _out[_count + i] = buf[i] * amp(i / (float)n) * gain;
            _count += n;
        }

        public void Silence(int n) => _count += n;

        public void Tremolo(float hz, float depth)
        {
            for (var i = 0; i < _count; i++)
                _out[i] *= 1f - depth * (0.5f + 0.5f * MathF.Cos(2f * MathF.PI * hz * i / Rate));
        }

        public float[] Finish()
        {
            var samples = _out;
            var peak = 1e-6f;
            foreach (var v in samples) peak = MathF.Max(peak, MathF.Abs(v));
            for (var i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i] / peak * 0.9f, -1f, 1f);
            // A few milliseconds of fade keep the ends free of clicks.
            var fade = Math.Min(64, samples.Length / 4);
            for (var i = 0; i < fade; i++)
            {
                samples[i] *= i / (float)fade;
                samples[^(i + 1)] *= i / (float)fade;
            }
            return samples;
        }
    }

    // ---- envelopes -------------------------------------------------------------------------------

    /// <summary>Fast attack, exponential-ish decay.</summary>
    public static Func<float, float> Pluck(float attack = 0.05f) => t => t < attack ? t / attack : MathF.Pow(1f - (t - attack) / (1f - attack), 1.6f);

    /// <summary>Rise, hold, fall (shares of the duration).</summary>
    public static Func<float, float> Swell(float rise = 0.2f, float fall = 0.3f) =>
        t => t < rise ? t / rise : t > 1f - fall ? (1f - t) / fall : 1f;

    public static Func<float, float> Glide(float from, float to) => t => from + (to - from) * t;

    /// <summary>Pitch through three points: start, middle, end.</summary>
    public static Func<float, float> Arc(float a, float b, float c) => t => t < 0.5f ? a + (b - a) * t * 2f : b + (c - b) * (t - 0.5f) * 2f;

    private sealed class Biquad
    {
        private float _b0, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public void SetBandPass(float freq, float bandwidthShare)
        {
            freq = Math.Clamp(freq, 20f, Rate * 0.45f);
            var w = 2f * MathF.PI * freq / Rate;
            var q = 1f / MathF.Max(0.05f, bandwidthShare);
            var alpha = MathF.Sin(w) / (2f * q);
            var a0 = 1f + alpha;
            _b0 = alpha / a0;
            _b2 = -alpha / a0;
            _a1 = -2f * MathF.Cos(w) / a0;
            _a2 = (1f - alpha) / a0;
        }

        public float Process(float x)
        {
            var y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x;
            _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
