using System.Collections.Concurrent;
using System.Numerics;
using Faunaro.Engine.Animation;
using Faunaro.Engine.Audio;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Input;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Physics;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Routines;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.Settings;
using Faunaro.Engine.UI;
using Faunaro.Engine.Web;

namespace Faunaro.Engine.Core;

// The frame loop. Every frame, in this order:
//   1. input and window state: input rebuilt, background/foreground raised, canvases fitted to the
//      screen, work posted to the main thread run;
//   2. physics: fixed steps of FixedDeltaTime for the scaled time that passed (none at time scale 0);
//      each step: OnPhysicsStep of all, the physics world's step, then its contact/trigger callbacks;
//   3. interface pointer events, OnStart of components that have not started, OnFrame of all;
//   4. completed web requests handed back, routines resumed, due delayed calls fired, animators advanced;
//   5. OnLateFrame;
//   6. aspect fitters applied, the frame drawn, audio mirrored, end-of-frame routines (a screen grab
//      there sees the finished frame);
//   7. requested destructions applied, then a requested scene load (and the destructions its new
//      objects asked for while waking, so a duplicate that removes itself never sees a frame).
// Every hook, routine step, delayed call, pointer handler and animation runs guarded: a failure is
// logged and the frame goes on.
// Everything runs on the thread that calls Frame; only Post may be called from other threads.
// While the app is in the background no frame runs after the one that reported it.
public sealed partial class GameRuntime
{
    private readonly UpdateList _startList = new();
    private readonly UpdateList _frameList = new();
    private readonly UpdateList _lateList = new();
    private readonly UpdateList _physicsList = new();
    private readonly List<Animator> _animators = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private readonly List<(GameObject Target, double Due, double Since)> _timedDestroy = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly IRenderer _renderer;
    private readonly IAudioBackend _audioBackend;
    private double _physicsAccumulator;
    private bool _background, _backgroundReported;

