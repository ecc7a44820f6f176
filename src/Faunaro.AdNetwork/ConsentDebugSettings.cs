namespace Faunaro.AdNetwork;

/// <summary>Debug settings of a consent update; they apply only on a test device (one listed here, or the simulator).</summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; init; } = DebugGeography.Disabled;
    public IReadOnlyList<string> TestDeviceHashedIds { get; init; } = [];
}
