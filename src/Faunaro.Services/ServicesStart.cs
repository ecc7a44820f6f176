namespace Faunaro.Services;

/// <summary>Services starting in the background on an address that already accepts connections.</summary>
/// <param name="BaseUrl">The address they answer on, e.g. http://127.0.0.1:40123/.</param>
/// <param name="Started">Completes with the running host, or faults with why it could not start.</param>
public sealed record ServicesStart(Uri BaseUrl, Task<ServicesHost> Started);
