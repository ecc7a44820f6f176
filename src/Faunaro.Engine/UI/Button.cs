using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.UI;

/// <summary>Raises <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public UiEvent OnClick { get; private set; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>True while the pointer holds it down (the backend darkens it).</summary>
    public bool IsPressed { get; private set; }
    /// <summary>Shortcut key shown on the button and handled by the scene's keyboard helper; None for none.</summary>
    public Input.KeyCode Shortcut { get; set; }

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    public void OnPointerDown(PointerEventData e) => IsPressed = Interactable;
    public void OnPointerUp(PointerEventData e) => IsPressed = false;

    /// <summary>Clicks it as the pointer would (keyboard shortcuts): the other click handlers on its object hear it too.</summary>
    public void Press()
    {
        if (Interactable && IsActiveAndEnabled) Runtime.Ui.Click(GameObject);
    }

    protected override void OnCloned(Component original) => OnClick = new UiEvent();
}
