namespace Faunaro.Engine.Audio;

/// <summary>Mono PCM samples in -1..1 at <see cref="Frequency"/> Hz. Immutable once made.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int Frequency { get; }
    public float Length => Samples.Length / (float)Frequency;

    public AudioClip(string name, float[] samples, int frequency)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        Samples = samples;
        Frequency = frequency;
    }
}
