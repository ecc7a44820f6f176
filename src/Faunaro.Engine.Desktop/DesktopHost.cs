using System.Diagnostics;
using Faunaro.Engine.Core;
using Faunaro.Engine.Desktop.Audio;
using Faunaro.Engine.Desktop.Rendering;
using Faunaro.Engine.Logging;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Faunaro.Engine.Desktop;

// The native window and its loop: opens the window and the audio device, and each frame feeds the
// runtime the mouse and keyboard, the window size and minimised state, and the frame's duration,
// then shows what the runtime drew. It owns raylib's process-wide state: one host at a time.
// It does not build scenes or read settings; Program does, and hands it the runtime.
// NOTE: raylib crashes the process if the window cannot open (no X display): call HasDisplay first.
public sealed class DesktopHost : IDisposable
{
    private const int PhoneWidth = PhoneCanvas.Width;
    private const int PhoneHeight = PhoneCanvas.Height;
    private static int _open;

    private readonly DesktopHostOptions _options;
    private EngineLog? _log;
    private bool _disposed, _drewOnce;

    /// <summary>Called each frame after the window's input is copied into the runtime and before the frame runs: scripts inject input here.</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Called each frame after it is drawn and before it is shown: screen reads here see that frame.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>When set and returning a value, that value replaces the window's minimised state (tests and scripts force background or foreground).</summary>
    public Func<bool?>? BackgroundOverride { get; set; }

    public RaylibRenderer Renderer { get; } = new();
    public RaylibAudioBackend Audio { get; } = new();

    /// <summary>Frames run by this host.</summary>
    public long Frames { get; private set; }

    /// <summary>Wall time of the last whole frame (input, frame, present), in seconds.</summary>
    public double LastFrameSeconds { get; private set; }

    /// <summary>The runtime's screen: the phone canvas inside the window (see <see cref="PhoneCanvas"/>).</summary>
    public int Width => Canvas.Width;
    public int Height => Canvas.Height;

    /// <summary>The window's own size, bars included.</summary>
    public int WindowWidth => GetScreenWidth();
    public int WindowHeight => GetScreenHeight();

    /// <summary>Where the canvas lies in the window now.</summary>
    public CanvasRect Canvas => PhoneCanvas.Fit(GetScreenWidth(), GetScreenHeight());

    /// <summary>Opens the window (and the audio device unless told not to).</summary>
    public DesktopHost(DesktopHostOptions? options = null)
    {
        _options = options ?? new DesktopHostOptions();
        if ((_options.Width is null) != (_options.Height is null))
            throw new ArgumentException("window size: give both width and height, or neither");
        if (_options.Width is <= 0 || _options.Height is <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"window size {_options.Width}x{_options.Height} must be positive");
        if (!HasDisplay(out var reason)) throw new InvalidOperationException(reason);
        if (Interlocked.Exchange(ref _open, 1) == 1) throw new InvalidOperationException("a desktop window is already open in this process");

        RaylibTrace.Install();
        // The font atlases are built while the window opens; the first frame only uploads them.
        Renderer.PrepareFonts();
        var flags = Rl.ConfigFlags.ResizableWindow;
        if (_options.LimitFrameRate) flags |= Rl.ConfigFlags.VSyncHint;
        if (_options.Hidden) flags |= Rl.ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        var (width, height) = (_options.Width ?? PhoneWidth / 2, _options.Height ?? PhoneHeight / 2);
        InitWindow(width, height, _options.Title);
        if (!IsWindowReady())
        {
            Interlocked.Exchange(ref _open, 0);
            var said = RaylibTrace.Kept();
            throw new InvalidOperationException("the window could not be opened" +
                (said.Length > 0 ? ": " + string.Join("; ", said) : " (no usable OpenGL 3.3 driver?)"));
        }
        if (_options.Width is null) FitToMonitor();
        SetWindowMinSize(90, 160);
        // Escape is the app's back key, not a way out of the window.
        SetExitKey(Rl.KeyboardKey.Null);
        SetTargetFPS(_options.LimitFrameRate ? Math.Max(0, _options.TargetFps) : 0);
        if (_options.Audio)
        {
            AlsaErrors.Silence();
            RaylibTrace.BeginAudioStart();
            try
            {
                InitAudioDevice();
            }
            finally
            {
                RaylibTrace.EndAudioStart(IsAudioDeviceReady());
            }
        }
    }

    /// <summary>
    /// Whether a window can open here. False on Linux when no X display is reachable (DISPLAY unset,
    /// or only Wayland without XWayland); <paramref name="reason"/> then says so in one line.
    /// </summary>
    public static bool HasDisplay(out string reason) => DisplayProbe.Check(out reason);

    /// <summary>Sends raylib's warnings to <paramref name="log"/> (they never go to standard output).</summary>
    public void AttachLog(EngineLog log)
    {
        _log = log;
        RaylibTrace.Attach(log);
    }

