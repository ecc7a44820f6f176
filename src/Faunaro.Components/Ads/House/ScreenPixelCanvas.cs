namespace Faunaro.Ads.House;

/// <summary>
/// Keeps the canvas on its object at one canvas unit per screen pixel, whatever the screen size, by
/// making the screen its reference resolution (the house interstitial is laid out in pixels).
/// </summary>
public sealed class ScreenPixelCanvas : Component
{
    protected override void OnEnable() => Fit();
    protected override void OnFrame() => Fit();

    private void Fit()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null) return;
        var screen = new Vector2(Screen.Width, Screen.Height);
        if (canvas.ReferenceResolution != screen) canvas.ReferenceResolution = screen;
    }
}
