using System.Globalization;

namespace Faunaro.Core;

/// <summary>
/// The opening loading bar: fills along a sigmoid of the elapsed time, starting at one half.
/// NOTE: the elapsed value advances twice per frame and the bar shows the value between the two steps.
/// </summary>
public sealed class ImageLoader : Component
{
    private bool loadingStarted;
    private Image? imgFillObj;
    private float elapsedTime;
    private int _shownPercent = -1;

    public float speed = 1f;
    public Image? LoadingBarFill;
    public Text? YuzdeTxt;

    /// <summary>Raised once when the bar first shows 100 (the opening sequence may close the canvas then).</summary>
    public event Action? Filled;

    public static float Sigmoid(float x) => 1f / (1f + MathF.Exp(-x));

    protected override void OnStart()
    {
        loadingStarted = true;
        imgFillObj = GetComponent<Image>();
    }

    protected override void OnFrame()
    {
        if (!loadingStarted) return;
        var dt = Time.DeltaTime;
        elapsedTime += dt * speed;
        var v = Sigmoid(elapsedTime);
        elapsedTime += dt * speed;
        if (imgFillObj is not null) imgFillObj.FillAmount = v;
        if (YuzdeTxt is not null) YuzdeTxt.Enabled = true;
        if (LoadingBarFill is not null) LoadingBarFill.FillAmount = v;
        var percent = (int)MathF.Round(v * 100f, MidpointRounding.ToEven);
        if (percent != _shownPercent)
        {
            // Rebuilt only when the shown number changes: a steady frame builds no string.
            _shownPercent = percent;
            if (YuzdeTxt is not null) YuzdeTxt.Value = "Loading % " + percent.ToString(CultureInfo.InvariantCulture);
            if (percent >= 100) Filled?.Invoke();
        }
    }

    /// <summary>The last value shown on the bar (tests, overlays).</summary>
    public float ShownValue => LoadingBarFill?.FillAmount ?? imgFillObj?.FillAmount ?? 0f;
}
