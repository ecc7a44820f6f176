/*
 * Fixes which index means which colour for ColorChange, which saves it, and BaslangicSahne, which
 * reads it back, so reordering the arms of At changes the colour of choices already saved.
 */
namespace Faunaro.Toys;

/// <summary>The six body colours of the toy car; the index is what "CarRenk" stores.</summary>
public static class BodyColors
{
    public const string StoreKey = "CarRenk";

    public static readonly Color Black = new(0f, 0f, 0f, 1f);
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Pink = new(1f, 0f, 1f, 1f);
    public static readonly Color White = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// Must match the arms of At: BaslangicSahne calls At for every index below it, so 7 without a
    /// new arm throws at index 6.
    /// </summary>
    public const int Count = 6;

    public static Color At(int index) => index switch
    {
        0 => Black,
        1 => Green,
        2 => Yellow,
        3 => Red,
        4 => Pink,
        5 => White,
        _ => throw new ArgumentOutOfRangeException(nameof(index), $"body colour {index} is not 0 to 5"),
    };
}
