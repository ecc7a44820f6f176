using System.Globalization;
using Faunaro.Bench.Core;
using Faunaro.AdNetwork;
using Faunaro.Engine.Core;
using Faunaro.Engine.Desktop;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Settings;
using Faunaro.Engine.UI;
using Faunaro.Engine.Web;
using Faunaro.Platform;
using Faunaro.Scenes;

namespace Faunaro.Bench.Window;

// What the engine costs per frame in the real window: the animal viewer's frame time against a bare
// raylib loop drawing the same meshes, camera picture and texts (and, in a second round, the same
// interface images too), all in one window of one process.
// It owns the whole run: the window, the program's runtime on it, the consent answer, both loops, the
// table. It does not judge the figures (no goal to pass) and it is not a BenchmarkDotNet run.
// NOTE: raylib allows one window per process and llvmpipe's speed follows its thread count: both sides
// share the window, and LP_NUM_THREADS should be pinned by whoever starts the run.
public static class WindowRatio
{
    private const int Width = 540;
    private const int Height = 960;
    private const int WarmUpFrames = 120;
    private const int MeasuredFrames = 600;
    private const double SettleSeconds = 2.0;
    private const double StartupTimeoutSeconds = 30.0;

    public static int Run()
    {
        if (!DesktopHost.HasDisplay(out var reason))
        {
            Console.Error.WriteLine($"window-ratio: cannot open a window: {reason}. Run it under xvfb-run.");
            return 3;
        }
        var shots = Directory.CreateTempSubdirectory("faunaro-window-ratio").FullName;
        using var host = new DesktopHost(new DesktopHostOptions { Title = "Faunaro window ratio", Width = Width, Height = Height, LimitFrameRate = false });
        var runtime = CreateRuntime(host);
        var consent = new ConsentAnswerer(runtime);
        host.BeforeFrame = consent.BeforeFrame;
        runtime.Start(0);
        // The start-up scene first, as the program runs it; the consent form is answered when it shows.
        StepFor(host, runtime, 1.0, until: null);
        runtime.Scenes.LoadScene(SceneCatalog.Viewer);
        if (!StepFor(host, runtime, StartupTimeoutSeconds, until: () => runtime.Scenes.ActiveScene.Name == SceneCatalog.Viewer))
            throw new InvalidOperationException($"the viewer did not become the active scene within {StartupTimeoutSeconds} s");
        StepFor(host, runtime, SettleSeconds, until: null);
        StepFor(host, runtime, StartupTimeoutSeconds, until: () => runtime.Find(AdNetworkSdk.ConsentFormName) is null);
        host.BeforeFrame = null;
        var covered = Covering(runtime);
        if (covered is not null) throw new InvalidOperationException($"'{covered}' covers the viewer: the measurement would not show it");

        var warm = new double[WarmUpFrames];
        var engineSeconds = new double[MeasuredFrames];
        host.RunFrames(runtime, warm);
        var before = host.Renderer.Stats;
        var ran = host.RunFrames(runtime, engineSeconds);
        var after = host.Renderer.Stats;
        if (ran < MeasuredFrames) throw new InvalidOperationException($"the window closed after {ran} of {MeasuredFrames} engine frames");
        var engine = FrameTimes.Of(engineSeconds);
        var enginePicture = Path.Combine(shots, "engine.png");
        host.AfterFrame = () => host.SaveScreenshot(enginePicture);
        host.RunFrame(runtime);
        host.AfterFrame = null;

        FrameTimes bare, bareWithImages;
        int bareMeshes, bareTriangles, bareTexts, bareLines, bareImages;
        bool bareBackground;
        var barePicture = Path.Combine(shots, "bare.png");
        var bareImagesPicture = Path.Combine(shots, "bare-with-images.png");
        using (var scene = new BareScene(runtime, host.Renderer.LightDirection, host.Renderer.Ambient))
        {
            (bareMeshes, bareTriangles, bareTexts, bareLines, bareImages, bareBackground) =
                (scene.MeshCount, scene.TriangleCount, scene.TextCount, scene.TextLineCount, scene.ImageCount, scene.HasBackground);
            var bareSeconds = new double[MeasuredFrames];
            scene.Run(warm, withImages: false);
            if (scene.Run(bareSeconds, withImages: false) < MeasuredFrames) throw new InvalidOperationException("the window closed during the bare loop");
            bare = FrameTimes.Of(bareSeconds);
            scene.SaveFrame(barePicture, withImages: false);
            scene.Run(warm, withImages: true);
            if (scene.Run(bareSeconds, withImages: true) < MeasuredFrames) throw new InvalidOperationException("the window closed during the bare loop");
            bareWithImages = FrameTimes.Of(bareSeconds);
            scene.SaveFrame(bareImagesPicture, withImages: true);
        }

        var threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS");
        Console.WriteLine();
        Console.WriteLine($"Window frame times, {host.Width} x {host.Height}, LP_NUM_THREADS={(string.IsNullOrEmpty(threads) ? "(unset)" : threads)}, " +
            $"{WarmUpFrames} warm-up + {MeasuredFrames} measured frames each, no frame-rate cap");
        Console.WriteLine($"  engine: scene '{runtime.Scenes.ActiveScene.Name}', {after.MeshesDrawn} meshes / {after.TrianglesDrawn} triangles, " +
            $"{after.GraphicsDrawn} interface graphics; during the measured frames {after.MeshUploads - before.MeshUploads} mesh, " +
            $"{after.TextureUploads - before.TextureUploads} texture uploads and {after.TextLayouts - before.TextLayouts} text layouts; " +
            $"consent form answered {consent.Answers} time(s)");
        Console.WriteLine($"  bare:   {bareMeshes} meshes / {bareTriangles} triangles, {(bareBackground ? "the camera picture" : "no camera picture")}, " +
            $"{bareTexts} texts in {bareLines} lines; \"bare + images\" adds the {bareImages} interface images");
        Console.WriteLine();
        Console.WriteLine("| side                   |  mean ms | median ms |   p95 ms |   min ms |   max ms |");
        Console.WriteLine("|------------------------|---------:|----------:|---------:|---------:|---------:|");
        Row("engine", engine);
        Row("bare", bare);
        Row("bare + images", bareWithImages);
        Ratio("engine / bare", engine, bare);
        Ratio("engine / bare + images", engine, bareWithImages);
        Console.WriteLine();
        Console.WriteLine($"Last frames of each side: {enginePicture}, {barePicture}, {bareImagesPicture}");
        runtime.Web.Dispose();
        return 0;
    }

