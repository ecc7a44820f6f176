using System.Diagnostics;
using Faunaro.Core;
using Faunaro.Services;

namespace Faunaro.Bench.Core;

/// <summary>
/// 1,000 usage reports sent in one frame against the services on loopback: the longest frame while
/// they are in flight, against idle frames of the same scene. Not a BenchmarkDotNet run: it measures
/// frame times of one program under one load.
/// </summary>
public static class LoadedFrames
{
    public static async Task<int> RunAsync()
    {
        var dir = Directory.CreateTempSubdirectory("faunaro-bench").FullName;
        await using var services = await ServicesHost.StartAsync(new ServicesOptions { DataDirectory = dir, CipherKey = BenchApp.Key });
        var host = BenchApp.Create(new Uri(services.BaseUrl, "stat.php").ToString());
        host.StepSeconds(8f);
        var manager = host.Runtime.FindWithTag("appObj")!.GetComponent<AppManager>()!;

        // Warm the sending path once (JIT, connection pool), so the loaded frames measure steady work.
        for (var i = 0; i < 20; i++) manager.SunucuyaVeriGonder("Warm-up " + i);
        Measure(host, 100_000, out _, until: () => host.Runtime.Web.InFlightCount == 0);
        var idle = Measure(host, 600, out _);
        var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var pauseBefore = GC.GetTotalPauseDuration();
        var sendFrame = Stopwatch.StartNew();
        for (var i = 0; i < 1000; i++) manager.SunucuyaVeriGonder("Bench " + i);
        host.Step(1);
        sendFrame.Stop();
        var loaded = Measure(host, 100_000, out var framesUntilDone, until: () => host.Runtime.Web.InFlightCount == 0);
        Console.WriteLine($"idle frames:   longest {idle.Max * 1000:F3} ms, mean {idle.Mean * 1000:F3} ms over {idle.Count}");
        Console.WriteLine($"sending frame: {sendFrame.Elapsed.TotalMilliseconds:F3} ms (1,000 reports started)");
        Console.WriteLine($"collections meanwhile: gen0 {GC.CollectionCount(0) - gcBefore.Item1}, gen1 {GC.CollectionCount(1) - gcBefore.Item2}, " +
            $"gen2 {GC.CollectionCount(2) - gcBefore.Item3}; total pause {(GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds:F1} ms");
        Console.WriteLine($"while in flight: longest {loaded.Max * 1000:F3} ms, mean {loaded.Mean * 1000:F3} ms over {framesUntilDone} frames until all answered");
        host.Runtime.Web.Dispose();
        return 0;
    }

    private readonly record struct Stats(double Max, double Mean, int Count);

    private static Stats Measure(Engine.Platform.HeadlessHost host, int frames, out int count, Func<bool>? until = null)
    {
        double max = 0, sum = 0;
        var sw = new Stopwatch();
        count = 0;
        for (var i = 0; i < frames; i++)
        {
            if (until is not null && until()) break;
            sw.Restart();
            host.Step(1);
            var t = sw.Elapsed.TotalSeconds;
            max = Math.Max(max, t);
            sum += t;
            count++;
            if (until is not null) Thread.Sleep(1);
        }
        return new Stats(max, count == 0 ? 0 : sum / count, count);
    }
}
