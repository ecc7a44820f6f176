namespace Faunaro.Assets.Animals;

/// <summary>One wing: inner and outer parts. Spread flat along +x * Side when their rotation is identity.</summary>
internal readonly record struct WingRig(int Inner, int Outer, float Side);
