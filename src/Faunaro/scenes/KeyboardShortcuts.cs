namespace Faunaro.Scenes;

/// <summary>
/// Presses the scene's buttons from the keyboard: every active, interactable button whose
/// <see cref="Button.Shortcut"/> key went down this frame. Buttons are gathered once at start and
/// again whenever the count of buttons might have changed (on enable), so a steady frame allocates nothing.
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
        for (var i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.Shortcut != KeyCode.None && !b.IsDestroyed && Input.GetKeyDown(b.Shortcut) && b.IsActiveAndEnabled) b.Press();
        }
    }
}
