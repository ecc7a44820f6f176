namespace Faunaro.Heli;

/// <summary>The suffixed name of <see cref="Checkpoint"/>; the same class.</summary>
public sealed class Checkpoint2 : Checkpoint;
