using System.Numerics;

namespace Faunaro.Engine.Input;

/// <summary>
/// What the host saw of mouse and keyboard this frame; filled by the backend (or a test, or a replay
/// script) before each frame. Positions are screen pixels with the origin at the bottom-left.
/// </summary>
public sealed class RawInput
{
    public Vector2 MousePosition;
    public bool LeftButton;
    public bool RightButton;
    public float Wheel;
    public readonly bool[] Keys = new bool[(int)KeyCode.Count];

    /// <summary>
    /// Fingers a touch screen reports this frame, in finger order, phases included. When there are
    /// any they are the frame's touches instead of the ones the mouse makes; empty on a plain desktop.
    /// </summary>
    public readonly List<Touch> ScreenTouches = new();

    public void SetKey(KeyCode key, bool down) => Keys[(int)key] = down;
}
