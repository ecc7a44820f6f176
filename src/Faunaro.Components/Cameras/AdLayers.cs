using Faunaro.AdNetwork;
using Faunaro.Ads.House;

namespace Faunaro.Cameras;

/// <summary>
/// The ad layers that a picture of the app leaves out: the ad network's canvas (its banner views,
/// and anything full-screen it has up) and the house ads' banner and interstitial canvases.
/// <see cref="Hide"/> switches their canvases off for the frame being captured, <see cref="Restore"/>
/// switches back on exactly those it switched off. The ads' own state (shown, hidden, loaded) is not
/// touched, so nothing is reported and no banner logic notices.
/// </summary>
public sealed class AdLayers
{
    private readonly List<Canvas> _hidden = new(4);

    /// <summary>Whether some layer is switched off now, waiting for <see cref="Restore"/>.</summary>
    public bool Hiding => _hidden.Count > 0;

    public void Hide(GameRuntime runtime)
    {
        Restore();
        Add(runtime.FindObjectOfType<AdNetworkOverlay>()?.Canvas);
        Add(runtime.FindWithTag("bannerCanvas")?.GetComponent<Canvas>());
        Add(runtime.Find(OstrelAdManager.InterstitialCanvasName)?.GetComponent<Canvas>());
    }

    public void Restore()
    {
        for (var i = 0; i < _hidden.Count; i++)
            if (!_hidden[i].IsDestroyed) _hidden[i].Enabled = true;
        _hidden.Clear();
    }

    private void Add(Canvas? canvas)
    {
        if (canvas is null || canvas.IsDestroyed || !canvas.Enabled || _hidden.Contains(canvas)) return;
        canvas.Enabled = false;
        _hidden.Add(canvas);
    }
}
