using System.Numerics;
using Faunaro.Engine.Core;

namespace Faunaro.Engine.Input;

// Input as components read it, rebuilt once per frame from the host's RawInput.
// - Axes: "Horizontal" (A/D, Left/Right), "Vertical" (W/S, Up/Down): -1, 0 or 1 without smoothing;
//   "Mouse X" / "Mouse Y": pointer movement since the last frame in pixels x 0.1.
// - Touches: the left mouse button is touch 0. Two-finger gestures on a desktop: hold Ctrl when
//   pressing and drag for a pinch mirrored about the window centre; the mouse wheel pinches too
//   (two synthetic touches around the centre that spread or close, ending 6 frames after the wheel stops).
// - Keys: held, pressed this frame, released this frame.
// NOTE: a press and release within one host frame are not seen; replay scripts hold keys for frames.
public sealed class InputState
{
    public const float MouseAxisScale = 0.1f;
    private const float WheelPinchStart = 300f;
    private const int WheelPinchLinger = 6;

    private readonly Screen _screen;
    private readonly bool[] _held = new bool[(int)KeyCode.Count];
    private readonly bool[] _pressed = new bool[(int)KeyCode.Count];
    private readonly bool[] _released = new bool[(int)KeyCode.Count];
    private Touch[] _touches = new Touch[2];
    private int _touchCount;

    private Vector2 _mouse, _mouseDelta;
    private bool _left, _leftDown, _leftUp, _right, _rightDown, _rightUp;
    private bool _pinchByCtrl;
    private float _wheelDistance;
    private int _wheelIdleFrames = -1; // -1: no wheel pinch under way
    private bool _wheelBegan;
    private bool _first = true;

    internal InputState(Screen screen) => _screen = screen;

    /// <summary>The host's raw state for the coming frame; hosts and tests write into it.</summary>
    public RawInput Raw { get; } = new();

    public Vector2 MousePosition => _mouse;
    public Vector2 MouseDelta => _mouseDelta;
    public float MouseWheel { get; private set; }
    public int TouchCount => _touchCount;
    public Touch GetTouch(int index) => (uint)index < (uint)_touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public bool GetKey(KeyCode key) => !_keysConsumed && _held[(int)key];
    public bool GetKeyDown(KeyCode key) => !_keysConsumed && _pressed[(int)key];
    public bool GetKeyUp(KeyCode key) => !_keysConsumed && _released[(int)key];

    /// <summary>
    /// Whether the keyboard feeds the named axes "Horizontal" and "Vertical" (default true). A scene
    /// that operates its on-screen controls from the keyboard itself turns this off, so the axes read
    /// 0 for the keyboard as they do on a phone.
    /// </summary>
    public bool KeyboardAxes { get; set; } = true;

    /// <summary>
    /// Hides every key from all later readers in this frame (a modal sheet that has read its own keys
    /// calls this); the next frame sees the keyboard again, with no false presses.
    /// </summary>
    public void ConsumeKeys() => _keysConsumed = true;

    /// <summary>Mouse button 0 (left) or 1 (right) held.</summary>
    public bool GetMouseButton(int button) => button == 0 ? _left : button == 1 && _right;
    public bool GetMouseButtonDown(int button) => button == 0 ? _leftDown : button == 1 && _rightDown;
    public bool GetMouseButtonUp(int button) => button == 0 ? _leftUp : button == 1 && _rightUp;

    public bool CtrlHeld => _held[(int)KeyCode.LeftControl] || _held[(int)KeyCode.RightControl];

    public float GetAxis(string name) => name switch
    {
        "Horizontal" => KeyAxis(KeyCode.A, KeyCode.LeftArrow, KeyCode.D, KeyCode.RightArrow),
        "Vertical" => KeyAxis(KeyCode.S, KeyCode.DownArrow, KeyCode.W, KeyCode.UpArrow),
        "Mouse X" => _mouseDelta.X * MouseAxisScale,
        "Mouse Y" => _mouseDelta.Y * MouseAxisScale,
        _ => throw new ArgumentException($"Input axis {name} is not set up."),
    };

