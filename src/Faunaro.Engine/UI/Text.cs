namespace Faunaro.Engine.UI;

/// <summary>
/// A text label. <see cref="Version"/> grows only when the value changes, so the backend rebuilds its
/// native text buffer only then.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (ReferenceEquals(_value, value) || _value == value) return;
            _value = value;
            Version++;
        }
    }

    public int Version { get; private set; }
    public float FontSize { get; set; } = 40f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }

    public Text() => RaycastTarget = false;
}
