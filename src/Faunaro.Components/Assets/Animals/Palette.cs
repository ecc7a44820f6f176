/*
 * Fixes the eye, nose, mouth, horn and foot colours in one place so that species can share them,
 * each unpacked by Hex.
 */
using Faunaro.Engine.Rendering;

namespace Faunaro.Assets.Animals;

/// <summary>Shared colours of the species palettes.</summary>
internal static class Palette
{
    /// <summary>
    /// Each cast keeps only the low byte, so 0xE7A3A6 gives 231, 163, 166 and bits above the lowest
    /// 24 are dropped.
    /// </summary>
    public static Color32 Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public static readonly Color32 EyeWhite = Hex(0xF4F1E8);
    public static readonly Color32 Pupil = Hex(0x15120F);
    public static readonly Color32 Nose = Hex(0x221A17);
    public static readonly Color32 Mouth = Hex(0x7A2430);
    public static readonly Color32 Pink = Hex(0xE7A3A6);
    public static readonly Color32 Hoof = Hex(0x3A2C22);
    public static readonly Color32 Horn = Hex(0xD9CBA8);
    public static readonly Color32 Claw = Hex(0xE8E0D0);
}