    private float KeyAxis(KeyCode neg1, KeyCode neg2, KeyCode pos1, KeyCode pos2)
    {
        if (!KeyboardAxes || _keysConsumed) return 0f;
        var v = 0f;
        if (_held[(int)pos1] || _held[(int)pos2]) v += 1f;
        if (_held[(int)neg1] || _held[(int)neg2]) v -= 1f;
        return v;
    }

    /// <summary>Rebuilds this frame's state from <see cref="Raw"/>; called by the frame loop.</summary>
    internal void Update()
    {
        var raw = Raw;
        _keysConsumed = false;
        for (var i = 0; i < _held.Length; i++)
        {
            var now = raw.Keys[i];
            _pressed[i] = now && !_held[i];
            _released[i] = !now && _held[i];
            _held[i] = now;
        }
        _mouseDelta = _first ? Vector2.Zero : raw.MousePosition - _mouse;
        _first = false;
        _mouse = raw.MousePosition;
        _leftDown = raw.LeftButton && !_left;
        _leftUp = !raw.LeftButton && _left;
        _left = raw.LeftButton;
        _rightDown = raw.RightButton && !_right;
        _rightUp = !raw.RightButton && _right;
        _right = raw.RightButton;
        MouseWheel = raw.Wheel;
        raw.Wheel = 0f; // the wheel is an event, not a state
        UpdateTouches();
    }

    private void UpdateTouches()
    {
        var screen = Raw.ScreenTouches;
        if (screen.Count > 0)
        {
            if (_touches.Length < screen.Count) _touches = new Touch[screen.Count];
            for (var i = 0; i < screen.Count; i++) _touches[i] = screen[i];
            _touchCount = screen.Count;
            return;
        }
        var center = new Vector2(_screen.Width * 0.5f, _screen.Height * 0.5f);
        if (_leftDown) _pinchByCtrl = CtrlHeld;

        if (_left || _leftUp)
        {
            _wheelIdleFrames = -1;
            var phase = _leftDown ? TouchPhase.Began : _leftUp ? TouchPhase.Ended
                : _mouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches[0] = new Touch(0, _mouse, _leftDown ? Vector2.Zero : _mouseDelta, phase);
            if (_pinchByCtrl)
            {
                var mirror = 2f * center - _mouse;
                _touches[1] = new Touch(1, mirror, _leftDown ? Vector2.Zero : -_mouseDelta, phase);
                _touchCount = 2;
            }
            else _touchCount = 1;
            return;
        }

        if (MouseWheel != 0f || _wheelIdleFrames >= 0)
        {
            UpdateWheelPinch(center);
            return;
        }
        _touchCount = 0;
    }

    private void UpdateWheelPinch(Vector2 center)
    {
        TouchPhase phase;
        var previous = _wheelDistance;
        if (_wheelIdleFrames < 0)
        {
            // First wheel notch: both fingers land; the spread starts next frame.
            _wheelDistance = WheelPinchStart;
            _wheelIdleFrames = 0;
            _wheelBegan = true;
            phase = TouchPhase.Began;
            previous = _wheelDistance;
        }
        else if (_wheelBegan || MouseWheel != 0f)
        {
            var notches = _wheelBegan ? _pendingWheel + MouseWheel : MouseWheel;
            _pendingWheel = 0f;
            _wheelBegan = false;
            _wheelDistance = MathF.Max(20f, _wheelDistance * MathF.Pow(1.1f, notches));
            _wheelIdleFrames = 0;
            phase = _wheelDistance != previous ? TouchPhase.Moved : TouchPhase.Stationary;
        }
        else if (++_wheelIdleFrames >= WheelPinchLinger)
        {
            phase = TouchPhase.Ended;
            _wheelIdleFrames = -1;
        }
        else phase = TouchPhase.Stationary;

        if (phase == TouchPhase.Began) _pendingWheel = MouseWheel;
        var half = new Vector2(_wheelDistance * 0.5f, 0f);
        var delta = new Vector2((_wheelDistance - previous) * 0.5f, 0f);
        _touches[0] = new Touch(0, center - half, -delta, phase);
        _touches[1] = new Touch(1, center + half, delta, phase);
        _touchCount = 2;
    }

    private float _pendingWheel;
    private bool _keysConsumed;
}
