namespace Faunaro.Assets.Animals;

/// <summary>A synthesised animal sound: mono samples in -1..1 at <see cref="SampleRate"/>.</summary>
public sealed class AnimalCall
{
    public const int SampleRate = 22050;

    public string Name { get; }
    public float[] Samples { get; }

    public AnimalCall(string name, float[] samples)
    {
        Name = name;
        Samples = samples;
    }

    public float Duration => Samples.Length / (float)SampleRate;
}
