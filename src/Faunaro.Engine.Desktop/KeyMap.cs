using Faunaro.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Faunaro.Engine.Desktop;

/// <summary>
/// The engine's keys on raylib's key codes. Some engine keys have a second raylib key (the keypad's
/// plus, minus and enter), read as the same engine key.
/// </summary>
public static class KeyMap
{
    private static readonly KeyboardKey[] Primary = new KeyboardKey[(int)KeyCode.Count];
    private static readonly KeyboardKey[] Alternate = new KeyboardKey[(int)KeyCode.Count];

    static KeyMap()
    {
        for (var k = KeyCode.A; k <= KeyCode.Z; k++) Primary[(int)k] = KeyboardKey.A + (k - KeyCode.A);
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++)
        {
            Primary[(int)k] = KeyboardKey.Zero + (k - KeyCode.Alpha0);
            Alternate[(int)k] = KeyboardKey.Kp0 + (k - KeyCode.Alpha0);
        }
        for (var k = KeyCode.F1; k <= KeyCode.F12; k++) Primary[(int)k] = KeyboardKey.F1 + (k - KeyCode.F1);
        Set(KeyCode.Space, KeyboardKey.Space);
        Set(KeyCode.Return, KeyboardKey.Enter, KeyboardKey.KpEnter);
        Set(KeyCode.Escape, KeyboardKey.Escape);
        Set(KeyCode.Backspace, KeyboardKey.Backspace);
        Set(KeyCode.Tab, KeyboardKey.Tab);
        Set(KeyCode.LeftArrow, KeyboardKey.Left);
        Set(KeyCode.RightArrow, KeyboardKey.Right);
        Set(KeyCode.UpArrow, KeyboardKey.Up);
        Set(KeyCode.DownArrow, KeyboardKey.Down);
        Set(KeyCode.LeftControl, KeyboardKey.LeftControl);
        Set(KeyCode.RightControl, KeyboardKey.RightControl);
        Set(KeyCode.LeftShift, KeyboardKey.LeftShift);
        Set(KeyCode.RightShift, KeyboardKey.RightShift);
        Set(KeyCode.LeftAlt, KeyboardKey.LeftAlt);
        Set(KeyCode.RightAlt, KeyboardKey.RightAlt);
        // '+' shares its key with '=' on most layouts.
        Set(KeyCode.Plus, KeyboardKey.Equal, KeyboardKey.KpAdd);
        Set(KeyCode.Minus, KeyboardKey.Minus, KeyboardKey.KpSubtract);
        Set(KeyCode.Comma, KeyboardKey.Comma);
        Set(KeyCode.Period, KeyboardKey.Period, KeyboardKey.KpDecimal);
        Set(KeyCode.Slash, KeyboardKey.Slash, KeyboardKey.KpDivide);
        Set(KeyCode.Home, KeyboardKey.Home);
        Set(KeyCode.End, KeyboardKey.End);
        Set(KeyCode.PageUp, KeyboardKey.PageUp);
        Set(KeyCode.PageDown, KeyboardKey.PageDown);
        Set(KeyCode.Insert, KeyboardKey.Insert);
        Set(KeyCode.Delete, KeyboardKey.Delete);
    }

    private static void Set(KeyCode key, KeyboardKey primary, KeyboardKey alternate = KeyboardKey.Null)
    {
        Primary[(int)key] = primary;
        Alternate[(int)key] = alternate;
    }

    /// <summary>The raylib key read as <paramref name="key"/> (Null for None).</summary>
    public static KeyboardKey ToRaylib(KeyCode key) => (uint)key < (uint)Primary.Length ? Primary[(int)key] : KeyboardKey.Null;

    /// <summary>The second raylib key read as <paramref name="key"/>, or Null.</summary>
    public static KeyboardKey AlternateOf(KeyCode key) => (uint)key < (uint)Alternate.Length ? Alternate[(int)key] : KeyboardKey.Null;

    /// <summary>Writes the held state of every engine key; needs an open window.</summary>
    internal static void ReadKeys(RawInput raw)
    {
        var keys = raw.Keys;
        for (var i = 1; i < keys.Length; i++)
        {
            var down = Primary[i] != KeyboardKey.Null && IsKeyDown(Primary[i]);
            if (!down && Alternate[i] != KeyboardKey.Null) down = IsKeyDown(Alternate[i]);
            keys[i] = down;
        }
    }
}
