namespace Faunaro.Scenes;

/// <summary>
/// A component that reads keys itself rather than through a button's shortcut (a held control, a
/// stick, the flight keys, the developer overlay). It lists them, so a screen's keys can be checked
/// for one key doing two things. Build-time and test use only.
/// </summary>
public interface IKeyReader
{
    /// <summary>Adds every key this component reads to <paramref name="keys"/>.</summary>
    void AddKeys(List<KeyCode> keys);
}
