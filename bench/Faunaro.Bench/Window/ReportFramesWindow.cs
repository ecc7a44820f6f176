using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Faunaro.AdNetwork;
using Faunaro.App;
using Faunaro.Bench.Core;
using Faunaro.Core;
using Faunaro.Engine.Core;
using Faunaro.Engine.Desktop;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Web;
using Faunaro.Platform;
using Faunaro.Scenes;

namespace Faunaro.Bench.Window;

// The longest frame while 1,000 usage reports are in flight, in the real window, in the default set-up:
// the maker's services in this process on loopback, the real web client. In rounds: idle frames of the
// menu, then one frame that sends 1,000 reports through AppManager.SunucuyaVeriGonder, then every frame
// until all are answered. The anchor is the longest idle frame of the same round. It does not judge the
// figures and it is not a BenchmarkDotNet run.
// NOTE: no frame-rate cap (as the other window benches): a frame is the engine's work and the
// software GL's, back to back. The full-screen network ads are off, so nothing covers the menu.
public static class ReportFramesWindow
{
    public const string Mode = "report-frames-window";

    private const int Width = 540;
    private const int Height = 960;
    private const int IdleFrames = 300;
    private const int Reports = 1000;
    private const double StartupTimeoutSeconds = 30.0;
    private const double InFlightTimeoutSeconds = 60.0;

