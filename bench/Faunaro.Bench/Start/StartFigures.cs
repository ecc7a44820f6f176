using System.Globalization;
using System.Text;

namespace Faunaro.Bench.Start;

// The start and memory rows: the real program (Faunaro.dll beside the bench) against a bare Raylib-cs window
// (this bench in its bare-window mode), each a process of its own, rounds interleaved in one run.
// - start: wall time from the process start to its "First frame shown" line; warm start (a data folder that a
//   first run has filled) and first launch (an empty data folder each round).
// - memory: the peak resident memory of the program visiting the forty animals in the viewer, against the
//   bare window's.
// It owns the child processes and their temporary folders. It does not judge the figures (no goal to pass).
// NOTE: software GL (llvmpipe) scales with LP_NUM_THREADS: pin it for figures comparable between runs.
public static class StartFigures
{
    public const int Width = 540;
    public const int Height = 960;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    public static int RunStart(string[] args)
    {
        if (!CanOpenWindow()) return 3;
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var root = Directory.CreateTempSubdirectory("faunaro-start").FullName;
        try
        {
            var warmFolder = Path.Combine(root, "warm");
            // One first launch fills the warm folder: documents, pictures, database, settings.
            Program(warmFolder, quitAfter: 0.5, script: null);
            var bare = new List<double>();
            var warm = new List<double>();
            var first = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                bare.Add(Bare(seconds: 0).FirstFrameSeconds);
                warm.Add(Program(warmFolder, quitAfter: 0.5, script: null).FirstFrameSeconds);
                first.Add(Program(Path.Combine(root, $"first-{round}"), quitAfter: 0.5, script: null).FirstFrameSeconds);
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round + 1}/{rounds}: bare {bare[^1] * 1000:F0} ms, warm {warm[^1] * 1000:F0} ms, first launch {first[^1] * 1000:F0} ms"));
            }

            Header($"Time to the first shown frame, {Width} x {Height}, {rounds} rounds interleaved");
            Console.WriteLine("| side                     | median ms |   min ms |   max ms | median / bare |");
            Console.WriteLine("|--------------------------|----------:|---------:|---------:|--------------:|");
            var anchor = Median(bare);
            Row("bare Raylib-cs window", bare, anchor);
            Row("program, warm start", warm, anchor);
            Row("program, first launch", first, anchor);
            return 0;
        }
        finally
        {
            TryDelete(root);
        }
    }

    public static int RunMemory(string[] args)
    {
        if (!CanOpenWindow()) return 3;
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2;
        var root = Directory.CreateTempSubdirectory("faunaro-memory").FullName;
        try
        {
            var script = FortyAnimals();
            var bare = new List<long>();
            var program = new List<long>();
            for (var round = 0; round < rounds; round++)
            {
                bare.Add(Bare(seconds: 3).PeakBytes);
                var run = Program(Path.Combine(root, $"visit-{round}"), quitAfter: null, script: script);
                if (run.ExitCode != 0) throw new InvalidOperationException($"the forty-animal visit ended with exit code {run.ExitCode}:\n{run.Tail}");
                program.Add(run.PeakBytes);
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round + 1}/{rounds}: bare {bare[^1] / 1e6:F0} MB, program {program[^1] / 1e6:F0} MB"));
            }

            Header($"Peak resident memory (VmHWM), {Width} x {Height}, {rounds} rounds interleaved");
            Console.WriteLine("| side                             | median MB |   max MB | median / bare |");
            Console.WriteLine("|----------------------------------|----------:|---------:|--------------:|");
            var anchor = MedianOf(bare);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {"bare Raylib-cs window",-32} | {anchor / 1e6,9:F0} | {bare.Max() / 1e6,8:F0} | {1.0,13:F2} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {"program, the forty animals",-32} | {MedianOf(program) / 1e6,9:F0} | {program.Max() / 1e6,8:F0} | {MedianOf(program) / anchor,13:F2} |"));
            return 0;
        }
        finally
        {
            TryDelete(root);
        }
    }

    // The menu, the viewer, then "next animal" forty times: every animal is built and shown once.
    private static string FortyAnimals()
    {
        var script = new StringBuilder("wait 4.5\nclick StartButton\nwait 1.5\nclick SampleSceneButton\nwait 3\n");
        for (var i = 0; i < 40; i++) script.Append("click NextAnimal\nwait 0.25\n");
        return script.Append("wait 1\nquit\n").ToString();
    }

    private static ChildRun Bare(double seconds) => ChildRun.Start(
        [Path.Combine(AppContext.BaseDirectory, "Faunaro.Bench.dll"), BareWindow.Mode, seconds.ToString(CultureInfo.InvariantCulture)],
        null, Timeout);

    private static ChildRun Program(string dataDir, double? quitAfter, string? script)
    {
        Directory.CreateDirectory(dataDir);
        List<string> args =
        [
            // --verbose: the "First frame shown" line is an information line, on the terminal only with it.
            Path.Combine(AppContext.BaseDirectory, "Faunaro.dll"), "--verbose", "--data-dir", dataDir,
            "--window-width", Width.ToString(CultureInfo.InvariantCulture), "--window-height", Height.ToString(CultureInfo.InvariantCulture),
        ];
        if (quitAfter is { } q) args.AddRange(["--quit-after", q.ToString(CultureInfo.InvariantCulture)]);
        var environment = new Dictionary<string, string>();
        if (script is not null)
        {
            var path = Path.Combine(dataDir, "visit.txt");
            File.WriteAllText(path, script);
            args.AddRange(["--script", path, "--house-ads-url", "http://127.0.0.1:9/none", "--camera-device", "none"]);
            // No consent form and no full-screen ads: nothing covers the buttons the visit clicks.
            environment["FAUNARO_AD_NETWORK_CONSENT_FAILURE"] = "form";
        }
        return ChildRun.Start(args, environment, Timeout);
    }

    private static bool CanOpenWindow()
    {
        if (Faunaro.Engine.Desktop.DesktopHost.HasDisplay(out var reason)) return true;
        Console.Error.WriteLine($"cannot open a window: {reason}. Run it under xvfb-run.");
        return false;
    }

    private static void Header(string title)
    {
        var threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS");
        Console.WriteLine();
        Console.WriteLine($"{title}, LP_NUM_THREADS={(string.IsNullOrEmpty(threads) ? "(unset)" : threads)}");
        Console.WriteLine();
    }

    private static void Row(string side, List<double> seconds, double anchor) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {side,-24} | {Median(seconds) * 1000,9:F0} | {seconds.Min() * 1000,8:F0} | {seconds.Max() * 1000,8:F0} | {Median(seconds) / anchor,13:F2} |"));

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static double MedianOf(List<long> values) => Median([.. values.Select(v => (double)v)]);

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
