namespace Faunaro.Engine.Settings;

/// <summary>
/// The in-memory content shared by the stores: typed values by key, and a change counter that lets a
/// store skip saves when nothing changed. Thread-safe; readers and writers take one short lock.
/// </summary>
internal sealed class SettingsTable
{
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);

    public object Gate { get; } = new();

    /// <summary>Grows on every real change (setting a key to the value it holds is not one).</summary>
    public long Version { get; private set; }

    public int GetInt(string key, int fallback)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return _values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? v.Int : fallback;
    }

    public float GetFloat(string key, float fallback)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return _values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? v.Float : fallback;
    }

    public string GetString(string key, string fallback)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return _values.TryGetValue(key, out var v) && v.Kind == SettingKind.String ? v.Text! : fallback;
    }

    public void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (_values.TryGetValue(key, out var old) && old.SameAs(value)) return;
            _values[key] = value;
            Version++;
        }
    }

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

    /// <summary>The live entries; only while holding <see cref="Gate"/>.</summary>
    public Dictionary<string, SettingValue> Entries => _values;
}
