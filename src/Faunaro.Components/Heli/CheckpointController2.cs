namespace Faunaro.Heli;

/// <summary>The suffixed name of <see cref="CheckpointController"/>; the same class.</summary>
public sealed class CheckpointController2 : CheckpointController;
