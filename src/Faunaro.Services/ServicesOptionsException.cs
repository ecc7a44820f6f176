namespace Faunaro.Services;

/// <summary>A setting of the services is missing or malformed; the message names it and never repeats a secret.</summary>
public sealed class ServicesOptionsException(string message) : Exception(message);
