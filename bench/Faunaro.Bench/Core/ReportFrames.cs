/*
 * Times how usage reports weigh on frames while the services run in the same process. RunAsync
 * starts the services, builds the host from the settings they return, warms the sending path and
 * then repeats rounds of single-call batches, idle frames and a burst of 1,000 reports. Measure
 * steps and times frames one by one, while Drain empties the web between phases so that one
 * phase's requests do not spill into the next. RuntimeStalls runs alongside and, when asked to
 * listen, supplies the runtime events that fall within a measured interval.
 */
using System.Diagnostics;
using System.Runtime;
using Faunaro.Core;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Web;
using Faunaro.App;
using Faunaro.Platform;
using Faunaro.Scenes;

namespace Faunaro.Bench.Core;

/// <summary>
/// The frame thread's share of usage reports, in the default set-up: the program headless with the
/// maker's services in the same process serving every endpoint over loopback and the real web
/// client. Measures, in rounds: the frame-thread cost of one SunucuyaVeriGonder, the frame that
/// sends 1,000 reports against an idle frame, and the longest frame while they are in flight
/// against the longest idle frame. Not a BenchmarkDotNet run: it times frames of one program.
/// Run: <c>dotnet run -c Release --project bench/Faunaro.Bench -- report-frames [rounds] [sustained]</c>.
/// </summary>
public static class ReportFrames
{
    /// <summary>
    /// The flags stalls and allocations only add detail to the printout, but either one turns event
    /// listening on, which has a small cost of its own. Figures are best compared between runs with
    /// the same flags.
    /// </summary>
    public static async Task<int> RunAsync(int rounds, bool sustainedLowLatency = false, bool stalls = false, bool allocations = false)
    {
        using var probe = new RuntimeStalls(listen: stalls || allocations, allocations);
        probe.FrameThread = RuntimeStalls.gettid();
        // For comparison: the GC's sustained low-latency mode (no blocking full collections) for the whole run.
        if (sustainedLowLatency) GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        var dir = Directory.CreateTempSubdirectory("faunaro-bench").FullName;
        var settings = BuildSettings.Defaults(("cipherKey", BenchApp.Key));
        // From here on the client, device facts and scenes take the filled settings returned by
        // the services, not the ones passed in.
        var (services, filled) = await EmbeddedServices.StartAsync(settings, dir);
        await using var running = services;
        var log = new EngineLog();
        var web = new WebClient(filled.RequestTimeout, log);
        var devices = new DeviceServices { Facts = AppBootstrap.Facts(filled, "bench-device") };
        var host = BenchApp.Start(filled, web, log, devices);
        host.StepSeconds(8f);
        Drain(host);
        var manager = host.Runtime.FindWithTag("appObj")!.GetComponent<AppManager>()!;

        var gcConfig = GC.GetConfigurationVariables();
        Console.WriteLine($"GC: server {GCSettings.IsServerGC}, latency mode {GCSettings.LatencyMode}, concurrent {(gcConfig.TryGetValue("ConcurrentGCEnabled", out var c) ? c : "?")}, " +
            $"gen0 size {(gcConfig.TryGetValue("GCgen0size", out var g0) ? g0 : "?")}");
        // Warm the sending path (JIT, connection pool).
        for (var i = 0; i < 200; i++) manager.SunucuyaVeriGonder("Warm-up " + i);
        // Without this, warm-up requests would still be in flight during the first timed batch.
        Drain(host);

        for (var round = 1; round <= rounds; round++)
        {
            // One call's frame-thread cost: batches of 50 calls, the frame loop drained between them.
            var perCall = new List<double>();
            // 20 batches of 50 make 1,000 calls a round. Timing a batch evens out the clock's
            // resolution: 500 µs for a batch gives 10 µs a call. The time is read before Drain, so
            // waiting for answers is not counted.
            for (var b = 0; b < 20; b++)
            {
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < 50; i++) manager.SunucuyaVeriGonder("Call " + i);
                perCall.Add(sw.Elapsed.TotalMicroseconds / 50);
                Drain(host);
            }
            // The printout relies on this order: index 0 is the fastest batch, index 10 of 20 the
            // median and the last one the slowest.
            perCall.Sort();

            // Taking zero entries still clears the counts, which drops the samples of the batches
            // above. The listing at the round's end therefore covers the idle frames, the burst
            // and its answers.
            probe.TakeAllocations(0);
            var idle = Measure(host, 600, out _);
            // Read after the idle frames, so the differences printed below belong to the burst and
            // the frames that follow it. A collection of an older generation also counts for the
            // younger ones: a single gen2 collection raises all three numbers by one.
            var gc = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var pause = GC.GetTotalPauseDuration();
            var allocated = GC.GetTotalAllocatedBytes(precise: false);
            var sending = Stopwatch.StartNew();
            // The count of 1,000 is repeated in the printed text and in the per-report division
            // below, so these must change together.
            for (var i = 0; i < 1000; i++) manager.SunucuyaVeriGonder("Bench " + i);
            host.Step(1);
            sending.Stop();
            // Taken in Stopwatch ticks, as the probe's events are, so the two can be matched. The
            // interval starts after the sending frame.
            var burst = Stopwatch.GetTimestamp();
            // Ends before the first frame that finds nothing in flight; 100,000 is only an upper
            // bound.
            var loaded = Measure(host, 100_000, out var frames, until: () => host.Runtime.Web.InFlightCount == 0);
            var answered = Stopwatch.GetTimestamp();
            Console.WriteLine($"round {round}: one SunucuyaVeriGonder {perCall[perCall.Count / 2]:F2} µs (median of 20 batches of 50; fastest {perCall[0]:F2}, slowest {perCall[^1]:F2})");
            Console.WriteLine($"  idle frames: longest {idle.Max * 1000:F3} ms, 99th percentile {idle.P99 * 1000:F3} ms, mean {idle.Mean * 1000:F3} ms");
            Console.WriteLine($"  the frame sending 1,000 reports: {sending.Elapsed.TotalMilliseconds:F2} ms = {sending.Elapsed.TotalSeconds / idle.Mean:F0}× a mean idle frame");
            Console.WriteLine($"  while in flight: longest {loaded.Max * 1000:F3} ms = {loaded.Max / idle.Max:F2}× the longest idle frame, mean {loaded.Mean * 1000:F3} ms; {frames} frames until all answered");
            // Bytes are divided by the 1,000 reports and then by 1024: 2,048,000 bytes give 2.0
            // KiB. The services share the process, so their allocations are included.
            Console.WriteLine($"  of those, the longest without a collection inside it {loaded.MaxWithoutGc * 1000:F3} ms = {loaded.MaxWithoutGc / idle.Max:F2}×; " +
                $"frames with a collection inside: {loaded.FramesWithGc}; 99th percentile {loaded.P99 * 1000:F3} ms = {loaded.P99 / idle.P99:F2}× the idle one; allocated meanwhile (all threads) {(GC.GetTotalAllocatedBytes(precise: false) - allocated) / 1000.0 / 1024:F1} KiB per report");
            Console.WriteLine($"  collections: gen0 {GC.CollectionCount(0) - gc.Item1}, gen1 {GC.CollectionCount(1) - gc.Item2}, gen2 {GC.CollectionCount(2) - gc.Item3}, " +
                $"pause {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F1} ms");
            // This is the latest gen0 or gen1 collection in the process, which may predate the
            // burst if none happened since.
            var last = GC.GetGCMemoryInfo(GCKind.Ephemeral);
            Console.WriteLine($"  the last young collection: gen{last.Generation}, pause {last.PauseDurations[0].TotalMilliseconds:F2} ms, promoted {last.PromotedBytes / 1024.0:F0} KiB, heap {last.HeapSizeBytes / 1048576.0:F1} MB");
            var l = loaded.Longest;
            Console.WriteLine($"  the longest in-flight frame: {l.Published} requests handed back, {l.Jitted} methods compiled meanwhile ({l.JittedHere} on the frame thread), " +
                $"{l.Collections} collections, pool threads {l.PoolThreads}; the frame thread: {l.Usage}" +
                (stalls ? $"; runtime stops inside it: {string.Join(", ", probe.Within(l.Start, l.End).Select(s => $"{s.ReasonName} {s.Milliseconds:F2} ms"))}" : ""));
            if (stalls) foreach (var m in probe.CompiledWithin(l.Start, l.End)) Console.WriteLine($"    compiled on the frame thread: {m.Name}, tier {m.Tier}, {m.Milliseconds:F2} ms");
            if (stalls)
            {
                Console.WriteLine($"  runtime stops while in flight: {probe.Summary(burst, answered)}; methods compiled {loaded.Jitted}");
                var here = probe.CompiledWithin(burst, answered);
                Console.WriteLine($"  compiled on the frame thread while in flight: {here.Count}, {here.Sum(m => m.Milliseconds):F2} ms: " +
                    string.Join(", ", here.OrderByDescending(m => m.Milliseconds).Take(8).Select(m => $"{m.Name} (tier {m.Tier}) {m.Milliseconds:F2} ms")));
            }
            if (allocations) Console.WriteLine($"  allocated, by type (the runtime's samples since the round began): {probe.TakeAllocations(25)}");
        }
        // The interval from 0 to long.MaxValue lets every noted compilation through, so only the
        // names select here.
        if (stalls)
            foreach (var m in probe.CompiledWithin(0, long.MaxValue).Where(m => m.Name.Contains("RoutineRunner") || m.Name.Contains("WebClient::Poll")))
                Console.WriteLine($"compiled on the frame thread over the run: {m.Name}, tier {m.Tier}, {m.Milliseconds:F2} ms");
        // Counts over the whole run, warm-up included, by the start of the log line, so it depends
        // on the exact wording the sender logs. The result is only printed and does not affect the
        // exit code.
        Console.WriteLine("failed reports: " + host.LogLines.Lines.Count(l => l.Line.StartsWith("Veri gönderme hatası")));
        host.Runtime.Web.Dispose();
        return 0;
    }

    /// <summary>
    /// Waits for the web, then steps a frame so the program takes the answers and the in-flight
    /// count can fall. Gives up after 2,000 rounds, so it can return with requests still open.
    /// </summary>
    private static void Drain(HeadlessHost host)
    {
        for (var i = 0; i < 2000 && host.Runtime.Web.InFlightCount > 0; i++)
        {
            host.Runtime.Web.WaitUntilSettled(TimeSpan.FromSeconds(20));
            host.Step(1);
        }
        // Runs even when nothing was in flight, giving work that follows the last answer two
        // frames to finish.
        host.Step(2);
    }

    /// <summary>
    /// Times are in seconds. MaxWithoutGc stays 0 if every frame had a collection inside it, and
    /// Jitted also counts methods compiled between frames.
    /// </summary>
    private readonly record struct Stats(double Max, double Mean, double MaxWithoutGc, int FramesWithGc, double P99, FrameNote Longest, long Jitted);

    /// <summary>What happened during one frame: its bounds (Stopwatch ticks), requests handed back, methods compiled (all threads / the frame thread), collections, pool threads at its end.</summary>
    internal readonly record struct FrameNote(long Start, long End, int Published, long Jitted, long JittedHere, int Collections, int PoolThreads, ThreadUsage Usage);

    /// <summary>
    /// Steps at most the given number of frames and checks the condition before each one, so count
    /// can be 0; the figures are then 0 rather than a division by zero.
    /// </summary>
    private static Stats Measure(HeadlessHost host, int frames, out int count, Func<bool>? until = null)
    {
        double max = 0, sum = 0, maxWithoutGc = 0;
        int withGc = 0;
        var sw = new Stopwatch();
        var times = new List<double>();
        FrameNote longest = default;
        var jittedBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
        count = 0;
        for (var i = 0; i < frames; i++)
        {
            if (until is not null && until()) break;
            // The counters are read before the stopwatch restarts, which keeps their cost out of
            // the frame's time.
            int collections = GC.CollectionCount(0);
            int inFlight = host.Runtime.Web.InFlightCount;
            long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false), jittedHere = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var usage = ThreadUsage.Now();
            long start = Stopwatch.GetTimestamp();
            sw.Restart();
            host.Step(1);
            var t = sw.Elapsed.TotalSeconds;
            // The gen0 count rises with a collection of any generation, so this one comparison is
            // enough.
            if (GC.CollectionCount(0) != collections) withGc++;
            else maxWithoutGc = Math.Max(maxWithoutGc, t);
            // Must come before max is updated below, or no frame would ever count as longest. The
            // requests handed back are the net fall of the in-flight count, so requests started in
            // the same frame lower the number.
            if (t > max)
                longest = new FrameNote(start, Stopwatch.GetTimestamp(), inFlight - host.Runtime.Web.InFlightCount,
                    System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) - jitted, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jittedHere,
                    GC.CollectionCount(0) - collections, ThreadPool.ThreadCount, ThreadUsage.Now() - usage);
            max = Math.Max(max, t);
            sum += t;
            times.Add(t);
            count++;
            // Gives other threads time between frames to work on the answers; the frame's time has
            // already been taken.
            Thread.Sleep(1);
        }
        times.Sort();
        // The percentile is an index into the sorted times: 600 frames give 594, the 595th
        // smallest, and a single frame gives 0.
        return new Stats(max, count == 0 ? 0 : sum / count, maxWithoutGc, withGc, times.Count == 0 ? 0 : times[(int)(times.Count * 0.99)], longest,
            System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) - jittedBefore);
    }
}
