namespace Faunaro.Platform;

/// <summary>A setting of the build is missing or malformed; the message names it and says what is wrong.</summary>
public sealed class SettingsError(string message) : Exception(message);
