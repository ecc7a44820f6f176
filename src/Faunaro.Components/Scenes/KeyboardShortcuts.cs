namespace Faunaro.Scenes;

/// <summary>
/// Presses the scene's buttons from the keyboard: every active, interactable button whose
/// <see cref="Button.Shortcut"/> key went down this frame, and applies the layer rule of
/// <see cref="KeyLayer"/>: while a modal layer is open only the buttons inside the topmost one answer,
/// and Esc closes the topmost open layer (modal ones first) before it may leave the screen.
/// Buttons and layers (of this scene and the persistent one) are gathered once at start and again on
/// <see cref="Refresh"/>, so a steady frame allocates nothing.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    private readonly List<Button> _buttons = new();
    private readonly List<KeyLayer> _layers = new();
    // Keys that pressed a button this frame: a key presses one button only, so the key that opens a
    // layer does not also press the button in it that closes it again (Tab opens and closes the picker).
    private readonly List<KeyCode> _spent = new();

    private bool _gathered;

    protected override void OnStart() => Refresh();

    public void Refresh()
    {
        _gathered = true;
        _buttons.Clear();
        _layers.Clear();
        var scene = GameObject.Scene;
        for (var i = 0; i < scene.RootCount; i++)
        {
            scene.GetRoot(i).GetComponentsInChildren(_buttons, includeInactive: true);
            scene.GetRoot(i).GetComponentsInChildren(_layers, includeInactive: true);
        }
        var persistent = Scenes.PersistentScene;
        if (persistent != scene)
            for (var i = 0; i < persistent.RootCount; i++) persistent.GetRoot(i).GetComponentsInChildren(_layers, includeInactive: true);
    }

    // The frame in which a modal layer last had the keys: one its key closed this frame still had them.
    private long _modalFrame = -1;

    /// <summary>
    /// Whether a modal layer has the keys: open now, or open when this frame's keys were handed out
    /// (a key that pressed a button in it and closed it is spent, whichever component asks later).
    /// </summary>
    public bool ModalOpen
    {
        get
        {
            // Asked from a physics step of the first frame, before this helper has started.
            if (!_gathered) Refresh();
            return Topmost(modal: true) is not null || _modalFrame == Time.FrameCount;
        }
    }

    protected override void OnFrame()
    {
        var modal = Topmost(modal: true);
        if (modal is not null) _modalFrame = Time.FrameCount;
        var escape = Input.GetKeyDown(KeyCode.Escape);
        if (escape && modal is null && Topmost(modal: false) is { } informing)
        {
            // An overlay that only informs closes before Esc may leave the screen.
            informing.Close?.Invoke();
            escape = false;
        }
        var escapeTaken = false;
        _spent.Clear();
        for (var i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.Shortcut == KeyCode.None || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            if (modal is not null && !IsInside(b.Transform, modal.Transform)) continue;
            if (b.Shortcut == KeyCode.Escape ? !escape : !Input.GetKeyDown(b.Shortcut)) continue;
            if (_spent.Contains(b.Shortcut)) continue;
            if (b.Shortcut == KeyCode.Escape) escapeTaken = true;
            _spent.Add(b.Shortcut);
            b.Press();
        }
        if (escape && !escapeTaken && modal is not null) modal.Close?.Invoke();
    }

    private static bool IsInside(Transform t, Transform layer)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == layer) return true;
        return false;
    }

    private KeyLayer? Topmost(bool modal)
    {
        KeyLayer? top = null;
        for (var i = 0; i < _layers.Count; i++)
        {
            var l = _layers[i];
            if (l.Modal != modal || !l.IsOpen) continue;
            if (top is null || l.Order >= top.Order) top = l;
        }
        return top;
    }
}
