/*
 * Measures how long single frames of the viewer scene take, once through a real window and once
 * without any display. Both runs take the same path: start the program, load the viewer and time
 * each frame until it has filled in, time still frames and frames with the right arrow held, then
 * time the frames after a photo is requested. The window run reads frame times and upload counters
 * from the host, while the headless run times each step itself and also reads the thread's
 * allocation counter. Both hand their samples to one report, which prints a table and the ratios.
 * A state that would spoil the figures, such as a covered viewer or a closed window, ends the run
 * with an exception.
 */
using System.Diagnostics;
using System.Globalization;
using Faunaro.AdNetwork;
using Faunaro.Bench.Core;
using Faunaro.Bench.Window;
using Faunaro.Cameras;
using Faunaro.Engine.Core;
using Faunaro.Engine.Desktop;
using Faunaro.Engine.Input;
using Faunaro.Engine.Platform;
using Faunaro.Scenes;

namespace Faunaro.Bench.Viewer;

// The viewer's uneven frames, in the real window (`viewer-frames`) or headless (`viewer-frames-headless`):
// the longest frame while the viewer is entered from the start-up scene, a still frame against a frame
// while the phone turns (the arrow key held), and the longest frame around a photo. Headless it also
// counts the bytes a turning frame allocates. The still frame is the anchor of the turning one; the
// longest frames are read against the still frame's median of the same run.
// It does not judge the figures and it is not a BenchmarkDotNet run.
public static class ViewerFrames
{
    private const int Width = 540;
    private const int Height = 960;
    private const int WarmUpFrames = 60;
    /// <summary>
    /// Has to stay a multiple of Block: the window run fills its arrays in 300 / 30 = 10 whole
    /// blocks, and a remainder would leave zeros at the end that count as frame times.
    /// </summary>
    private const int MeasuredFrames = 300;
    private const int Block = 30;
    private const int Settle = 5;
    /// <summary>
    /// Wall seconds in the window, but a frame count headless: 5.0 * 60 gives at least 300 frames.
    /// PhotoSeconds is used the same way and gives 120.
    /// </summary>
    private const double EnteringSeconds = 5.0;
    private const double PhotoSeconds = 2.0;
    private const double StartupTimeoutSeconds = 30.0;

