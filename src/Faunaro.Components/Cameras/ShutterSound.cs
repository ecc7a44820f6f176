namespace Faunaro.Cameras;

/// <summary>The photo button's shutter: two short clicks of filtered noise, made in code.</summary>
public static class ShutterSound
{
    public const int SampleRate = 22050;

    public static AudioClip Create()
    {
        var samples = new float[(int)(SampleRate * 0.16f)];
        var random = new Random(7);
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var noise = (float)(random.NextDouble() * 2.0 - 1.0);
            low += (noise - low) * 0.35f;
            // The blade opening, then closing a little quieter 70 ms later.
            var first = MathF.Exp(-t * 160f);
            var second = t > 0.07f ? 0.7f * MathF.Exp(-(t - 0.07f) * 140f) : 0f;
            samples[i] = Math.Clamp(low * 1.6f * (first + second), -1f, 1f);
        }
        return new AudioClip("shutter", samples, SampleRate);
    }
}
