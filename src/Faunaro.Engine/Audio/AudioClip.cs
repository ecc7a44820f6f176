namespace Faunaro.Engine.Audio;

/// <summary>
/// Mono PCM samples in -1..1 at <see cref="Frequency"/> Hz. Immutable once made. A clip may be made
/// from a recipe instead of samples: it renders them the first time they are read (typically when it
/// first plays) and keeps them from then on.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly Func<float[]>? _render;

    public string Name { get; }
    public int Frequency { get; }

    /// <summary>How many samples the clip has, known without rendering them.</summary>
    public int SampleCount { get; }

    public float Length => SampleCount / (float)Frequency;

    public AudioClip(string name, float[] samples, int frequency)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        _samples = samples;
        SampleCount = samples.Length;
        Frequency = frequency;
    }

    /// <param name="render">Makes exactly <paramref name="sampleCount"/> samples; may run on any thread, once or (in a race) twice.</param>
    public AudioClip(string name, int sampleCount, Func<float[]> render, int frequency)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        _render = render;
        SampleCount = sampleCount;
        Frequency = frequency;
    }

    public float[] Samples => _samples ?? Render();

    private float[] Render()
    {
        var samples = _render!();
        if (samples.Length != SampleCount)
            throw new InvalidOperationException($"clip '{Name}' rendered {samples.Length} samples, {SampleCount} expected");
        return Interlocked.CompareExchange(ref _samples, samples, null) ?? samples;
    }
}
