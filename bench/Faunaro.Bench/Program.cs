using BenchmarkDotNet.Running;
using Faunaro.Bench.Core;

// BenchmarkDotNet benchmarks of the program: `dotnet run -c Release --project bench/Faunaro.Bench -- --filter '*'`.
// `-- services-throughput` measures POST /stat.php against a bare endpoint (and PostgreSQL with FAUNARO_BENCH_POSTGRES set).
// `-- services-wrk [seconds] [rounds] [senders…]` drives it from outside with wrk against pgbench (FAUNARO_BENCH_POSTGRES);
// `-- services-wrk-sqlite [seconds] [rounds]` the SQLite store the same way, against SQLite's own 20-row transactions.
// `-- sqlite-store [seconds] [rounds]`: the SQLite store at 50 senders against SQLite's own 20-row transactions.
// `-- loaded-frames` runs the measurement of frames while 1,000 usage reports are in flight instead;
// `-- report-frames [rounds]` the frame thread's share of reports in the default set-up.
// `-- services-memory [rounds] [assemblies]` weighs the web services in a process of their own against the runtime alone.
// `-- start-ratio [rounds]` and `-- memory-ratio [rounds]` time the program's start and weigh its peak memory
// against a bare Raylib-cs window (`-- bare-window [seconds]` is that window, run as a child process).
if (args.Length > 0 && args[0] == Faunaro.Bench.Start.BareWindow.Mode) return Faunaro.Bench.Start.BareWindow.Run(args);
if (args.Length > 0 && args[0] == "start-ratio") return Faunaro.Bench.Start.StartFigures.RunStart(args);
if (args.Length > 0 && args[0] == "memory-ratio") return Faunaro.Bench.Start.StartFigures.RunMemory(args);
if (args.Length > 0 && args[0] == "loaded-frames") return await LoadedFrames.RunAsync();
if (args.Length > 0 && args[0] == "services-throughput") return await Faunaro.Bench.Services.ServicesThroughput.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == Faunaro.Bench.Services.ExternalIngest.SqliteMode) return await Faunaro.Bench.Services.ExternalIngest.RunSqliteAsync(args[1..]);
if (args.Length > 0 && args[0] == Faunaro.Bench.Services.ExternalIngest.Mode) return await Faunaro.Bench.Services.ExternalIngest.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == Faunaro.Bench.Services.SqliteStoreRate.Mode) return await Faunaro.Bench.Services.SqliteStoreRate.RunAsync(args[1..]);
// `-- live-throughput [reports]`: POST /stat.php with the console's Live page open (one page reading; three stalled) against nobody watching.
if (args.Length > 0 && args[0] == "live-throughput") return await Faunaro.Bench.Services.LiveThroughput.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "console-queries") return await Faunaro.Bench.Services.ConsoleQueries.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == Faunaro.Bench.Services.ServicesMemory.Mode) return await Faunaro.Bench.Services.ServicesMemory.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == Faunaro.Bench.Services.ServicesMemory.ChildMode) return await Faunaro.Bench.Services.ServicesMemory.RunChildAsync(args);
if (args.Length > 0 && args[0] == "report-writer") return await Faunaro.Bench.Services.WriterProbe.RunAsync();
// `-- report-frames [rounds] [sustained] [stalls] [allocations]`: "stalls" also lists the runtime's stops of every thread during the
// longest frames, "allocations" what was allocated by type (from the runtime's allocation samples).
if (args.Length > 0 && args[0] == "report-frames") return await ReportFrames.RunAsync(args.Length > 1 ? int.Parse(args[1]) : 3, args.Contains("sustained"), args.Contains("stalls"), args.Contains("allocations"));
// `-- report-frames-window [rounds] [stalls]`: the same row in the real window (run it under xvfb-run).
if (args.Length > 0 && args[0] == Faunaro.Bench.Window.ReportFramesWindow.Mode) return Faunaro.Bench.Window.ReportFramesWindow.Run(args.Length > 1 && int.TryParse(args[1], out var r) ? r : 4, args.Contains("stalls"));
if (args.Length > 0 && args[0] == "window-ratio") return Faunaro.Bench.Window.WindowRatio.Run();
// `-- viewer-frames` (window) and `-- viewer-frames-headless`: still against turning frames, the longest frame entering the viewer and around a photo.
if (args.Length > 0 && args[0] == "viewer-frames") return Faunaro.Bench.Viewer.ViewerFrames.RunWindow();
if (args.Length > 0 && args[0] == "viewer-frames-headless") return Faunaro.Bench.Viewer.ViewerFrames.RunHeadless();
return RunBenchmarks(args);

// Its own method, so that the bare window's process never loads BenchmarkDotNet.
[System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
static int RunBenchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(SceneFrameBenchmarks).Assembly).Run(args);
    return 0;
}
