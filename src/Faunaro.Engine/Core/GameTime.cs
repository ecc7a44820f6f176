namespace Faunaro.Engine.Core;

/// <summary>
/// The frame clock. The host feeds each frame's real (unscaled) duration; everything else derives
/// from it. <see cref="DeltaTime"/> is scaled by <see cref="TimeScale"/> (0 while the scale is 0),
/// and inside a physics step it is the fixed step length. <see cref="Now"/> is game time.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _frameDelta;
    private float _fixedDeltaTime = 0.02f;
    private float _maximumDeltaTime = 1f / 3f;

    /// <summary>Length of one physics step in seconds (more than 0: a step of 0 would never end the loop).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = Positive(value, nameof(FixedDeltaTime));
    }

    /// <summary>Longest frame the clock accepts; longer frames (a stall, a debugger) count as this.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = Positive(value, nameof(MaximumDeltaTime));
    }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDelta;
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time in seconds since start: the sum of scaled frame times.</summary>
    public double Now { get; private set; }

    public double UnscaledNow { get; private set; }
    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>
    /// Whether game time has reached <paramref name="due"/>, for a wait that began at <paramref name="since"/>.
    /// NOTE: frame times and delays are floats summed into a double clock, so three frames of 0.1 s add
    /// up a hair short of a 0.3 s delay; the slack (10 µs plus a millionth of the wait) is far below any
    /// frame, so a wait ends on the frame whose time reached it, never a frame late or early.
    /// </summary>
    internal bool HasReached(double due, double since) => HasReached(Now, due, since);

    /// <summary>The same test on any of the two clocks: <paramref name="now"/> is <see cref="Now"/> or <see cref="UnscaledNow"/>.</summary>
    internal static bool HasReached(double now, double due, double since) => now >= due - (1e-5 + (due - since) * 1e-6);

    private static float Positive(float value, string name) =>
        value > 0f ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be more than 0");

    internal void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        unscaledDelta = MathF.Min(unscaledDelta, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledNow += unscaledDelta;
        _frameDelta = unscaledDelta * _timeScale;
        Now += _frameDelta;
    }
}
