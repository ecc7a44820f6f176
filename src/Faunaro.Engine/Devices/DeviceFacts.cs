namespace Faunaro.Engine.Devices;

/// <summary>Facts about the device and the build, as the host reports them.</summary>
public sealed record DeviceFacts
{
    public string UniqueIdentifier { get; init; } = "";
    public string DeviceName { get; init; } = "";
    public string OperatingSystem { get; init; } = "";
    /// <summary>The system language as an English word ("Turkish", "English", …).</summary>
    public string SystemLanguage { get; init; } = "English";
    public string ProductName { get; init; } = "";
    public string Version { get; init; } = "";
    public string PackageIdentifier { get; init; } = "";
    /// <summary>The Android release text on a phone; empty on a desktop.</summary>
    public string AndroidRelease { get; init; } = "";
}
