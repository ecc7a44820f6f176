using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Mesh = Faunaro.Engine.Rendering.Mesh;
using Texture2D = Faunaro.Engine.Rendering.Texture2D;

namespace Faunaro.Engine.Desktop.Rendering;

/// <summary>
/// Raylib copies of engine meshes and textures, made exactly as the renderer makes them, for code
/// that draws with raylib directly: the benchmark's bare raylib loop, which must draw the same data.
/// The caller owns the result (UnloadMesh / UnloadTexture) and needs an open window.
/// </summary>
public static class NativeCopies
{
    /// <summary>The mesh in engine (left-handed) coordinates, as the renderer uploads it; draw it with a z-mirrored transform.</summary>
    public static Rl.Mesh Mesh(Mesh mesh)
    {
        var gpu = new GpuMesh();
        gpu.Sync(mesh);
        if (!gpu.Loaded) throw new ArgumentException(gpu.Problem ?? $"mesh '{mesh.Name}' is empty", nameof(mesh));
        return gpu.Native;
    }

    public static Rl.Texture2D Texture(Texture2D texture)
    {
        var gpu = new GpuTexture();
        byte[] scratch = [];
        gpu.Sync(texture, ref scratch);
        return gpu.Native;
    }
}
