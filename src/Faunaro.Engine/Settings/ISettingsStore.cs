namespace Faunaro.Engine.Settings;

/// <summary>
/// The persistent key-value store of ints, floats and texts. A key holds one kind at a time: setting
/// another kind replaces it, and reading it as another kind gives the fallback. Absent keys read as the
/// fallback (0, 0 or empty text by default). Changes live in memory until <see cref="Save"/>.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int fallback = 0);
    float GetFloat(string key, float fallback = 0f);
    string GetString(string key, string fallback = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes the whole store; does nothing when nothing changed since the last save.</summary>
    void Save();
}
