using System.Numerics;
using Faunaro.Engine.Core;
using Faunaro.Engine.Input;

namespace Faunaro.Engine.Devices;

// The desktop's stand-in for the phone's gyroscope: a phone held in portrait that the user turns
// with the right mouse button (drag) and the arrow keys, and puts back to its starting pose with Home.
// It reports what a phone reports: the attitude in the sensor's own right-handed frame (x east,
// y north, z up; identity = lying flat, screen up, top pointing north), not an engine rotation.
// NOTE: input is read lazily, once per frame, by the first reader of the pose (the camera picture or
// the camera rig); when nobody reads it, as in scenes without a gyroscope camera, nothing turns.
public sealed class SimulatedGyroscope : IGyroscope
{
    /// <summary>How far below the horizon the phone looks at the start and after re-centring, in degrees.</summary>
    public const float StartLookDown = 40f;

    public const float KeyTurnSpeed = 60f;     // degrees per second with an arrow key held
    public const float DragDegreesPerPixel = 0.2f;
    public const float MinLookDown = -80f;
    public const float MaxLookDown = 89.5f;

    private readonly InputState _input;
    private readonly GameTime _time;
    private long _lastFrame = -1;
    private float _heading;
    private float _lookDown = StartLookDown;

    public SimulatedGyroscope(InputState input, GameTime time)
    {
        _input = input;
        _time = time;
    }

    public bool Enabled { get; set; }

    /// <summary>Degrees the phone has been turned to the right of its starting heading.</summary>
    public float Heading
    {
        get { Poll(); return _heading; }
    }

    /// <summary>Degrees below the horizon the back camera looks (negative: above it).</summary>
    public float LookDown
    {
        get { Poll(); return _lookDown; }
    }

    public Quaternion Attitude
    {
        get
        {
            Poll();
            return AttitudeFor(_heading, _lookDown);
        }
    }

    /// <summary>Turns the phone to a pose at once (tests, scripts).</summary>
    public void SetPose(float heading, float lookDown)
    {
        Poll();
        _heading = Angles.Wrap(heading);
        _lookDown = Math.Clamp(lookDown, MinLookDown, MaxLookDown);
    }

    /// <summary>Back to the starting pose: heading 0, looking <see cref="StartLookDown"/> below the horizon.</summary>
    public void Recentre() => SetPose(0f, StartLookDown);

    /// <summary>
    /// The sensor attitude of a portrait phone turned <paramref name="heading"/> degrees to the right
    /// and looking <paramref name="lookDown"/> degrees below the horizon: first tilted up from lying
    /// flat about its own x axis, then turned about the vertical (right-handed: a right turn is negative).
    /// </summary>
    public static Quaternion AttitudeFor(float heading, float lookDown)
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (90f - lookDown) * Angles.Deg2Rad);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -heading * Angles.Deg2Rad);
        return Quaternion.Normalize(turn * tilt);
    }

    private void Poll()
    {
        var frame = _time.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        if (_input.GetKeyDown(KeyCode.Home))
        {
            _heading = 0f;
            _lookDown = StartLookDown;
            return;
        }
        var dt = _time.UnscaledDeltaTime;
        float turn = 0f, tilt = 0f;
        if (_input.GetKey(KeyCode.RightArrow)) turn += KeyTurnSpeed * dt;
        if (_input.GetKey(KeyCode.LeftArrow)) turn -= KeyTurnSpeed * dt;
        if (_input.GetKey(KeyCode.DownArrow)) tilt += KeyTurnSpeed * dt;
        if (_input.GetKey(KeyCode.UpArrow)) tilt -= KeyTurnSpeed * dt;
        if (_input.GetMouseButton(1) && !_input.GetMouseButtonDown(1))
        {
            // Screen y grows upwards: dragging up lifts the camera's view.
            var d = _input.MouseDelta;
            turn += d.X * DragDegreesPerPixel;
            tilt -= d.Y * DragDegreesPerPixel;
        }
        if (turn == 0f && tilt == 0f) return;
        _heading = Angles.Wrap(_heading + turn);
        _lookDown = Math.Clamp(_lookDown + tilt, MinLookDown, MaxLookDown);
    }
}
