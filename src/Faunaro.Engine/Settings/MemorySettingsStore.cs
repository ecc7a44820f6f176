namespace Faunaro.Engine.Settings;

/// <summary>A store that lives only in memory, for tests and for runs that must leave no files.</summary>
public sealed class MemorySettingsStore : SettingsTable
{
    private long _savedVersion;

    /// <summary>How many calls of <see cref="Save"/> found changes to write.</summary>
    public int SaveCount { get; private set; }

    public override void Save()
    {
        lock (Gate)
        {
            if (Version == _savedVersion) return;
            _savedVersion = Version;
            SaveCount++;
        }
    }
}
