using Faunaro.Engine.Core;

namespace Faunaro.AdNetwork;

/// <summary>
/// Reads the platform's default application preferences (the device's own store, not the app's
/// settings), where the consent form keeps the IAB TCF values such as "IABTCF_PurposeConsents".
/// </summary>
public sealed class ApplicationPreferences(GameRuntime runtime)
{
    /// <summary>The text stored under <paramref name="key"/>, or null when the key is absent.</summary>
    public string? GetString(string key)
    {
        var store = runtime.Devices.AppPreferences;
        return store.HasKey(key) ? store.GetString(key) : null;
    }

    /// <summary>The whole number stored under <paramref name="key"/>, or <paramref name="fallback"/> when absent.</summary>
    public int GetInt(string key, int fallback = 0) => runtime.Devices.AppPreferences.GetInt(key, fallback);

    public bool HasKey(string key) => runtime.Devices.AppPreferences.HasKey(key);
}
