namespace Faunaro.AdNetwork;

/// <summary>The region a test device pretends to be in when its consent information is updated.</summary>
public enum DebugGeography { Disabled = 0, EEA = 1, NotEEA = 2 }
