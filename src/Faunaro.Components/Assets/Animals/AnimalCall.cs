namespace Faunaro.Assets.Animals;

/// <summary>
/// A synthesised animal sound: mono samples in -1..1 at <see cref="SampleRate"/>. The samples are
/// rendered from their recipe the first time they are read, so an animal whose calls are never
/// played keeps none of them in memory (the forty animals' calls are about 7 MB of samples).
/// </summary>
public sealed class AnimalCall
{
    public const int SampleRate = 22050;

    // Shared by the renamed copies of one call, so it is rendered once for all of them.
    private readonly Lazy<float[]> _samples;

    public string Name { get; }

    /// <summary>How many samples the call has, known without rendering them.</summary>
    public int SampleCount { get; }

    public AnimalCall(string name, float[] samples)
        : this(name, samples.Length, new Lazy<float[]>(samples))
    {
    }

    /// <param name="render">Makes exactly <paramref name="sampleCount"/> samples, the same ones every time.</param>
    public AnimalCall(string name, int sampleCount, Func<float[]> render)
        : this(name, sampleCount, new Lazy<float[]>(render, LazyThreadSafetyMode.PublicationOnly))
    {
    }

    private AnimalCall(string name, int sampleCount, Lazy<float[]> samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        SampleCount = sampleCount;
        _samples = samples;
    }

    public float[] Samples
    {
        get
        {
            var samples = _samples.Value;
            if (samples.Length != SampleCount)
                throw new InvalidOperationException($"call '{Name}' rendered {samples.Length} samples, {SampleCount} expected");
            return samples;
        }
    }

    public float Duration => SampleCount / (float)SampleRate;

    /// <summary>The same sound under another name, rendered once for both.</summary>
    public AnimalCall Renamed(string name) => new(name, SampleCount, _samples);
}
