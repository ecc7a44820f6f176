using Faunaro.AdNetwork;
using Faunaro.Cameras;
using Faunaro.Engine.Core;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using Xunit;

namespace Faunaro.Tests.Cameras;

/// <summary>
/// A photo shows the camera picture and the animal, nothing of an ad: the ad network's canvas (its
/// banner view), the house banner canvas and the house interstitial canvas are not drawn in the
/// frame that is grabbed, nor while <see cref="CameraCapture"/> renders, and they are back right after.
/// </summary>
public class PhotoAdLayerTests
{
    private static readonly string[] AdCanvases = ["AdNetworkCanvas", "BannerCanvas", "AdsCanvas"];

    /// <summary>Notes which canvases each drawn frame had, and which the screen grab and the camera render saw.</summary>
    private sealed class CanvasRecorder : IRenderer
    {
        private readonly HeadlessRenderer _inner = new();
        private List<string> _lastFrame = [];
        private GameRuntime? _runtime;

        public List<List<string>> Frames { get; } = [];
        public List<string>? AtGrab { get; private set; }
        public List<string>? AtCameraRender { get; private set; }

        private static List<string> Drawn(GameRuntime runtime)
        {
            var names = new List<string>();
            foreach (var c in runtime.Ui.Canvases) names.Add(c.Name);
            return names;
        }

        public void RenderFrame(GameRuntime runtime)
        {
            _runtime = runtime;
            _lastFrame = Drawn(runtime);
            Frames.Add(_lastFrame);
            _inner.RenderFrame(runtime);
        }

        public void RenderCamera(Camera camera) => AtCameraRender = Drawn(_runtime!);

        public Texture2D ReadPixels(RenderTexture? target)
        {
            if (target is null) AtGrab = _lastFrame;
            return _inner.ReadPixels(target);
        }
    }

    private static (TestApp App, CanvasRecorder Renderer) Start()
    {
        var renderer = new CanvasRecorder();
        var app = CameraApp.Start(scene =>
        {
            var main = scene.Create("AnaCanvas", ui: true);
            main.AddComponent<Canvas>();
            var house = scene.Create("BannerCanvas", ui: true);
            house.Tag = "bannerCanvas";
            house.AddComponent<Canvas>().SortOrder = 90;
            scene.Create("OstrelBannerImg", house.Transform, ui: true).AddComponent<Image>();
            scene.Create("AdsCanvas", ui: true).AddComponent<Canvas>().SortOrder = 150;
            var photo = scene.Create("Photo");
            photo.AddComponent<TakePhoto>();
            var camera = scene.Create("Camera").AddComponent<Camera>();
            camera.TargetTexture = new RenderTexture(32, 32);
            photo.AddComponent<CameraCapture>().Camera = camera;
        }, renderer: renderer);
        // The network's banner layer with a banner on it, as a shown banner view leaves it.
        var overlay = app.Runtime.Services.Get<AdNetworkSdk>().Overlay;
        var banner = app.Runtime.Scenes.PersistentScene.Create(BannerView.ObjectName, overlay.BannerLayer, ui: true);
        banner.AddComponent<Image>();
        app.Step();
        return (app, renderer);
    }

    [Fact]
    public void The_grabbed_frame_has_no_ad_canvas_and_the_next_frame_has_them_all_again()
    {
        var (app, renderer) = Start();
        using var _ = app;
        Assert.All(AdCanvases, name => Assert.Contains(name, renderer.Frames[^1]));   // up before the photo

        app.Get<TakePhoto>("Photo").TakePhotoFunc();
        app.Step();                                                                // the capture frame
        Assert.NotNull(renderer.AtGrab);
        Assert.All(AdCanvases, name => Assert.DoesNotContain(name, renderer.AtGrab!));
        Assert.Contains("AnaCanvas", renderer.AtGrab!);

        app.Step();                                                                // restored after the grab
        Assert.All(AdCanvases, name => Assert.Contains(name, renderer.Frames[^1]));
        Assert.True(app.Find(BannerView.ObjectName).ActiveInHierarchy, "the banner view itself was never switched off");
    }

    [Fact]
    public void A_camera_capture_renders_without_the_ad_canvases_and_turns_back_on_only_those_it_turned_off()
    {
        var (app, renderer) = Start();
        using var _ = app;
        Directory.CreateDirectory(Path.Combine(app.Runtime.Devices.PersistentDataPath, "Photo"));
        app.Get<Canvas>("AdsCanvas").Enabled = false;                             // no house interstitial up
        app.Get<CameraCapture>("Photo").Capture();
        Assert.NotNull(renderer.AtCameraRender);
        Assert.All(AdCanvases, name => Assert.DoesNotContain(name, renderer.AtCameraRender!));
        var after = app.Runtime.Ui.Canvases.Select(c => c.Name).ToList();
        Assert.Contains("AdNetworkCanvas", after);
        Assert.Contains("BannerCanvas", after);
        Assert.DoesNotContain("AdsCanvas", after);
        Assert.Equal(1, app.Get<CameraCapture>("Photo").fileCounter);
    }
}
