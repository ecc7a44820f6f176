using Faunaro.Engine.Core;
using Faunaro.Engine.Rendering;

namespace Faunaro.Engine.Platform;

/// <summary>The backend's drawing side. Called on the frame thread only.</summary>
public interface IRenderer
{
    /// <summary>Draws the frame: canvases with negative sort order, the cameras, then the other canvases.</summary>
    void RenderFrame(GameRuntime runtime);

    /// <summary>Draws one camera into its target texture (or the screen) now.</summary>
    void RenderCamera(Camera camera);

    /// <summary>The pixels of a render target, or of the last drawn screen when null (row 0 at the top).</summary>
    Texture2D ReadPixels(RenderTexture? target);
}
