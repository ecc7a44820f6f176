namespace Faunaro.Engine.Settings;

/// <summary>A store that lives only in memory, for tests and for runs that must leave no files.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly SettingsTable _table = new();
    private long _savedVersion;

    /// <summary>How many calls of <see cref="Save"/> found changes to write.</summary>
    public int SaveCount { get; private set; }

    public int GetInt(string key, int fallback = 0) => _table.GetInt(key, fallback);

    public float GetFloat(string key, float fallback = 0f) => _table.GetFloat(key, fallback);

    public string GetString(string key, string fallback = "") => _table.GetString(key, fallback);

    public void SetInt(string key, int value) => _table.Set(key, SettingValue.Of(value));

    public void SetFloat(string key, float value) => _table.Set(key, SettingValue.Of(value));

    public void SetString(string key, string value) => _table.Set(key, SettingValue.Of(value));

    public bool HasKey(string key) => _table.HasKey(key);

    public void DeleteKey(string key) => _table.DeleteKey(key);

    public void DeleteAll() => _table.DeleteAll();

    public void Save()
    {
        lock (_table.Gate)
        {
            if (_table.Version == _savedVersion) return;
            _savedVersion = _table.Version;
            SaveCount++;
        }
    }
}
