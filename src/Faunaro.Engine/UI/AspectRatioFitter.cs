/*
 * Resizes its own rectangle to a width/height ratio by rewriting layout fields. Enabling registers
 * it with the UiSystem, whose ApplyFitters calls Apply; disabling removes it. Two modes derive one
 * side from the other, while the parent modes take over anchors, position and size.
 */
using System.Numerics;
using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.UI;

/// <summary>Keeps its rectangle at <see cref="AspectRatio"/> (width / height), applied before each frame is drawn.</summary>
public sealed class AspectRatioFitter : Component
{
    public AspectRatioMode Mode { get; set; } = AspectRatioMode.EnvelopeParent;
    public float AspectRatio { get; set; } = 1f;

    protected override void OnEnable() => Runtime.Ui.Register(this);
    protected override void OnDisable() => Runtime.Ui.Unregister(this);

    internal void Apply()
    {
        // A zero, negative or NaN ratio leaves the layout as it was, which also keeps the
        // divisions below valid.
        if (Transform is not RectTransform rt || AspectRatio <= 0f || float.IsNaN(AspectRatio)) return;
        var size = rt.Size;
        switch (Mode)
        {
            case AspectRatioMode.WidthControlsHeight:
                // SizeDelta excludes the anchors' span, so only the difference is added: 200x150
                // at ratio 2 changes Y by 100 - 150 = -50.
                rt.SizeDelta = new Vector2(rt.SizeDelta.X, rt.SizeDelta.Y + size.X / AspectRatio - size.Y);
                break;
            case AspectRatioMode.HeightControlsWidth:
                rt.SizeDelta = new Vector2(rt.SizeDelta.X + size.Y * AspectRatio - size.X, rt.SizeDelta.Y);
                break;
            case AspectRatioMode.FitInParent:
            case AspectRatioMode.EnvelopeParent:
                if (rt.Parent is not RectTransform parent) return;
                var p = parent.Size;
                if (p.X <= 0 || p.Y <= 0) return;
                var widthFromHeight = p.Y * AspectRatio;
                var wide = widthFromHeight > p.X;
                var cover = Mode == AspectRatioMode.EnvelopeParent;
                // Parent 100x200 at ratio 1: widthFromHeight 200 exceeds 100, so enveloping gives
                // 200x200 and fitting 100x100.
                var target = wide == cover ? new Vector2(widthFromHeight, p.Y) : new Vector2(p.X, p.X / AspectRatio);
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.AnchoredPosition = Vector2.Zero;
                rt.SizeDelta = target - p;
                break;
        }
    }
}
