namespace Faunaro.Toys;

/// <summary>
/// A control held down rather than clicked: <see cref="Pressed"/> when the pointer goes down on it or
/// its key goes down, <see cref="Released"/> when both are up again. While held, the audio source on
/// its object (the bubbling sound) plays.
/// </summary>
public sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler, Faunaro.Scenes.IKeyReader
{
    public UiEvent Pressed { get; private set; } = new();
    public UiEvent Released { get; private set; } = new();
    public KeyCode Key { get; set; } = KeyCode.None;
    public bool IsHeld => _byPointer || _byKey;
    /// <summary>True while a layer over the screen (an ad) has the keys: the key counts as up.</summary>
    public Func<bool>? keysTaken;

    private bool _byPointer, _byKey;

    public void AddKeys(List<KeyCode> keys)
    {
        if (Key != KeyCode.None) keys.Add(Key);
    }

    public void OnPointerDown(PointerEventData e) => SetHeld(ref _byPointer, true);
    public void OnPointerUp(PointerEventData e) => SetHeld(ref _byPointer, false);

    protected override void OnFrame()
    {
        if (Key == KeyCode.None) return;
        var down = Input.GetKey(Key) && keysTaken?.Invoke() != true;
        if (down != _byKey) SetHeld(ref _byKey, down);
    }

    protected override void OnDisable()
    {
        var wasHeld = IsHeld;
        _byPointer = _byKey = false;
        if (wasHeld) Changed(false);
    }

    protected override void OnCloned(Component original)
    {
        Pressed = new UiEvent();
        Released = new UiEvent();
    }

    private void SetHeld(ref bool part, bool value)
    {
        var before = IsHeld;
        part = value;
        if (IsHeld != before) Changed(IsHeld);
    }

    private void Changed(bool held)
    {
        var sound = GetComponent<AudioSource>();
        if (held)
        {
            sound?.Play();
            Pressed.Invoke();
        }
        else
        {
            sound?.Stop();
            Released.Invoke();
        }
    }
}
