using Faunaro.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Texture2D = Faunaro.Engine.Rendering.Texture2D;

namespace Faunaro.Engine.Desktop.Rendering;

/// <summary>An engine render texture's framebuffer, plus the picture last read back from it.</summary>
internal sealed class GpuTarget
{
    public readonly WeakReference<RenderTexture> Owner;
    public Rl.RenderTexture2D Native;
    public Texture2D? ReadBack;

    public GpuTarget(RenderTexture owner)
    {
        Owner = new WeakReference<RenderTexture>(owner);
        Native = LoadRenderTexture(owner.Width, owner.Height);
        // A new framebuffer holds whatever the driver left there: start it transparent black.
        BeginTextureMode(Native);
        ClearBackground(new Rl.Color(0, 0, 0, 0));
        EndTextureMode();
    }

    public void Unload()
    {
        UnloadRenderTexture(Native);
        Native = default;
    }
}
