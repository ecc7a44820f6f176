/*
 * Computes raw mono samples for the app's sounds, which SoundBank wraps in clips at the same rate.
 * Each public generator fills a fresh array; the music and bubbles add overlapping notes or pops
 * into it, while the engine and shutter compute each sample outright. Sums may leave the range -1
 * to 1 on the way, so Normalize has to come last. Every random source is seeded locally, so no
 * state is shared between calls.
 */
namespace Faunaro.Assets.Sounds;

/// <summary>The sample generators behind <see cref="SoundBank"/>. Deterministic: a fixed seed for every noise.</summary>
internal static class Synth
{
    private const float Tau = MathF.PI * 2f;

    public static float[] MusicLoop(int rate)
    {
        // C major, 112 beats per minute, 8 bars of 4 beats: I - V - vi - IV twice, a bell-like lead over
        // a soft bass and a light tick on the beat.
        const float bpm = 112f;
        var beat = 60f / bpm;
        // 32 beats of 60/112 s last about 17.14 s, or roughly 378,000 samples at 22,050 Hz.
        var total = (int)(32 * beat * rate);
        var s = new float[total];
        int[] roots = [48, 55, 57, 53, 48, 55, 57, 53];            // C G A F (MIDI)
        // One note per beat, indexed by bar * 4 + b, so this table needs 32 entries and roots
        // needs 8.
        int[] melody = [72, 76, 79, 76, 74, 79, 83, 79, 76, 72, 69, 72, 77, 76, 74, 72,
                        72, 76, 79, 81, 79, 74, 71, 74, 72, 76, 81, 76, 77, 74, 72, 72];
        for (var bar = 0; bar < 8; bar++)
        {
            var root = roots[bar];
            // Computed from the bar number rather than by adding up lengths, so truncation to
            // whole samples does not accumulate.
            var start = (int)(bar * 4 * beat * rate);
            Note(s, rate, start, 4 * beat, Midi(root - 12), 0.16f, Voice.Bass);
            // The third of the chord: 48 + 4 = 52 in a major bar, 57 + 3 = 60 in the minor one.
            Note(s, rate, start, 4 * beat, Midi(root + 4 - (IsMinor(bar) ? 1 : 0)), 0.05f, Voice.Pad);
            Note(s, rate, start, 4 * beat, Midi(root + 7), 0.05f, Voice.Pad);
            for (var b = 0; b < 4; b++)
            {
                var at = (int)((bar * 4 + b) * beat * rate);
                Tick(s, rate, at, b == 0 ? 0.10f : 0.05f, 1000 + bar * 4 + b);
                Note(s, rate, at, beat * 0.9f, Midi(melody[bar * 4 + b]), 0.13f, Voice.Bell);
            }
        }
        Normalize(s, 0.6f);
        return s;
    }

    private static bool IsMinor(int bar) => bar % 4 == 2;

    public static float[] Bubbles(int rate)
    {
        var s = new float[rate];
        var rng = new Random(7);
        for (var i = 0; i < 9; i++)
        {
            var at = (int)(rate * (i / 9f + (float)rng.NextDouble() * 0.05f));
            var f0 = 300f + (float)rng.NextDouble() * 500f;
            var len = (int)(rate * (0.05f + (float)rng.NextDouble() * 0.05f));
            var phase = 0f;
            // The last pop can start at 0.94 s and last 0.1 s, so the second test cuts it at the
            // array's end.
            for (var k = 0; k < len && at + k < s.Length; k++)
            {
                var t = k / (float)len;
                // A bubble's pop rises in pitch as it closes.
                var f = f0 * (1f + 1.8f * t * t);
                // The pitch climbs from f0 to 2.8 times f0, so phase is summed step by step;
                // multiplying the current f by the time would bend the pitch wrongly.
                phase += Tau * f / rate;
                s[at + k] += MathF.Sin(phase) * MathF.Sin(MathF.PI * t) * (1f - t) * 0.8f;
            }
        }
        Normalize(s, 0.7f);
        return s;
    }

