using BenchmarkDotNet.Running;
using Faunaro.Bench.Core;

// BenchmarkDotNet benchmarks of the program: `dotnet run -c Release --project bench/Faunaro.Bench -- --filter '*'`.
// `-- services-throughput` measures POST /stat.php against a bare endpoint (and PostgreSQL with FAUNARO_BENCH_POSTGRES set).
// `-- loaded-frames` runs the measurement of frames while 1,000 usage reports are in flight instead.
if (args.Length > 0 && args[0] == "loaded-frames") return await LoadedFrames.RunAsync();
if (args.Length > 0 && args[0] == "services-throughput") return await Faunaro.Bench.Services.ServicesThroughput.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "console-queries") return await Faunaro.Bench.Services.ConsoleQueries.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "report-writer") return await Faunaro.Bench.Services.WriterProbe.RunAsync();
if (args.Length > 0 && args[0] == "window-ratio") return Faunaro.Bench.Window.WindowRatio.Run();
BenchmarkSwitcher.FromAssembly(typeof(SceneFrameBenchmarks).Assembly).Run(args);
return 0;
