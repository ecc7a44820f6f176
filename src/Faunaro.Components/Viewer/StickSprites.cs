namespace Faunaro.Viewer;

/// <summary>
/// Pictures of the on-screen sticks, drawn in code: a ring for the background (with an arrow at the
/// top on a stick that turns with the camera, so the turn can be seen) and a round knob.
/// </summary>
public static class StickSprites
{
    private const int Size = 256;

    public static Sprite Ring(bool withArrow)
    {
        var texture = new Texture2D(Size, Size) { Name = withArrow ? "stick ring (arrow)" : "stick ring" };
        var c = (Size - 1) * 0.5f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = x - c;
                var dy = c - y;
                var d = MathF.Sqrt(dx * dx + dy * dy) / c;
                float a = 0f;
                if (d <= 1f) a = 0.16f;                                   // faint disc
                a = MathF.Max(a, Band(d, 0.93f, 0.04f) * 0.85f);         // rim
                if (withArrow && dy > 0)
                {
                    // A small arrowhead inside the top of the rim.
                    var tipY = c * 0.86f;
                    var depth = tipY - dy;
                    if (depth >= 0f && depth < c * 0.2f && MathF.Abs(dx) < depth * 0.8f) a = 0.9f;
                }
                var i = (y * Size + x) * 4;
                texture.Pixels[i] = 255;
                texture.Pixels[i + 1] = 255;
                texture.Pixels[i + 2] = 255;
                texture.Pixels[i + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255f);
            }
        }
        texture.Apply();
        return new Sprite(texture.Name, texture);
    }

    public static Sprite Knob()
    {
        var texture = new Texture2D(Size, Size) { Name = "stick knob" };
        var c = (Size - 1) * 0.5f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = x - c;
                var dy = c - y;
                var d = MathF.Sqrt(dx * dx + dy * dy) / c;
                var a = Math.Clamp((1f - d) * 40f, 0f, 1f) * 0.92f;
                var shade = (byte)(235 - 40 * Math.Clamp(d, 0f, 1f));
                var i = (y * Size + x) * 4;
                texture.Pixels[i] = shade;
                texture.Pixels[i + 1] = shade;
                texture.Pixels[i + 2] = shade;
                texture.Pixels[i + 3] = (byte)(a * 255f);
            }
        }
        texture.Apply();
        return new Sprite(texture.Name, texture);
    }

    private static float Band(float d, float at, float halfWidth) => Math.Clamp(1f - MathF.Abs(d - at) / halfWidth, 0f, 1f);
}
