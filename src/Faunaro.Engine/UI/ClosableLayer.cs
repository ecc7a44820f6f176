using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.UI;

/// <summary>
/// Marks its object as a layer that the back key closes: it is open while the object is active and
/// enabled, and it is the top of <see cref="UiSystem.Layers"/> when it was opened last.
/// Closing runs <see cref="OnClose"/> when set (so the owner can keep its own state right), and
/// otherwise deactivates the object.
/// </summary>
public sealed class ClosableLayer : Component
{
    public Action? OnClose { get; set; }

    protected override void OnEnable() => Runtime.Ui.Layers.Opened(this);

    protected override void OnDisable() => Runtime.Ui.Layers.Closed(this);

    public void Close()
    {
        if (OnClose is { } close) close();
        else GameObject.SetActive(false);
    }
}
