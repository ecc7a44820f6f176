namespace Faunaro.Engine.Desktop;

/// <summary>Where the phone's canvas lies in the window, in window pixels with the origin at the top-left.</summary>
public readonly record struct CanvasRect(int X, int Y, int Width, int Height)
{
    public bool Contains(float x, float y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}

/// <summary>
/// The phone's portrait canvas inside a window of any shape, centred, with bars in
/// <see cref="BarColor"/> beside it (pillarbox) or above and below it (letterbox). A window as tall
/// as the phone or taller gets the phone's 9 : 16. A wider one (landscape, square) gets a canvas as
/// wide as it allows up to <see cref="WidestAspect"/> (3 : 4): the interface scales with the canvas's
/// width as well as its height, so a 720 pixel tall landscape window draws it about a sixth larger
/// than a 9 : 16 strip would, and its smallest text stays readable (12 pixels and more at 1280 x 720).
/// The layouts anchor to the canvas's sides, so they take the extra width as it comes.
/// </summary>
public static class PhoneCanvas
{
    public const int Width = 1080;
    public const int Height = 1920;

    /// <summary>The widest canvas a wide window gets, as width over height.</summary>
    public const double WidestAspect = 3.0 / 4.0;

    /// <summary>The bars' colour: a neutral dark grey, darker than any interface panel.</summary>
    public static readonly (byte R, byte G, byte B) BarColor = (22, 22, 24);

    public static CanvasRect Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        if ((long)w * Height > (long)h * Width)
        {
            var width = Math.Clamp((int)Math.Round(h * WidestAspect), 1, w);
            return new CanvasRect((w - width) / 2, 0, width, h);
        }
        var height = Math.Clamp((int)Math.Round(w * (double)Height / Width), 1, h);
        return new CanvasRect(0, (h - height) / 2, w, height);
    }
}
