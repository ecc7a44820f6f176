namespace Faunaro.Engine.Rendering;

/// <summary>An off-screen target a camera can draw into. The backend owns the GPU side; <see cref="Id"/> keys it.</summary>
public sealed class RenderTexture
{
    private static int _nextId;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public int Width { get; }
    public int Height { get; }

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
    }
}
