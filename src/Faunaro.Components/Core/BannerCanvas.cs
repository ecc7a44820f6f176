namespace Faunaro.Core;

/// <summary>Keeps one banner canvas alive across scenes; a later copy removes itself.</summary>
public sealed class BannerCanvas : Component
{
    protected override void OnCreate()
    {
        if (Runtime.CountWithTag("bannerCanvas") > 1) Destroy(GameObject);
        KeepAcrossLoads(GameObject);
    }
}