    private static void Row(string side, FrameTimes t) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {side,-22} | {t.Mean * 1000,8:F3} | {t.Median * 1000,9:F3} | {t.P95 * 1000,8:F3} | {t.Min * 1000,8:F3} | {t.Max * 1000,8:F3} |"));

    private static void Ratio(string label, FrameTimes a, FrameTimes b) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {label,-22} | {a.Mean / b.Mean,8:F2} | {a.Median / b.Median,9:F2} | {a.P95 / b.P95,8:F2} |          |          |"));

    /// <summary>The program's runtime on the window's renderer and audio, with the bench's in-memory web and settings.</summary>
    internal static GameRuntime CreateRuntime(DesktopHost host)
    {
        var settings = BuildSettings.Defaults(("statsUrl", "http://stats.bench/stat.php"), ("cipherKey", BenchApp.Key),
            ("adConfigUrl", "http://ads.bench/adManager.txt"), ("houseAdsUrl", "http://ads.bench/ostrelAd.txt"),
            ("ipEchoUrl", "http://ip.bench/"), ("geoLookupUrl", "http://geo.bench"),
            // No full-screen network ads: nothing may cover the viewer while it is measured.
            ("adNetworkFillAppOpen", "0"), ("adNetworkFillInterstitial", "0"),
            // The generated room, never a webcam that happens to be there: the same picture every run.
            ("cameraDevice", "none"));
        var log = new EngineLog();
        var web = new WebClient(TimeSpan.FromSeconds(10), log, BenchApp.AnsweringOk());
        var devices = new DeviceServices { Facts = AppBootstrap.Facts(settings, "bench-device"), LocalClock = TimeProvider.System };
        var options = AppBootstrap.Options(settings, SceneCatalog.Create(new FaunaroApp(settings)), new MemorySettingsStore(), web, log, devices,
            host.Renderer, host.Audio, host.Width, host.Height);
        var runtime = new GameRuntime(options);
        host.AttachLog(runtime.Log);
        AppBootstrap.Install(runtime, settings);
        DeviceInstall.Install(runtime, settings, new DesktopDevices(Faunaro.Engine.Desktop.Devices.WebcamCamera.Find, new Faunaro.Engine.Desktop.Devices.DesktopShareActions()));
        return runtime;
    }

    /// <summary>Runs window frames for <paramref name="seconds"/> of wall time, or until <paramref name="until"/> holds; true when it held (or there was none).</summary>
    internal static bool StepFor(DesktopHost host, GameRuntime runtime, double seconds, Func<bool>? until)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (until is not null && until()) return true;
            if (!host.RunFrame(runtime)) throw new InvalidOperationException("the window closed while the viewer was being reached");
        }
        return until is null || until();
    }

    /// <summary>The name of a full-screen ad or form on screen, or null.</summary>
    internal static string? Covering(GameRuntime runtime)
    {
        // The ad network's full-screen ads and forms live under these two layers; the program's own
        // interstitial is a canvas of its own.
        string[] layers = ["AdFullScreenLayer", "AdDialogLayer"];
        foreach (var name in layers)
        {
            var layer = runtime.Find(name)?.Transform;
            if (layer is null) continue;
            for (var i = 0; i < layer.ChildCount; i++)
                if (layer.GetChild(i).GameObject.ActiveInHierarchy) return layer.GetChild(i).GameObject.Name;
        }
        return runtime.Find("AdsCanvas") is not null ? "AdsCanvas" : null;
    }
}
