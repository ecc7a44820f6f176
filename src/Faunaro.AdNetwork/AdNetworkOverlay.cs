using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;

namespace Faunaro.AdNetwork;

/// <summary>
/// The network's canvas in the persistent scene, above every app canvas, with three layers drawn in
/// this order: banners, full-screen ads, consent dialogs. The network's timers are queued under it.
/// </summary>
public sealed class AdNetworkOverlay : Component
{
    public const int CanvasSortOrder = 1000;

    internal AdNetworkSdk? Sdk;
    private int _width, _height;

    public Transform BannerLayer { get; private set; } = null!;
    public Transform FullScreenLayer { get; private set; } = null!;
    public Transform DialogLayer { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;

    internal static AdNetworkOverlay Create(AdNetworkSdk sdk)
    {
        var go = sdk.Runtime.Scenes.PersistentScene.Create("AdNetworkCanvas", ui: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = CanvasSortOrder;
        var overlay = go.AddComponent<AdNetworkOverlay>();
        overlay.Sdk = sdk;
        overlay.Canvas = canvas;
        overlay.BannerLayer = OverlayKit.Stretched(go.Transform, "AdBannerLayer").Transform;
        overlay.FullScreenLayer = OverlayKit.Stretched(go.Transform, "AdFullScreenLayer").Transform;
        overlay.DialogLayer = OverlayKit.Stretched(go.Transform, "AdDialogLayer").Transform;
        return overlay;
    }

    /// <summary>Canvas units per screen pixel, for sizes the network knows in pixels.</summary>
    internal float UnitsPerPixel => Canvas.ScaleFactor > 0f ? 1f / Canvas.ScaleFactor : 1f;

    protected override void OnFrame()
    {
        if (Sdk is null) return;
        var screen = Runtime.Screen;
        if (screen.Width != _width || screen.Height != _height)
        {
            _width = screen.Width;
            _height = screen.Height;
            Sdk.OnScreenChanged();
        }
        // A full-screen ad or a consent dialog is modal: the app's keyboard shortcuts (Esc = back)
        // must not act behind it. This canvas exists before any scene, so it reads the keys first:
        // the topmost of its controls answers its key, then the keys are hidden from the app.
        if (HasActiveChild(FullScreenLayer) || HasActiveChild(DialogLayer))
        {
            Sdk.ReadModalKeys(Input);
            Input.ConsumeKeys();
        }
    }

    private static bool HasActiveChild(Transform layer)
    {
        for (var i = 0; i < layer.ChildCount; i++)
            if (layer.GetChild(i).GameObject.ActiveSelf) return true;
        return false;
    }
}
