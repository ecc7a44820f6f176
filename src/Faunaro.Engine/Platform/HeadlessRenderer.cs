/*
 * Stands in for a drawing backend: RenderFrame only keeps the runtime and counts the call, and
 * ReadPixels takes its size from the target or from that runtime's screen.
 */
using Faunaro.Engine.Core;
using Faunaro.Engine.Rendering;

namespace Faunaro.Engine.Platform;

/// <summary>Draws nothing; reads give an opaque black picture of the screen's or target's size.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    private Texture2D? _screen;
    private GameRuntime? _runtime;

    public int FramesRendered { get; private set; }

    public void RenderFrame(GameRuntime runtime)
    {
        _runtime = runtime;
        FramesRendered++;
    }

    public void RenderCamera(Camera camera) { }

    public Texture2D ReadPixels(RenderTexture? target)
    {
        int w, h;
        // Until RenderFrame has supplied a runtime, a screen read is 1x1.
        if (target is not null) { w = target.Width; h = target.Height; }
        else { w = _runtime?.Screen.Width ?? 1; h = _runtime?.Screen.Height ?? 1; }
        // Reads of one size in a row share this texture, so pixels a caller changes stay changed.
        if (_screen is null || _screen.Width != w || _screen.Height != h)
        {
            _screen = new Texture2D(w, h);
            _screen.Fill(new Color32(0, 0, 0));
        }
        return _screen;
    }
}
