using System.Numerics;
using Faunaro.Desktop.Tests.Backend;
using Faunaro.Engine.Core;
using Faunaro.Engine.Desktop;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Settings;
using Faunaro.Engine.UI;
using Faunaro.Engine.Web;
using Faunaro.Platform;
using Faunaro.Scenes;
using SceneKit = Faunaro.Desktop.Tests.Backend.SceneKit;
using Xunit;
using Xunit.Abstractions;
using static Raylib_cs.Raylib;

namespace Faunaro.Desktop.Tests.App;

/// <summary>
/// The program in windows that are not of the phone's shape: the portrait canvas sits in the middle
/// with neutral bars beside it (or above and below it), at most 3 : 4 in a wide window and 9 : 16 in
/// a tall one, and a click at a button's place on the window, through the window's real pointer,
/// presses that button.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class LandscapeWindowTests(ITestOutputHelper output)
{
    private static readonly Color32 StartOrange = new(250, 158, 31);

    public static TheoryData<int, int> Sizes => new()
    {
        { 1280, 720 }, // landscape: bars left and right
        { 600, 1400 }, // taller than the phone: bars above and below
    };

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_canvas_keeps_the_phones_shape_between_bars_and_a_click_on_the_window_lands_on_its_button(int width, int height)
    {
        WindowDisplay.Require();
        using var host = new DesktopHost(new DesktopHostOptions
        {
            Width = width, Height = height, Audio = false, LimitFrameRate = false, FixedFrameTime = 1f / 60f,
        });
        var canvas = host.Canvas;
        output.WriteLine($"window {host.WindowWidth}x{host.WindowHeight}, canvas {canvas}");
        Assert.Equal((width, height), (host.WindowWidth, host.WindowHeight));
        // A tall window: the phone's 9 : 16, as large as fits; a wide one: 3 : 4; centred either way.
        if (width > height) Assert.InRange(canvas.Width * 4 - canvas.Height * 3, -4, 4);
        else Assert.InRange(canvas.Width * 16 - canvas.Height * 9, -16, 16);
        Assert.True(canvas.Width == width || canvas.Height == height, "the canvas fills one side of the window");
        Assert.InRange(canvas.X * 2 - (width - canvas.Width), -1, 1);
        Assert.InRange(canvas.Y * 2 - (height - canvas.Height), -1, 1);

        var runtime = CreateRuntime(host);
        var lines = new MemoryLogSink();
        runtime.Log.Attach(lines);
        runtime.Start(0);
        for (var i = 0; i < 60 * 8 && runtime.Find("StartButton") is null; i++) Assert.True(host.RunFrame(runtime), "the window closed");
        var start = runtime.Find("StartButton");
        Assert.NotNull(start);
        host.RunFrames(runtime, new double[30]);
        Assert.Equal((canvas.Width, canvas.Height), (runtime.Screen.Width, runtime.Screen.Height));

        // The loading canvas lifts a little after the first-run panel is made.
        var centre = RectUtility.ScreenCenter((RectTransform)start!.Transform);
        var onWindow = new Vector2(canvas.X + centre.X, canvas.Y + canvas.Height - centre.Y);
        var face = ((int)(onWindow.X - 0.2f * canvas.Width), (int)onWindow.Y);
        var window = ReadWindow(host, runtime);
        for (var i = 0; i < 40 && !SceneKit.Close(window.GetPixel(face.Item1, face.Item2), StartOrange, 25); i++)
        {
            host.RunFrames(runtime, new double[15]);
            window = ReadWindow(host, runtime);
        }
        TestWindow.Save(window, $"landscape-{width}x{height}.png");
        if (Environment.GetEnvironmentVariable("LANDSCAPE_LOG") == "1")
            foreach (var (_, line) in lines.Lines) output.WriteLine(line);
        var (barR, barG, barB) = PhoneCanvas.BarColor;
        var bar = new Color32(barR, barG, barB);
        // The bars: the window outside the canvas, at both ends.
        var outside = canvas.X > 0
            ? new[] { (canvas.X / 2, height / 2), (canvas.X + canvas.Width + canvas.X / 2, height / 2), (2, 2), (width - 3, height - 3) }
            : new[] { (width / 2, canvas.Y / 2), (width / 2, canvas.Y + canvas.Height + canvas.Y / 2), (2, 2), (width - 3, height - 3) };
        foreach (var (x, y) in outside) SceneKit.AssertColor(window, x, y, bar, 2, "bar");

        // The start button is drawn where the canvas puts it, and a click there presses it.
        // Left of its label, on the button's face.
        SceneKit.AssertColor(window, face.Item1, face.Item2, StartOrange, 25, "the start button on the window");
        SetMousePosition((int)onWindow.X, (int)onWindow.Y);
        var frame = 0;
        host.BeforeFrame = () => runtime.Input.Raw.LeftButton = frame++ < 3 && frame > 1;
        host.RunFrames(runtime, new double[6]);
        host.BeforeFrame = null;
        output.WriteLine($"pointer on the runtime's screen {runtime.Input.Raw.MousePosition}, the button's centre {centre}");
        Assert.True(Vector2.Distance(runtime.Input.Raw.MousePosition, centre) < 2f, "the window's pointer maps onto the canvas");
        for (var i = 0; i < 60 * 3 && runtime.Find("StartButton") is not null; i++) host.RunFrame(runtime);
        Assert.Null(runtime.Find("StartButton"));

        // Resized live to the phone's own shape: the canvas fills the window and the runtime follows.
        SetWindowSize(450, 800);
        for (var i = 0; i < 60 && (host.WindowWidth, host.WindowHeight) != (450, 800); i++) host.RunFrame(runtime);
        host.RunFrames(runtime, new double[3]);
        Assert.Equal((450, 800), (host.WindowWidth, host.WindowHeight));
        Assert.Equal(new CanvasRect(0, 0, 450, 800), host.Canvas);
        Assert.Equal((450, 800), (runtime.Screen.Width, runtime.Screen.Height));
        var resized = ReadWindow(host, runtime);
        Assert.Equal((450, 800), (resized.Width, resized.Height));
        Assert.False(SceneKit.Close(resized.GetPixel(2, 400), bar, 2) && SceneKit.Close(resized.GetPixel(447, 400), bar, 2), "no bars once the window has the phone's shape");
        runtime.Web.Dispose();
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // the phone's own shape: no bars
    [InlineData(1280, 720, 370, 0, 540, 720)]   // landscape: 720 * 3 / 4 = 540 wide, (1280 - 540) / 2 = 370 from the left
    [InlineData(1000, 1000, 125, 0, 750, 1000)] // a square: 3 : 4 too, 750 wide
    [InlineData(600, 1000, 0, 0, 600, 1000)]    // between 9 : 16 and 3 : 4: the canvas fills the window
    [InlineData(720, 1600, 0, 160, 720, 1280)]  // taller than the phone: 1280 high, 160 above and below
    public void The_phone_canvas_is_fitted_and_centred(int windowWidth, int windowHeight, int x, int y, int width, int height)
    {
        var c = PhoneCanvas.Fit(windowWidth, windowHeight);
        Assert.Equal(new CanvasRect(x, y, width, height), c);
    }

    private static Texture2D ReadWindow(DesktopHost host, GameRuntime runtime)
    {
        Texture2D? shot = null;
        host.AfterFrame = () => shot = host.Renderer.ReadWindowPixels();
        host.RunFrame(runtime);
        host.AfterFrame = null;
        Assert.NotNull(shot);
        return shot!;
    }

    private static GameRuntime CreateRuntime(DesktopHost host)
    {
        var settings = BuildSettings.Defaults(("statsUrl", "http://stats.test/stat.php"), ("cipherKey", "0123456789abcdef0123456789abcdef"),
            ("adConfigUrl", "http://ads.test/adManager.txt"), ("houseAdsUrl", "http://ads.test/ostrelAd.txt"),
            ("ipEchoUrl", "http://ip.test/"), ("geoLookupUrl", "http://geo.test"),
            ("adNetworkConsentFailure", "form"), ("cameraDevice", "none"));
        var log = new EngineLog();
        var memory = new InMemoryWebHandler { Fallback = static (_, _) => Task.FromResult(InMemoryWebResponse.Text(404, "")) };
        var web = new WebClient(TimeSpan.FromSeconds(10), log, memory);
        var devices = new DeviceServices { Facts = AppBootstrap.Facts(settings, "test-device"), LocalClock = TimeProvider.System };
        var options = AppBootstrap.Options(settings, SceneCatalog.Create(new FaunaroApp(settings)), new MemorySettingsStore(), web, log, devices,
            host.Renderer, host.Audio, host.Width, host.Height);
        var runtime = new GameRuntime(options);
        host.AttachLog(runtime.Log);
        AppBootstrap.Install(runtime, settings);
        DeviceInstall.Install(runtime, settings, new DesktopDevices(Faunaro.Engine.Desktop.Devices.WebcamCamera.Find, new Faunaro.Engine.Desktop.Devices.DesktopShareActions()));
        return runtime;
    }
}
