using System.Collections;

namespace Faunaro.Ads;

/// <summary>
/// Lets a control ask for an interstitial on its way somewhere (a scene button): the request goes
/// to the scene's facade, then the control's action runs, but only once a house interstitial that
/// the request opened has been closed (its canvas belongs to this scene, so loading another scene
/// under it would leave the game paused with nothing to close).
/// </summary>
public sealed class InterstitialGate : Component
{
    private Action? _next;

    /// <summary>True while an action waits for the house interstitial to close.</summary>
    public bool Waiting => _next is not null;

    public void Go(Action next)
    {
        if (_next is not null) return; // the first action is still waiting; a second tap changes nothing
        var ads = AdsManager.Of(Runtime);
        ads?.GecisReklamGoster();
        var house = ads?.ostrelM;
        if (house is null || !house.IsInterstitialOpen)
        {
            next();
            return;
        }
        _next = next;
        StartRoutine(AfterInterstitial(house));
    }

    private IEnumerator AfterInterstitial(House.OstrelAdManager house)
    {
        // A frame wait, not game time: the clock stands still while the interstitial is open.
        while (house.IsInterstitialOpen) yield return null;
        var next = _next;
        _next = null;
        next?.Invoke();
    }
}
