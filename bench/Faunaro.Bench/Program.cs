using BenchmarkDotNet.Running;
using Faunaro.Bench.Core;

// BenchmarkDotNet benchmarks of the program: `dotnet run -c Release --project bench/Faunaro.Bench -- --filter '*'`.
// `-- loaded-frames` runs the measurement of frames while 1,000 usage reports are in flight instead.
if (args.Length > 0 && args[0] == "loaded-frames") return await LoadedFrames.RunAsync();
if (args.Length > 0 && args[0] == "window-ratio") return Faunaro.Bench.Window.WindowRatio.Run();
// `-- viewer-frames` (window) and `-- viewer-frames-headless`: still against turning frames, the longest frame entering the viewer and around a photo.
if (args.Length > 0 && args[0] == "viewer-frames") return Faunaro.Bench.Viewer.ViewerFrames.RunWindow();
if (args.Length > 0 && args[0] == "viewer-frames-headless") return Faunaro.Bench.Viewer.ViewerFrames.RunHeadless();
BenchmarkSwitcher.FromAssembly(typeof(SceneFrameBenchmarks).Assembly).Run(args);
return 0;
