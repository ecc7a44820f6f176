namespace Faunaro.Toys;

/// <summary>A component of the bubble scene with no behaviour of its own.</summary>
public sealed class FireController : Component;
