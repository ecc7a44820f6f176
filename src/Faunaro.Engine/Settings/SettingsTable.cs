namespace Faunaro.Engine.Settings;

/// <summary>
/// The in-memory content every store shares: typed values by key, and a change counter that lets a
/// store skip saves when nothing changed. A store adds only <see cref="Save"/>. Thread-safe; readers
/// and writers take one short lock.
/// </summary>
public abstract class SettingsTable : ISettingsStore
{
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);

    private protected object Gate { get; } = new();

    /// <summary>Grows on every real change (setting a key to the value it holds is not one).</summary>
    private protected long Version { get; private set; }

    /// <summary>The live entries; only while holding <see cref="Gate"/>.</summary>
    private protected Dictionary<string, SettingValue> Entries => _values;

    public int GetInt(string key, int fallback = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return _values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? v.Int : fallback;
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return _values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? v.Float : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return _values.TryGetValue(key, out var v) && v.Kind == SettingKind.String ? v.Text! : fallback;
    }

    public void SetInt(string key, int value) => Set(key, SettingValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, SettingValue.Of(value));

    public void SetString(string key, string value) => Set(key, SettingValue.Of(value));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (_values.Remove(key)) Version++;
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            Version++;
        }
    }

    public abstract void Save();

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (_values.TryGetValue(key, out var old) && old.SameAs(value)) return;
            _values[key] = value;
            Version++;
        }
    }
}
