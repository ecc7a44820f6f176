namespace Faunaro.Ads.Network;

/// <summary>Keeps one canvas of the adapter's not-ready message across scene loads; a later copy removes itself.</summary>
public sealed class AdMessageCanvas : Component
{
    public const string CanvasTag = "adMessageCanvas";

    protected override void OnCreate()
    {
        if (Runtime.CountWithTag(CanvasTag) > 1) Destroy(GameObject);
        KeepAcrossLoads(GameObject);
    }
}
