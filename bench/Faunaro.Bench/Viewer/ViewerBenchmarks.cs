using BenchmarkDotNet.Attributes;
using Faunaro.Bench.Core;
using Faunaro.Engine.Input;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Web;
using Faunaro.Platform;
using Faunaro.Scenes;
using Faunaro.Viewer;

namespace Faunaro.Bench.Viewer;

/// <summary>
/// The animal viewer ("SampleScene") headless, reached through the start-up scene and the menu as in
/// the program, with the desktop stand-ins installed (generated room, simulated gyroscope):
/// a steady frame (goal: 0 bytes), a frame while the phone turns (the room is drawn again), and
/// building the forty animals as the first visit does. The animals' triangle counts are printed by
/// the set-up.
/// </summary>
[MemoryDiagnoser]
public class ViewerBenchmarks
{
    private HeadlessHost _steady = null!, _turning = null!, _alone = null!;

    [GlobalSetup]
    public void Setup()
    {
        _steady = Viewer();
        _turning = Viewer();
        _alone = ViewerAlone();
        _turning.Raw.SetKey(KeyCode.RightArrow, true);
        _turning.Step(10);

        var assets = AnimalAssets.Build();
        var total = 0;
        Console.WriteLine("// animal triangles:");
        for (var i = 0; i < assets.Blueprints.Length; i++)
        {
            var bp = assets.Blueprints[i];
            total += bp.TriangleCount;
            Console.WriteLine($"//   {i,2} {bp.DisplayName,-16} {bp.TriangleCount,5} triangles in {bp.Parts.Length} parts");
        }
        Console.WriteLine($"// all forty: {total} triangles; built in {assets.BuildTime.TotalMilliseconds:F0} ms");
    }

    private static HeadlessHost Viewer()
    {
        var host = BenchApp.Create();
        host.StepSeconds(2f);
        host.Runtime.Scenes.LoadScene(SceneCatalog.Viewer);
        host.StepSeconds(6f); // past the wait panel, the first pictures and the start-up's timers
        // The headless host keeps every log line in memory; the viewer writes two a frame.
        host.Runtime.Log.Detach(host.LogLines);
        host.Step(120);
        return host;
    }

    /// <summary>The viewer started on its own, without the start-up scene's application object and its
    /// ten-second ad timers: the viewer's own share of a steady frame.</summary>
    private static HeadlessHost ViewerAlone()
    {
        var settings = BuildSettings.Defaults(("statsUrl", "http://stats.bench/stat.php"), ("cipherKey", BenchApp.Key));
        var log = new EngineLog();
        var web = new WebClient(TimeSpan.FromSeconds(10), log, BenchApp.AnsweringOk());
        var devices = new DeviceServices { Facts = AppBootstrap.Facts(settings, "bench-device"), LocalClock = TimeProvider.System };
        var host = BenchApp.Start(settings, web, log, devices, SceneCatalog.Viewer);
        host.StepSeconds(3f);
        host.Runtime.Log.Detach(host.LogLines);
        host.Step(120);
        return host;
    }

    [Benchmark]
    public void SteadyViewerFrame() => _steady.Step(1);

    [Benchmark]
    public void SteadyViewerFrameAlone() => _alone.Step(1);

    [Benchmark]
    public void TurningViewerFrame() => _turning.Step(1);

    [Benchmark]
    public AnimalAssets BuildFortyAnimals() => AnimalAssets.Build();
}
