namespace Faunaro.Engine.Core;

/// <summary>Size of the drawing surface in pixels, as the host reports it each frame. Screen
/// coordinates have their origin at the bottom-left corner, y up.</summary>
public sealed class Screen
{
    public int Width { get; private set; }
    public int Height { get; private set; }

    public Screen(int width, int height) => Resize(width, height);

    internal void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return; // a minimised window reports 0: keep the last real size
        Width = width;
        Height = height;
    }
}
