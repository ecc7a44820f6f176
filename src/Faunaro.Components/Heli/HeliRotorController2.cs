namespace Faunaro.Heli;

/// <summary>The suffixed name of <see cref="HeliRotorController"/>; the same class.</summary>
public sealed class HeliRotorController2 : HeliRotorController;
