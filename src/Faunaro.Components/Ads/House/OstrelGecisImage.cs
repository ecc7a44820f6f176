using System.Globalization;

namespace Faunaro.Ads.House;

/// <summary>
/// Fits the house interstitial picture to the screen every frame: the whole screen when its ratio is
/// the artwork's, else fitted to the height (wider screens) or to the width (taller screens), and
/// sizes its first two children (the close control and the ad label) from the screen.
/// Sizes are size deltas in screen pixels, so the picture's canvas is kept at one unit per pixel
/// (<see cref="ScreenPixelCanvas"/>).
/// NOTE: the debug lines are written only when the screen size or the ratio changes, not every
/// frame, so a steady frame builds no strings.
/// </summary>
public sealed class OstrelGecisImage : Component
{
    public float reklamCozunurlukOran = 0.5625f;

    private int _loggedWidth = -1, _loggedHeight = -1;
    private float _loggedRatio = float.NaN;

    protected override void OnFrame()
    {
        var w = Screen.Width;
        var h = Screen.Height;
        var r = (float)w / h;
        var ratio = reklamCozunurlukOran;
        var log = w != _loggedWidth || h != _loggedHeight || ratio != _loggedRatio;
        if (log)
        {
            _loggedWidth = w;
            _loggedHeight = h;
            _loggedRatio = ratio;
            Log.Info("00 Screen.width=" + Num(w));
            Log.Info("00 Screen.height=" + Num(h));
            Log.Info("00 screenOran=" + Num(r));
            Log.Info("00 reklamCozunurlukOran=" + Num(ratio));
        }

        if (r == ratio)
        {
            Size(Transform, w, h);
            if (log)
            {
                Log.Info("11 Screen.width=" + Num(w));
                Log.Info("11 Screen.height=" + Num(h));
            }
            SizeChildren(0.1f * w, 0.1f * w, 0.05f * w);
        }
        else if (r > ratio)
        {
            var width = ratio * h;
            Size(Transform, width, h);
            if (log)
            {
                Log.Info("22 Screen.height=" + Num(h));
                Log.Info("22 hesaplananGenislik=" + Num(width));
            }
            SizeChildren(0.06f * h, 0.06f * h, 0.03f * h);
        }
        else
        {
            var height = 1f / ratio * w;
            Size(Transform, w, height);
            if (log)
            {
                Log.Info("33 Screen.width=" + Num(w));
                Log.Info("33 hesaplananYukseklik=" + Num(height));
            }
            SizeChildren(0.1f * w, 0.1f * w, 0.05f * w);
        }
    }

    private void SizeChildren(float width, float firstHeight, float secondHeight)
    {
        var t = Transform;
        if (t.ChildCount > 0) Size(t.GetChild(0), width, firstHeight);
        if (t.ChildCount > 1) Size(t.GetChild(1), width, secondHeight);
    }

    private static void Size(Transform t, float width, float height)
    {
        if (t is RectTransform rt) rt.SizeDelta = new Vector2(width, height);
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}
