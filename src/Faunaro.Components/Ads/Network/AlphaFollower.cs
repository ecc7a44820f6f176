namespace Faunaro.Ads.Network;

/// <summary>Keeps a text as transparent as an image (the not-ready message fades its image; its words follow).</summary>
public sealed class AlphaFollower : Component
{
    public Image? source;
    public Text? target;

    protected override void OnLateFrame()
    {
        if (source is null || target is null) return;
        var a = source.Color.A;
        if (target.Color.A != a) target.Color = target.Color with { A = a };
    }
}
