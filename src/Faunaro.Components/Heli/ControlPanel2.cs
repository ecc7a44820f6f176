namespace Faunaro.Heli;

/// <summary>The suffixed name of <see cref="ControlPanel"/>; the same class.</summary>
public sealed class ControlPanel2 : ControlPanel;
