namespace Faunaro.Engine.UI;

/// <summary>Draws a sprite (or a plain colour without one) over the rectangle. A filled image shows
/// the left <see cref="FillAmount"/> of its width.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public bool PreserveAspect { get; set; }
    /// <summary>Rounded corners in canvas units (0 = square), for plain-colour panels and buttons.</summary>
    public float CornerRadius { get; set; }

    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }
}
