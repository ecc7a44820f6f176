namespace Faunaro.Heli;

/// <summary>The suffixed name of <see cref="HelicopterController"/>; the same class.</summary>
public sealed class HelicopterController2 : HelicopterController;
