namespace Faunaro.AdNetwork;

// Screen measures as the network sees them: a phone-like density so that sizes in dp keep their
// proportions on any window.
public sealed partial class AdNetworkSdk
{
    /// <summary>The narrow side of a phone in dp; the screen's narrow side maps onto it.</summary>
    public const float ReferenceWidthDp = 360f;

    /// <summary>Pixels per dp.</summary>
    public float Density
    {
        get
        {
            var s = Runtime.Screen;
            return MathF.Max(0.5f, MathF.Min(s.Width, s.Height) / ReferenceWidthDp);
        }
    }

    public int ScreenWidthDp => (int)MathF.Floor(Runtime.Screen.Width / Density);
    public int ScreenHeightDp => (int)MathF.Floor(Runtime.Screen.Height / Density);

    /// <summary>
    /// The anchored adaptive banner size for the current orientation at <paramref name="widthDp"/>
    /// (or the full screen width for <see cref="AdSize.FullWidth"/>): about a sixth of a phone's
    /// width high in portrait, 50 to 90 dp, and no more than a sixth of the screen's height in landscape.
    /// </summary>
    public AdSize AnchoredAdaptiveBannerSize(int widthDp)
    {
        var width = widthDp == AdSize.FullWidth ? ScreenWidthDp : widthDp;
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(widthDp), "a banner needs a positive width");
        var portrait = Runtime.Screen.Height >= Runtime.Screen.Width;
        var height = (int)MathF.Round(width * 0.15625f);
        var max = portrait ? 90 : Math.Max(32, Math.Min(90, ScreenHeightDp / 6));
        var min = portrait ? 50 : Math.Min(50, max);
        return new AdSize(width, Math.Clamp(height, min, max), AnchoredAdaptive: true);
    }
}
