namespace Faunaro.Platform;

/// <summary>What scene builders need from the program: its settings (with the endpoint URLs resolved).</summary>
public sealed class FaunaroApp(BuildSettings settings)
{
    public BuildSettings Settings { get; } = settings;
}
