namespace Faunaro.Engine.Desktop;

/// <summary>Where the phone's canvas lies in the window, in window pixels with the origin at the top-left.</summary>
public readonly record struct CanvasRect(int X, int Y, int Width, int Height)
{
    public bool Contains(float x, float y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}

/// <summary>
/// The phone's portrait canvas (9 : 16) inside a window of any shape: as large as fits, centred,
/// with bars in <see cref="BarColor"/> beside it (pillarbox) or above and below it (letterbox), so
/// every layout meets the aspect it was made for. A window of the phone's own shape has no bars.
/// </summary>
public static class PhoneCanvas
{
    public const int Width = 1080;
    public const int Height = 1920;

    /// <summary>The bars' colour: a neutral dark grey, darker than any interface panel.</summary>
    public static readonly (byte R, byte G, byte B) BarColor = (22, 22, 24);

    public static CanvasRect Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        if ((long)w * Height > (long)h * Width)
        {
            var width = Math.Clamp((int)Math.Round(h * (double)Width / Height), 1, w);
            return new CanvasRect((w - width) / 2, 0, width, h);
        }
        var height = Math.Clamp((int)Math.Round(w * (double)Height / Width), 1, h);
        return new CanvasRect(0, (h - height) / 2, w, height);
    }
}
