using Faunaro.Engine.Core;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Rendering;

namespace Faunaro.Engine.Tests;

/// <summary>Draws nothing but writes "render" into <see cref="Log"/> when the frame is drawn.</summary>
internal sealed class NotingRenderer : IRenderer
{
    public List<string>? Log;

    public void RenderFrame(GameRuntime runtime) => Log?.Add("render");
    public void RenderCamera(Camera camera) { }
    public Texture2D ReadPixels(RenderTexture? target) => new(1, 1);
}