    public static float[] Engine(int rate)
    {
        var s = new float[rate];
        var rng = new Random(11);
        var noise = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            // 12 blade passes per second (a whole number, so the loop is seamless), a turbine whine and
            // low-passed noise.
            var blade = 0.5f + 0.5f * MathF.Cos(Tau * 12f * t);
            noise += ((float)rng.NextDouble() * 2f - 1f - noise) * 0.08f;
            var hum = MathF.Sin(Tau * 110f * t) * 0.25f + MathF.Sin(Tau * 220f * t) * 0.1f + MathF.Sin(Tau * 880f * t) * 0.03f;
            // Cubing narrows the beat: the noise factor is 2.0 at blade 1, but only 0.775 at 0.5
            // and 0.6 at 0.
            s[i] = hum + noise * (0.6f + 1.4f * blade * blade * blade);
        }
        Normalize(s, 0.7f);
        return s;
    }

    public static float[] Shutter(int rate)
    {
        var s = new float[(int)(rate * 0.25f)];
        var rng = new Random(3);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)rate;
            var click = t < 0.004f ? 1f - t / 0.004f : 0f;
            var second = t > 0.09f && t < 0.096f ? 1f - (t - 0.09f) / 0.006f : 0f;
            var rattle = ((float)rng.NextDouble() * 2f - 1f) * MathF.Exp(-t * 30f) * 0.5f;
            s[i] = click + 0.7f * second + rattle;
        }
        Normalize(s, 0.8f);
        return s;
    }

    private enum Voice { Bass, Pad, Bell }

    /// <summary>
    /// Adds to what s already holds, so voices mix; a note running past the end is cut, and start
    /// must not be negative.
    /// </summary>
    private static void Note(float[] s, int rate, int start, float seconds, float freq, float gain, Voice voice)
    {
        var len = (int)(seconds * rate);
        for (var k = 0; k < len && start + k < s.Length; k++)
        {
            var t = k / (float)rate;
            var x = Tau * freq * t;
            float v = voice switch
            {
                Voice.Bass => (MathF.Sin(x) + 0.3f * MathF.Sin(2f * x)) * Envelope(t, seconds, 0.01f, 0.15f),
                Voice.Pad => (MathF.Sin(x) + 0.2f * MathF.Sin(3f * x)) * Envelope(t, seconds, 0.3f, 0.4f),
                _ => (MathF.Sin(x) + 0.4f * MathF.Sin(2.01f * x) + 0.15f * MathF.Sin(3.99f * x)) * MathF.Exp(-t * 5f) * Envelope(t, seconds, 0.003f, 0.05f),
            };
            s[start + k] += v * gain;
        }
    }

    /// <summary>
    /// Both ramps reach zero at the note's ends, which avoids clicks. Attack and release must be
    /// above zero, since 0 / 0 at t = 0 would give NaN.
    /// </summary>
    private static float Envelope(float t, float length, float attack, float release)
    {
        var a = MathF.Min(1f, t / attack);
        var r = MathF.Min(1f, MathF.Max(0f, (length - t) / release));
        return a * r;
    }

    private static void Tick(float[] s, int rate, int start, float gain, int seed)
    {
        var rng = new Random(seed);
        var len = (int)(rate * 0.03f);
        for (var k = 0; k < len && start + k < s.Length; k++)
            s[start + k] += ((float)rng.NextDouble() * 2f - 1f) * MathF.Exp(-k / (rate * 0.006f)) * gain;
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double it, so 57 gives 220 Hz.
    /// </summary>
    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static void Normalize(float[] s, float peak)
    {
        var max = 0f;
        for (var i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i]));
        // A silent array stays as it is instead of being divided by zero.
        if (max <= 0f) return;
        var k = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
    }
}
