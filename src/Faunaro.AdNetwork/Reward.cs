namespace Faunaro.AdNetwork;

/// <summary>What a rewarded ad grants once watched long enough.</summary>
public sealed record Reward(string Type, double Amount);
