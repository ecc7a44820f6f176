namespace Faunaro.Toys;

/// <summary>The text twin of <see cref="FlipFlop"/>: pulses the alpha of the text on its object.</summary>
public sealed class FlipFlopTwo : Component
{
    public float yanipSonmeHizi = 0.04f;
    private float m_Transparancy;
    public bool renkKoyult;

    private Text? _text;

    protected override void OnStart()
    {
        renkKoyult = true;
        _text = GetComponent<Text>();
    }

    protected override void OnFrame()
    {
        m_Transparancy = BlinkStep.Next(m_Transparancy, yanipSonmeHizi, ref renkKoyult);
        if (_text is not null) _text.Color = _text.Color.WithAlpha(m_Transparancy);
    }
}
