namespace Faunaro.Heli;

/// <summary>The twin of <see cref="PressedKeyCode"/> with the same members; no code uses it.</summary>
public enum PressedKeyCode2
{
    SpeedUpPressed = 0,
    SpeedDownPressed = 1,
    ForwardPressed = 2,
    BackPressed = 3,
    LeftPressed = 4,
    RightPressed = 5,
    TurnLeftPressed = 6,
    TurnRightPressed = 7,
}