    public GameTime Time { get; } = new();
    public Screen Screen { get; }
    public InputState Input { get; }
    public EngineLog Log { get; }
    public ISettingsStore Settings { get; }
    public WebClient Web { get; }
    public DeviceServices Devices { get; }
    public AudioSystem Audio { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public DelayedCallQueue DelayedCalls { get; }
    public UiSystem Ui { get; }
    public Graphics Graphics { get; }
    public RenderRegistry Rendering { get; } = new();
    public ServiceBag Services { get; } = new();
    public IPhysicsWorld? Physics { get; set; }

    /// <summary>Raised on the frame thread when the app goes to the background (true) or returns (false).</summary>
    public event Action<bool>? BackgroundChanged;

    public bool InBackground => _background;
    public bool QuitRequested { get; private set; }

    public GameRuntime(RuntimeOptions options)
    {
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        Input = new InputState(Screen);
        Log = options.Log;
        Settings = options.Settings;
        Web = options.Web ?? new WebClient(TimeSpan.FromSeconds(10), Log);
        Devices = options.Devices;
        _renderer = options.Renderer;
        _audioBackend = options.AudioBackend;
        Scenes = new SceneManager(this, options.Scenes);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCallQueue(this);
        Ui = new UiSystem(this);
        Graphics = new Graphics(_renderer);
    }

    /// <summary>Loads the first scene (build index 0 unless told) at once.</summary>
    public void Start(int buildIndex = 0) => Scenes.LoadNow(buildIndex);

    /// <summary>Asks the host to end the program after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>How long the web requests still running when the program ends get to be answered.</summary>
    public static readonly TimeSpan EndGrace = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Ends the runtime after its last frame: web requests still running (usage reports among them)
    /// get up to <see cref="EndGrace"/> to be answered, one log line says how many never were, and
    /// the web client is released. Every way the program ends calls it once, after the last frame
    /// and while the endpoints it talks to (the built-in services) still run; it blocks the caller.
    /// </summary>
    public void Shutdown() => Web.Close(EndGrace);

    /// <summary>Runs <paramref name="work"/> on the frame thread at the start of the next frame; callable from any thread.</summary>
    public void Post(Action work) => _posted.Enqueue(work);

    /// <summary>The host reports the window's size (pixels) before a frame.</summary>
    public void Resize(int width, int height) => Screen.Resize(width, height);

    /// <summary>The host reports that the app went to the background (minimised) or came back.</summary>
    public void SetBackground(bool background) => _background = background;

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Frame(float unscaledDelta)
    {
        if (_background && _backgroundReported) return; // the loop stands still in the background

        // 1. input and window state
        Time.BeginFrame(unscaledDelta);
        Input.Update();
        if (_background != _backgroundReported)
        {
            _backgroundReported = _background;
            RaiseBackgroundChanged(_background);
        }
        Ui.UpdateCanvases();
        Devices.UpdateFeeds();
        while (_posted.TryDequeue(out var work)) Guard(work);

        // 2. physics
        RunPhysics();

        // 3. interface events, start, frame
        Ui.ProcessPointer();
        RunStarts();
        for (int i = 0, n = _frameList.Count; i < n; i++)
        {
            var c = _frameList[i];
            if (c is { Live: true, Started: true }) CallFrame(c);
        }
        _frameList.Compact();

        // 4. web, routines, delayed calls, animation
        Web.Poll();
        Routines.StepFrame();
        DelayedCalls.Fire();
        for (var i = 0; i < _animators.Count; i++) AdvanceAnimator(_animators[i]);

        // 5. late frame
        for (int i = 0, n = _lateList.Count; i < n; i++)
        {
            var c = _lateList[i];
            if (c is { Live: true, Started: true }) CallLateFrame(c);
        }
        _lateList.Compact();

        // 6. draw, audio, end of frame
        Ui.ApplyFitters();
        _renderer.RenderFrame(this);
        Audio.Advance(Time.UnscaledDeltaTime);
        _audioBackend.Sync(Audio);
        Routines.StepEndOfFrame();

        // 7. destructions, then a scene load: the load must see this frame's removals done, and the
        // objects of the new scene must not be touched by anything of the old frame.
        ApplyDestructions();
        Scenes.ApplyPendingLoad();
    }

    private void RaiseBackgroundChanged(bool background)
    {
        var handlers = BackgroundChanged;
        if (handlers is null) return;
        try
        {
            handlers(background);
        }
        catch (Exception e)
        {
            Log.Error($"Background change handler failed: {e}");
        }
    }

    private void RunPhysics()
    {
        var step = Time.FixedDeltaTime;
        _physicsAccumulator += Time.DeltaTime;
        // A stalled frame must not turn into an avalanche of steps. The clock already bounds a frame to
        // MaximumDeltaTime, so this cap bites only at a time scale above 1; the rest is dropped.
        var maxAccumulated = Time.MaximumDeltaTime + step;
        if (_physicsAccumulator > maxAccumulated) _physicsAccumulator = maxAccumulated;
        while (_physicsAccumulator >= step - 1e-7)
        {
            _physicsAccumulator -= step;
            Time.InPhysicsStep = true;
            try
            {
                for (int i = 0, n = _physicsList.Count; i < n; i++)
                {
                    var c = _physicsList[i];
                    if (c is { Live: true, Started: true }) CallPhysicsStep(c);
                }
                _physicsList.Compact();
                if (Physics is not null)
                {
                    Physics.Step(step);
                    Physics.DispatchCallbacks();
                }
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }
    }

    private void RunStarts()
    {
        for (int i = 0, n = _startList.Count; i < n; i++)
        {
            var c = _startList[i];
            if (c is null) continue;
            _startList.Remove(c);
            if (c.Started || !c.Live) continue;
            c.Started = true;
            try { c.RunStart(); }
            catch (Exception e) { Log.Error($"{c}.OnStart failed: {e}"); }
        }
        _startList.Compact();
    }

    private void CallFrame(Component c)
    {
        try { c.RunFrame(); }
        catch (Exception e) { Log.Error($"{c}.OnFrame failed: {e}"); }
    }

    private void CallLateFrame(Component c)
    {
        try { c.RunLateFrame(); }
        catch (Exception e) { Log.Error($"{c}.OnLateFrame failed: {e}"); }
    }

    private void CallPhysicsStep(Component c)
    {
        try { c.RunPhysicsStep(); }
        catch (Exception e) { Log.Error($"{c}.OnPhysicsStep failed: {e}"); }
    }

    private void AdvanceAnimator(Animator a)
    {
        try { a.Advance(Time.DeltaTime); }
        catch (Exception e) { Log.Error($"{a} animation failed: {e}"); }
    }

    private void Guard(Action work)
    {
        try { work(); }
        catch (Exception e) { Log.Error($"Posted work failed: {e}"); }
    }

    internal void RegisterAnimator(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void UnregisterAnimator(Animator a) => _animators.Remove(a);
}
