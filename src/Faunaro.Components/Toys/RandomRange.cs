namespace Faunaro.Toys;

/// <summary>Random numbers for the toys: floats between two bounds, both bounds included.</summary>
internal static class RandomRange
{
    private const int Steps = 1 << 24;

    public static float Inclusive(float min, float max) => min + (max - min) * (Random.Shared.Next(Steps + 1) / (float)Steps);
}
