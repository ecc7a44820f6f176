namespace Faunaro.Heli;

/// <summary>The suffixed name of <see cref="UIGameController"/>; the same class, sharing its running instance.</summary>
public sealed class UIGameController2 : UIGameController;
