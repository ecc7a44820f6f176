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

    /// <summary>
    /// True for a reader that answers whatever is open (the developer overlay, drawn above
    /// everything); false for one that waits, as the screen's buttons do, while a modal layer (a
    /// panel, a scene's card, an ad) has the keys.
    /// </summary>
    bool ReadsUnderLayers => false;
}
