using Faunaro.Engine.Platform;

namespace Faunaro.Engine.Rendering;

/// <summary>
/// Pixel reads and on-demand camera renders, routed to the backend's renderer. Headless, reads give
/// a black picture of the requested size. <see cref="ActiveTarget"/> null means the screen.
/// </summary>
public sealed class Graphics
{
    private readonly IRenderer _renderer;

    internal Graphics(IRenderer renderer) => _renderer = renderer;

    public RenderTexture? ActiveTarget { get; set; }

    public void RenderCamera(Camera camera) => _renderer.RenderCamera(camera);

    /// <summary>
    /// Copies the rectangle (x, y, w, h) of the active target into <paramref name="texture"/> at
    /// (destX, destY); coordinates have row 0 at the top. Call <see cref="Texture2D.Apply"/> after.
    /// </summary>
    public void ReadPixels(Texture2D texture, int x, int y, int width, int height, int destX, int destY)
    {
        var src = _renderer.ReadPixels(ActiveTarget);
        for (var row = 0; row < height; row++)
        {
            var sy = y + row;
            var dy = destY + row;
            if (sy < 0 || sy >= src.Height || dy < 0 || dy >= texture.Height) continue;
            for (var col = 0; col < width; col++)
            {
                var sx = x + col;
                var dx = destX + col;
                if (sx < 0 || sx >= src.Width || dx < 0 || dx >= texture.Width) continue;
                texture.SetPixel(dx, dy, src.GetPixel(sx, sy));
            }
        }
    }
}