    // NOTE: synchronous throughout: the window's GL context belongs to this thread, and an await that
    // completes later would go on (and draw) on a pool thread.
    public static int Run(int rounds, bool stalls)
    {
        if (!DesktopHost.HasDisplay(out var reason))
        {
            Console.Error.WriteLine($"{Mode}: cannot open a window: {reason}. Run it under xvfb-run.");
            return 3;
        }
        using var probe = new RuntimeStalls(listen: stalls);
        probe.FrameThread = RuntimeStalls.gettid();
        var dir = Directory.CreateTempSubdirectory("faunaro-bench").FullName;
        var settings = BuildSettings.Defaults(("cipherKey", BenchApp.Key),
            // No full-screen network ads: nothing may cover the menu while it is measured.
            ("adNetworkFillAppOpen", "0"), ("adNetworkFillInterstitial", "0"),
            ("cameraDevice", "none"));
        // As the program does: the services' address now, the services beside the window.
        var (start, filled) = EmbeddedServices.Begin(settings, dir);
        var log = new EngineLog();
        // The program's log file, as it runs by default: every report's answer is a line in it.
        using var file = new RollingFileLogSink(Path.Combine(dir, "logs"));
        log.Attach(file);
        var web = new WebClient(filled.RequestTimeout, log);
        using var host = new DesktopHost(new DesktopHostOptions { Title = "Faunaro report frames", Width = Width, Height = Height, LimitFrameRate = false });
        var runtime = CreateRuntime(host, filled, web, log);
        var consent = new ConsentAnswerer(runtime);
        host.BeforeFrame = consent.BeforeFrame;
        runtime.Start(0);
        var services = start.Started.GetAwaiter().GetResult();
        try
        {
            return Measure(host, runtime, rounds, probe, stalls, web);
        }
        finally
        {
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int Measure(DesktopHost host, GameRuntime runtime, int rounds, RuntimeStalls probe, bool stalls, WebClient web)
    {
        if (!WindowRatio.StepFor(host, runtime, StartupTimeoutSeconds, () => runtime.Scenes.ActiveScene.Name == SceneCatalog.Menu))
            throw new InvalidOperationException("the menu did not become the active scene");
        WindowRatio.StepFor(host, runtime, 3.0, until: null);
        WindowRatio.StepFor(host, runtime, StartupTimeoutSeconds, () => runtime.Find(AdNetworkSdk.ConsentFormName) is null);
        host.BeforeFrame = null;
        if (WindowRatio.Covering(runtime) is { } covered) throw new InvalidOperationException($"'{covered}' covers the menu");
        var manager = runtime.FindWithTag("appObj")!.GetComponent<AppManager>()!;

        // Warm the sending path (JIT, connection pool) as a session's first reports do.
        var sendNow = 0;
        host.BeforeFrame = () =>
        {
            for (; sendNow > 0; sendNow--) manager.SunucuyaVeriGonder("Bench " + sendNow);
        };
        sendNow = 200;
        RunUntilAnswered(host, runtime, out _);
        WindowRatio.StepFor(host, runtime, 1.0, until: null);

        Console.WriteLine($"Report frames in the window, {host.Width} x {host.Height}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}, no frame-rate cap; " +
            $"GC server {GCSettings.IsServerGC}, latency {GCSettings.LatencyMode}; scene '{runtime.Scenes.ActiveScene.Name}'");
        var ratios = new List<double>();
        for (var round = 1; round <= rounds; round++)
        {
            var idle = new double[IdleFrames];
            if (host.RunFrames(runtime, idle) < IdleFrames) throw new InvalidOperationException("the window closed");
            var idleTimes = FrameTimes.Of(idle);
            var gc = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var pause = GC.GetTotalPauseDuration();
            var allocated = GC.GetTotalAllocatedBytes(precise: false);
            var burst = Stopwatch.GetTimestamp();
            sendNow = Reports;
            var notes = RunUntilAnswered(host, runtime, out var sendingFrame);
            var answered = Stopwatch.GetTimestamp();
            var loaded = FrameTimes.Of(notes.Select(n => n.Seconds).ToArray());
            var longest = notes.MaxBy(n => n.Seconds);
            ratios.Add(loaded.Max / idleTimes.Max);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round}: idle frames: longest {idleTimes.Max * 1000:F2} ms, 99th percentile {P99(idle) * 1000:F2} ms, median {idleTimes.Median * 1000:F2} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  the frame sending {Reports:N0} reports: {sendingFrame * 1000:F2} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  in flight ({notes.Count} frames until all answered): longest {loaded.Max * 1000:F2} ms = {loaded.Max / idleTimes.Max:F2}x the longest idle frame; " +
                $"99th percentile {P99(notes.Select(n => n.Seconds).ToArray()) * 1000:F2} ms = {P99(notes.Select(n => n.Seconds).ToArray()) / P99(idle):F2}x; median {loaded.Median * 1000:F2} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  collections meanwhile: gen0 {GC.CollectionCount(0) - gc.Item1}, gen1 {GC.CollectionCount(1) - gc.Item2}, gen2 {GC.CollectionCount(2) - gc.Item3}, " +
                $"pause {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F1} ms; frames with a collection inside {notes.Count(n => n.Collections > 0)}; " +
                $"allocated (all threads) {(GC.GetTotalAllocatedBytes(precise: false) - allocated) / 1024.0 / Reports:F1} KiB per report"));
            var last = GC.GetGCMemoryInfo(GCKind.Ephemeral);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  the last young collection: gen{last.Generation}, pause {last.PauseDurations[0].TotalMilliseconds:F2} ms, promoted {last.PromotedBytes / 1024.0:F0} KiB, heap {last.HeapSizeBytes / 1048576.0:F1} MB, " +
                $"gen0 before {last.GenerationInfo[0].SizeBeforeBytes / 1048576.0:F1} MB, gen1 before {last.GenerationInfo[1].SizeBeforeBytes / 1048576.0:F1} MB, pinned {last.PinnedObjectsCount}"));
            var stops = stalls
                ? $"; runtime stops inside it: {string.Join(", ", probe.Within(longest.Start, longest.End).Select(s => $"{s.ReasonName} {s.Milliseconds:F2} ms"))}; while in flight: {probe.Summary(burst, answered)}; compiled on the frame thread: " +
                  string.Join(", ", probe.CompiledWithin(burst, answered).Select(m => $"{m.Name} (tier {m.Tier}) {m.Milliseconds:F2} ms"))
                : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  the longest in-flight frame: {longest.Published} handed back, {longest.Jitted} methods compiled ({longest.JittedHere} on the frame thread), {longest.Collections} collections{stops}"));
        }
        ratios.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"longest in-flight / longest idle frame over {rounds} rounds: {string.Join(", ", ratios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))}"));
        Console.WriteLine("failed reports: " + _failed);
        web.Dispose();
        return 0;
    }

    private static int _failed;

    private readonly record struct Note(double Seconds, long Start, long End, int Published, long Jitted, long JittedHere, int Collections);

    // Runs frames (the first of them sends what BeforeFrame sends) until no request is in flight; every frame after the sending one is noted.
    private static List<Note> RunUntilAnswered(DesktopHost host, GameRuntime runtime, out double sendingFrame)
    {
        if (!host.RunFrame(runtime)) throw new InvalidOperationException("the window closed");
        sendingFrame = host.LastFrameSeconds;
        var notes = new List<Note>(4096);
        var clock = Stopwatch.StartNew();
        while (runtime.Web.InFlightCount > 0)
        {
            if (clock.Elapsed.TotalSeconds > InFlightTimeoutSeconds) throw new InvalidOperationException($"{runtime.Web.InFlightCount} reports still in flight after {InFlightTimeoutSeconds} s");
            int inFlight = runtime.Web.InFlightCount, collections = GC.CollectionCount(0);
            long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false), jittedHere = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long start = Stopwatch.GetTimestamp();
            if (!host.RunFrame(runtime)) throw new InvalidOperationException("the window closed");
            notes.Add(new Note(host.LastFrameSeconds, start, Stopwatch.GetTimestamp(), inFlight - runtime.Web.InFlightCount,
                System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) - jitted, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jittedHere,
                GC.CollectionCount(0) - collections));
        }
        return notes;
    }

    private static double P99(double[] seconds)
    {
        var sorted = (double[])seconds.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(0.99 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The program's runtime on the window's renderer and audio, on the given settings and web client.</summary>
    private static GameRuntime CreateRuntime(DesktopHost host, BuildSettings settings, WebClient web, EngineLog log)
    {
        var devices = new DeviceServices { Facts = AppBootstrap.Facts(settings, "bench-device"), LocalClock = TimeProvider.System };
        var options = AppBootstrap.Options(settings, SceneCatalog.Create(new FaunaroApp(settings)), new MemorySettingsStore(), web, log, devices,
            host.Renderer, host.Audio, host.Width, host.Height);
        var runtime = new GameRuntime(options);
        host.AttachLog(runtime.Log);
        // Failed reports are counted, as the headless bench counts its "Veri gönderme hatası" lines.
        runtime.Log.Attach(new FailureCounter());
        AppBootstrap.Install(runtime, settings);
        DeviceInstall.Install(runtime, settings, new DesktopDevices(Faunaro.Engine.Desktop.Devices.WebcamCamera.Find, new Faunaro.Engine.Desktop.Devices.DesktopShareActions()));
        return runtime;
    }

    private sealed class FailureCounter : ILogSink
    {
        public void Write(LogLevel level, string line)
        {
            if (line.StartsWith("Veri gönderme hatası", StringComparison.Ordinal)) Interlocked.Increment(ref _failed);
        }
    }
}
