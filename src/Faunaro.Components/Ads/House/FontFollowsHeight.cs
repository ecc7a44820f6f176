namespace Faunaro.Ads.House;

/// <summary>
/// Keeps the text on its object at <see cref="fraction"/> of its rectangle's height, for labels in
/// boxes sized from the screen (the house interstitial's close control and ad label).
/// </summary>
public sealed class FontFollowsHeight : Component
{
    public float fraction = 0.6f;

    protected override void OnLateFrame()
    {
        var text = GetComponent<Text>();
        if (text is null || Transform is not RectTransform rt) return;
        var size = rt.Rect.Height * fraction;
        if (size > 0f && text.FontSize != size) text.FontSize = size;
    }
}
