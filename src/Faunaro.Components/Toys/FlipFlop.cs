namespace Faunaro.Toys;

/// <summary>
/// Pulses the alpha of the picture on its object between 0 and 1 by <see cref="yanipSonmeHizi"/> per
/// frame (not per second), keeping whatever red, green and blue the picture has at each frame.
/// The alpha is set exactly as computed, so it overshoots 1 and 0 by a hair at the turns.
/// </summary>
public sealed class FlipFlop : Component
{
    public float yanipSonmeHizi = 0.04f;
    private float m_Transparancy;
    public bool renkKoyult;

    private Image? _image;

    protected override void OnStart()
    {
        renkKoyult = true;
        _image = GetComponent<Image>();
    }

    protected override void OnFrame()
    {
        m_Transparancy = BlinkStep.Next(m_Transparancy, yanipSonmeHizi, ref renkKoyult);
        if (_image is not null) _image.Color = _image.Color.WithAlpha(m_Transparancy);
    }
}
