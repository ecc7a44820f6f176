namespace Faunaro.Engine.UI;

/// <summary>
/// The interface layers that are open now (sheets, pickers, help cards, overlays), in the order they
/// were opened: the last one is the top. The back key closes the top layer first and means "leave
/// the screen" only when none is open. Layers join while their object is active (see
/// <see cref="ClosableLayer"/>); the stack holds no layer that is not on screen.
/// </summary>
public sealed class LayerStack
{
    private readonly List<ClosableLayer> _open = new(8);

    /// <summary>How many layers are open.</summary>
    public int Count => _open.Count;

    /// <summary>The layer opened last among those still open, or null.</summary>
    public ClosableLayer? Top => _open.Count > 0 ? _open[^1] : null;

    internal void Opened(ClosableLayer layer)
    {
        _open.Remove(layer);
        _open.Add(layer);
    }

    internal void Closed(ClosableLayer layer) => _open.Remove(layer);

    /// <summary>Closes the top layer; false when none was open.</summary>
    public bool CloseTop()
    {
        var top = Top;
        if (top is null) return false;
        top.Close();
        // A close action that left its object up must not keep the back key from ever leaving.
        _open.Remove(top);
        return true;
    }
}
