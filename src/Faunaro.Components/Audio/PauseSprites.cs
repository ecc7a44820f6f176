namespace Faunaro.Audio;

/// <summary>The two pictures of the pause button, drawn once: a pause sign (two bars) and a play sign (a triangle), white on clear.</summary>
public static class PauseSprites
{
    private const int Size = 96;

    private static readonly Lazy<Sprite> PauseSprite = new(() => Draw("pause", static (x, y) =>
        y is >= 22 and < 74 && (x is >= 26 and < 42 || x is >= 54 and < 70)));

    private static readonly Lazy<Sprite> PlaySprite = new(() => Draw("play", static (x, y) =>
    {
        // A triangle pointing right, from (30, 20)-(30, 76) to (76, 48).
        if (x < 30 || x > 76) return false;
        var half = 28f * (76 - x) / 46f;
        return MathF.Abs(y - 48f) <= half;
    }));

    public static Sprite Pause() => PauseSprite.Value;
    public static Sprite Play() => PlaySprite.Value;

    private static Sprite Draw(string name, Func<int, int, bool> inside)
    {
        var tex = new Texture2D(Size, Size) { Name = name };
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
            tex.SetPixel(x, y, inside(x, y) ? new Color32(255, 255, 255) : new Color32(255, 255, 255, 0));
        return new Sprite(name, tex);
    }
}
