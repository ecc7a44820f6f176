namespace Faunaro.Scenes;

/// <summary>
/// Marks a layer that opens over a screen (the settings panel, the house interstitial, an info card,
/// the developer overlay) for the keyboard. While a modal layer is open, only the buttons inside the
/// topmost one answer their keys, and Esc closes it (its own Esc button, else <see cref="Close"/>);
/// Esc leaves a screen only when no layer is open. See <see cref="KeyboardShortcuts"/>.
/// </summary>
public sealed class KeyLayer : Component
{
    /// <summary>Among open layers the highest is the one Esc closes first.</summary>
    public int Order;
    /// <summary>False for a layer that only informs: the screen's keys keep working under it; Esc still closes it, after every modal layer.</summary>
    public bool Modal = true;
    /// <summary>What Esc does when the layer has no button of its own on Esc; none: Esc does nothing while it is open.</summary>
    public Action? Close;

    /// <summary>Layer orders, highest first in Esc's order.</summary>
    public const int InterstitialOrder = 300, PanelOrder = 200, CardOrder = 100, OverlayOrder = 0;

    public bool IsOpen => GameObject.ActiveInHierarchy && !IsDestroyed;

    public static KeyLayer Add(GameObject go, int order, Action? close = null, bool modal = true)
    {
        var layer = go.AddComponent<KeyLayer>();
        layer.Order = order;
        layer.Close = close;
        layer.Modal = modal;
        return layer;
    }
}