    /// <summary>
    /// Returns 3 when no display can be opened and 0 after a full report; any other trouble
    /// surfaces as an exception.
    /// </summary>
    public static int RunWindow()
    {
        if (!DesktopHost.HasDisplay(out var reason))
        {
            Console.Error.WriteLine($"viewer-frames: cannot open a window: {reason}. Run it under xvfb-run.");
            return 3;
        }
        using var host = new DesktopHost(new DesktopHostOptions { Title = "Faunaro viewer frames", Width = Width, Height = Height, LimitFrameRate = false });
        var runtime = WindowRatio.CreateRuntime(host);
        var consent = new ConsentAnswerer(runtime);
        host.BeforeFrame = consent.BeforeFrame;
        runtime.Start(0);
        WindowRatio.StepFor(host, runtime, 1.0, until: null);
        // Ends as soon as the consent form is gone, or after 20 seconds without raising an error.
        StepFor(host, runtime, 20.0, () => runtime.Find(AdNetworkSdk.ConsentFormName) is null);

        // Entering: every frame from the load request until the viewer has stood for a while.
        runtime.Scenes.LoadScene(SceneCatalog.Viewer);
        var entering = new List<double>();
        var clock = Stopwatch.StartNew();
        var notes = new List<string>();
        while (clock.Elapsed.TotalSeconds < EnteringSeconds)
        {
            // The upload counter and the stick are read before the frame runs, so the note tells
            // what changed during that very frame: no stick before and a stick after marks the
            // frame in which the viewer filled in.
            var uploads = host.Renderer.Stats.MeshUploads;
            var whole = runtime.Find("MoveStick") is not null;
            if (!host.RunFrame(runtime)) throw new InvalidOperationException("the window closed while the viewer was entered");
            entering.Add(host.LastFrameSeconds);
            notes.Add($"{host.Renderer.Stats.MeshUploads - uploads} mesh uploads{(whole ? "" : runtime.Find("MoveStick") is not null ? ", the viewer filled in" : ", waiting for the animals")}");
        }
        if (runtime.Scenes.ActiveScene.Name != SceneCatalog.Viewer) throw new InvalidOperationException("the viewer did not become the active scene");
        // The consent callback is still attached here, so a form that shows up while the viewer
        // loads can be dealt with before anything is measured. It is detached only afterwards,
        // because the turning blocks need the same BeforeFrame slot.
        StepFor(host, runtime, StartupTimeoutSeconds, () => runtime.Find(AdNetworkSdk.ConsentFormName) is null);
        host.BeforeFrame = null;
        var covered = WindowRatio.Covering(runtime);
        if (covered is not null) throw new InvalidOperationException($"'{covered}' covers the viewer: the measurement would not show it");

        // Still and turning frames in alternating blocks, so a machine whose load changes during the
        // run weighs on both alike; the first frames of each block (the phone starting or stopping) are not counted.
        var warm = new double[WarmUpFrames];
        host.RunFrames(runtime, warm);
        var still = new double[MeasuredFrames];
        var turning = new double[MeasuredFrames];
        var settle = new double[Settle];
        var turningUploads = 0L;
        var turn = false;
        // The lambda captures the variable, not its value, so changing turn below takes effect at
        // the next frame without attaching a new callback.
        host.BeforeFrame = () => runtime.Input.Raw.SetKey(KeyCode.RightArrow, turn);
        for (var block = 0; block < MeasuredFrames / Block; block++)
        {
            turn = false;
            // The settle buffer is overwritten in each block and never reported; it only absorbs
            // the frames in which the phone stops or starts.
            host.RunFrames(runtime, settle);
            // Each block writes its own slice: block 2 fills entries 60 to 89 of both arrays.
            host.RunFrames(runtime, still.AsSpan(block * Block, Block));
            turn = true;
            host.RunFrames(runtime, settle);
            // Read after the settling frames, so only uploads made during the counted turning
            // frames enter the sum.
            var uploadsBefore = host.Renderer.Stats.TextureUploads;
            host.RunFrames(runtime, turning.AsSpan(block * Block, Block));
            turningUploads += host.Renderer.Stats.TextureUploads - uploadsBefore;
        }
        turn = false;
        host.BeforeFrame = null;
        host.RunFrames(runtime, warm);

        // A photo: the photo button's action, then every frame for two seconds.
        var photo = runtime.FindObjectOfType<TakePhoto>() ?? throw new InvalidOperationException("the viewer has no photo component");
        var photoFrames = new List<double>();
        var fired = false;
        // The flag limits the action to the first frame of the loop below; later calls return at
        // once.
        host.BeforeFrame = () =>
        {
            if (fired) return;
            fired = true;
            photo.TakePhotoFunc();
        };
        clock.Restart();
        while (clock.Elapsed.TotalSeconds < PhotoSeconds)
        {
            if (!host.RunFrame(runtime)) throw new InvalidOperationException("the window closed during the photo");
            photoFrames.Add(host.LastFrameSeconds);
        }
        host.BeforeFrame = null;

        Console.WriteLine();
        Console.WriteLine($"Viewer frames in the window, {host.Width} x {host.Height}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}, no frame-rate cap");
        Report(FrameTimes.Of(still), FrameTimes.Of(turning), entering, photoFrames, bytes: null);
        Console.WriteLine("  the longest frames entering the viewer:");
        // Sorts frame numbers rather than times, because the number is also the index of the
        // matching note.
        foreach (var i in Enumerable.Range(0, entering.Count).OrderByDescending(i => entering[i]).Take(4))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    frame {i}: {entering[i] * 1000:F1} ms, {notes[i]}"));
        Console.WriteLine($"  texture uploads during the {MeasuredFrames} turning frames: {turningUploads}");
        runtime.Web.Dispose();
        return 0;
    }

    /// <summary>
    /// Works without a window and steps program time itself; only the measured durations are wall
    /// time.
    /// </summary>
    public static int RunHeadless()
    {
        var host = BenchApp.Create();
        host.StepSeconds(2f);
        host.Runtime.Log.Detach(host.LogLines);
        host.Runtime.Scenes.LoadScene(SceneCatalog.Viewer);
        var entering = new List<double>();
        // Headless frames take microseconds: run them until the viewer is whole, however long the animals take.
        var wall = Stopwatch.StartNew();
        // Both conditions must be met: at least 300 frames, and the stick present. The wall clock
        // check inside keeps a viewer that never fills in from looping forever.
        while (entering.Count < (int)(EnteringSeconds * 60) || host.Runtime.Find("MoveStick") is null)
        {
            if (wall.Elapsed.TotalSeconds > StartupTimeoutSeconds) throw new InvalidOperationException("the viewer did not fill in");
            entering.Add(Timed(host));
        }
        host.StepSeconds(8f); // past the viewer's own start-up: the wait panel, the first pictures, the timers

        var still = new double[MeasuredFrames];
        for (var i = 0; i < WarmUpFrames; i++) host.Step(1);
        // Taken after the array is allocated and the warm-up has run, so neither is charged to the
        // frames. The counter covers the current thread only; allocations on other threads do not
        // show.
        var stillStart = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < still.Length; i++) still[i] = Timed(host);
        var stillBytes = (GC.GetAllocatedBytesForCurrentThread() - stillStart) / (double)still.Length;