    private void FitToMonitor()
    {
        var monitor = GetCurrentMonitor();
        int monitorWidth = GetMonitorWidth(monitor), monitorHeight = GetMonitorHeight(monitor);
        if (monitorHeight <= 0 || monitorWidth <= 0) return;
        var fill = Math.Clamp(_options.MonitorFill, 0.1f, 1f);
        var height = Math.Min(PhoneHeight, (int)(monitorHeight * fill));
        var width = (int)MathF.Round(height * PhoneWidth / (float)PhoneHeight);
        if (width > monitorWidth * fill)
        {
            width = (int)(monitorWidth * fill);
            height = (int)MathF.Round(width * PhoneHeight / (float)PhoneWidth);
        }
        SetWindowSize(width, height);
        var origin = GetMonitorPosition(monitor);
        SetWindowPosition((int)origin.X + (monitorWidth - width) / 2, (int)origin.Y + (monitorHeight - height) / 2);
        PollInputEvents(); // lets the new size reach the viewport before the first frame
    }

    /// <summary>
    /// Runs frames until the window is closed, the runtime asks to quit, or <paramref name="stopWhen"/>
    /// (checked after each frame) says so. <paramref name="beforeFrame"/> runs like <see cref="BeforeFrame"/>.
    /// </summary>
    public void Run(GameRuntime runtime, Func<bool>? stopWhen = null, Action? beforeFrame = null)
    {
        var previous = BeforeFrame;
        if (beforeFrame is not null) BeforeFrame = previous is null ? beforeFrame : previous + beforeFrame;
        try
        {
            while (RunFrame(runtime))
            {
                if (stopWhen is not null && stopWhen()) break;
            }
        }
        finally
        {
            BeforeFrame = previous;
        }
    }

    /// <summary>Runs one frame; false once the window was closed or the runtime asked to quit.</summary>
    public bool RunFrame(GameRuntime runtime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (WindowShouldClose() || runtime.QuitRequested) return false;
        var start = Stopwatch.GetTimestamp();
        var dt = _options.FixedFrameTime ?? GetFrameTime();

        var canvas = Canvas;
        ReadInput(runtime, canvas);
        BeforeFrame?.Invoke();
        runtime.Resize(canvas.Width, canvas.Height);
        var background = BackgroundOverride?.Invoke() ?? IsWindowMinimized();
        runtime.SetBackground(background);
        var drawnBefore = Renderer.Stats.Frames;
        runtime.Frame(dt);
        var drew = Renderer.Stats.Frames != drawnBefore;
        if (drew) AfterFrame?.Invoke();
        Renderer.Present();
        if (drew && !_drewOnce) AnnounceFirstFrame();
        // In the background nothing is drawn and nothing paces the loop: don't spin.
        if (!drew) WaitTime(1.0 / 30.0);

        Frames++;
        LastFrameSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return !runtime.QuitRequested;
    }

    /// <summary>
    /// Runs up to <paramref name="frameSeconds"/>.Length frames and writes each one's wall time
    /// (input, frame, present) into it; returns how many ran. Allocates nothing: benchmarks call it.
    /// </summary>
    public int RunFrames(GameRuntime runtime, Span<double> frameSeconds)
    {
        for (var i = 0; i < frameSeconds.Length; i++)
        {
            var ran = Frames;
            var more = RunFrame(runtime);
            if (Frames == ran) return i;
            frameSeconds[i] = LastFrameSeconds;
            if (!more) return i + 1;
        }
        return frameSeconds.Length;
    }

    // The start-up benchmark and anyone timing a start read this line: the first frame is on screen.
    private void AnnounceFirstFrame()
    {
        _drewOnce = true;
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        _log?.Info($"First frame shown {sinceStart.TotalMilliseconds:F0} ms after the process started");
    }

    /// <summary>A window point (origin top-left) as a point of the runtime's screen (origin bottom-left of the canvas); outside the canvas it lies off the screen.</summary>
    public static System.Numerics.Vector2 ToScreen(System.Numerics.Vector2 window, CanvasRect canvas) =>
        new(window.X - canvas.X, canvas.Height - (window.Y - canvas.Y));

    private static void ReadInput(GameRuntime runtime, CanvasRect canvas)
    {
        var raw = runtime.Input.Raw;
        // raylib's origin is the window's top-left pixel; the engine's screen starts at the canvas's bottom-left.
        raw.MousePosition = ToScreen(GetMousePosition(), canvas);
        raw.LeftButton = IsMouseButtonDown(Rl.MouseButton.Left);
        raw.RightButton = IsMouseButtonDown(Rl.MouseButton.Right);
        // The engine clears the wheel once it has read it; notches of frames it skipped add up.
        raw.Wheel += GetMouseWheelMove();
        KeyMap.ReadKeys(raw);
    }

    /// <summary>Writes the screen as a picture file in any folder (PNG for ".png").</summary>
    public void SaveScreenshot(string path) => Renderer.SaveScreenshot(path);

    /// <summary>Unloads everything and closes the audio device and the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Renderer.Dispose();
        Audio.Dispose();
        if (IsAudioDeviceReady()) CloseAudioDevice();
        CloseWindow();
        RaylibTrace.Attach(null);
        Interlocked.Exchange(ref _open, 0);
    }
}
