namespace Faunaro.Scenes;

/// <summary>
/// Presses the scene's buttons from the keyboard: every active, interactable button whose
/// <see cref="Button.Shortcut"/> key went down this frame. Buttons are gathered once at start and
/// again whenever the count of buttons might have changed (on enable), so a steady frame allocates nothing.
/// Esc closes the topmost open layer (<see cref="UiSystem.Layers"/>) first; only with no layer open
/// does it press the screen's Esc button (back). Modal layers in front of the scene (the share sheet,
/// full-screen ads) take the keys before this component runs.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    private readonly List<Button> _buttons = new();

    protected override void OnStart() => Refresh();

    public void Refresh()
    {
        _buttons.Clear();
        var scene = GameObject.Scene;
        for (var i = 0; i < scene.RootCount; i++) scene.GetRoot(i).GetComponentsInChildren(_buttons, includeInactive: true);
    }

    protected override void OnFrame()
    {
        var escapeTaken = Input.GetKeyDown(KeyCode.Escape) && Runtime.Ui.Layers.CloseTop();
        for (var i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (escapeTaken && b.Shortcut == KeyCode.Escape) continue;
            if (b.Shortcut != KeyCode.None && !b.IsDestroyed && Input.GetKeyDown(b.Shortcut) && b.IsActiveAndEnabled) b.Press();
        }
    }
}
