namespace Faunaro.Platform;

/// <summary>A replay script that cannot be read or cannot go on; the message names the file and line.</summary>
public sealed class ScriptError(string message) : Exception(message);