        // Set once and held through warm-up and measurement until it is released below, so all the
        // counted frames are turning ones.
        host.Raw.SetKey(KeyCode.RightArrow, true);
        for (var i = 0; i < WarmUpFrames; i++) host.Step(1);
        var turning = new double[MeasuredFrames];
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < turning.Length; i++) turning[i] = Timed(host);
        var turningBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)turning.Length;
        host.Raw.SetKey(KeyCode.RightArrow, false);
        host.Step(WarmUpFrames);

        var photo = host.Runtime.FindObjectOfType<TakePhoto>() ?? throw new InvalidOperationException("the viewer has no photo component");
        // Called between two timed steps, so work done inside the call itself is not in the
        // samples; what the following frames do for the photo is.
        photo.TakePhotoFunc();
        var photoFrames = new List<double>();
        // Runs at least 120 frames and goes on while a write is still pending; a null LastWrite
        // does not prolong it. The time limit counts from the start of the entering phase, since
        // wall is never restarted.
        while (photoFrames.Count < (int)(PhotoSeconds * 60) || photo.LastWrite is { KeepWaiting: true })
        {
            if (wall.Elapsed.TotalSeconds > 2 * StartupTimeoutSeconds) throw new InvalidOperationException("the photo was not written");
            photoFrames.Add(Timed(host));
        }

        Console.WriteLine();
        Console.WriteLine("Viewer frames headless (1/60 s program time a frame, wall time measured)");
        Report(FrameTimes.Of(still), FrameTimes.Of(turning), entering, photoFrames, (stillBytes, turningBytes));
        return 0;
    }

    /// <summary>
    /// Wall seconds for one step of the program, whatever program time that step advances.
    /// </summary>
    private static double Timed(HeadlessHost host)
    {
        var start = Stopwatch.GetTimestamp();
        host.Step(1);
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>
    /// Takes all times in seconds and prints milliseconds. A null bytes, as the window run passes,
    /// leaves out the allocation line.
    /// </summary>
    private static void Report(FrameTimes still, FrameTimes turning, List<double> entering, List<double> photo, (double Still, double Turning)? bytes)
    {
        var enter = FrameTimes.Of(entering.ToArray());
        var shot = FrameTimes.Of(photo.ToArray());
        Console.WriteLine();
        Console.WriteLine("| frames                      |  mean ms | median ms |   p95 ms |   max ms |");
        Console.WriteLine("|-----------------------------|---------:|----------:|---------:|---------:|");
        Row("still", still);
        Row("turning", turning);
        Row($"entering the viewer ({enter.Count})", enter);
        Row($"around a photo ({shot.Count})", shot);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  turning / still: mean {turning.Mean / still.Mean:F2}, median {turning.Median / still.Median:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  longest frame entering the viewer: {enter.Max * 1000:F1} ms; around a photo: {shot.Max * 1000:F1} ms (still median {still.Median * 1000:F2} ms)"));
        if (bytes is { } b) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  allocated per frame: still {b.Still:F0} B, turning {b.Turning:F0} B"));
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on any machine: a mean of 0.0125 s prints as
    /// 12.500.
    /// </summary>
    private static void Row(string label, FrameTimes t) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {label,-27} | {t.Mean * 1000,8:F3} | {t.Median * 1000,9:F3} | {t.P95 * 1000,8:F3} | {t.Max * 1000,8:F3} |"));

    /// <summary>
    /// Tests the condition before each frame, so it may run no frame at all. It returns the same
    /// way on success and on timeout; a caller that cares must check the state afterwards.
    /// </summary>
    private static void StepFor(DesktopHost host, GameRuntime runtime, double seconds, Func<bool> until)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !until())
            if (!host.RunFrame(runtime)) throw new InvalidOperationException("the window closed");
    }
}
