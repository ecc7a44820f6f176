namespace Faunaro.Core;

/// <summary>The short "please wait" cover shown before an interstitial: 1.2 s per call; a later call
/// does not cancel the earlier hide. The last child of the scene's content panel.</summary>
public sealed class WaitPanel : Component
{
    protected override void OnStart() => Geciktir();

    public void Geciktir()
    {
        GameObject.SetActive(true);
        Invoke(nameof(WaitEnded), 1.2f);
    }

    public void WaitEnded() => GameObject.SetActive(false);
}
