namespace Faunaro.Heli;

/// <summary>The suffixed name of <see cref="LookAtTargetController"/>; the same class.</summary>
public sealed class LookAtTargetController2 : LookAtTargetController;
