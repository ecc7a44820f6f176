using BenchmarkDotNet.Running;
using Faunaro.Bench.Core;

// BenchmarkDotNet benchmarks of the program: `dotnet run -c Release --project bench/Faunaro.Bench -- --filter '*'`.
// `-- loaded-frames` runs the measurement of frames while 1,000 usage reports are in flight instead;
// `-- report-frames [rounds]` the frame thread's share of reports in the default set-up.
if (args.Length > 0 && args[0] == "loaded-frames") return await LoadedFrames.RunAsync();
if (args.Length > 0 && args[0] == "report-frames") return await ReportFrames.RunAsync(args.Length > 1 ? int.Parse(args[1]) : 3);
if (args.Length > 0 && args[0] == "window-ratio") return Faunaro.Bench.Window.WindowRatio.Run();
BenchmarkSwitcher.FromAssembly(typeof(SceneFrameBenchmarks).Assembly).Run(args);
return 0;
