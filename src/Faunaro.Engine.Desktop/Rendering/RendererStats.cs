namespace Faunaro.Engine.Desktop.Rendering;

/// <summary>
/// What the renderer did: totals since it was made and the figures of the last frame. Benchmarks
/// read it after each frame; reading it allocates nothing.
/// </summary>
public readonly record struct RendererStats
{
    /// <summary>Screen frames drawn (RenderFrame calls).</summary>
    public long Frames { get; init; }
    /// <summary>Time spent inside the last RenderFrame, in seconds: CPU-side submission of the frame (the GPU may still be busy with it).</summary>
    public double LastSubmitSeconds { get; init; }
    /// <summary>Time spent inside the last Present (buffer swap and the frame-rate wait), in seconds.</summary>
    public double LastPresentSeconds { get; init; }
    public int MeshesDrawn { get; init; }
    public int TrianglesDrawn { get; init; }
    /// <summary>Interface images, raw images and texts drawn in the last frame.</summary>
    public int GraphicsDrawn { get; init; }
    public long MeshUploads { get; init; }
    public long TextureUploads { get; init; }
    public long TextLayouts { get; init; }
    public int CachedMeshes { get; init; }
    public int CachedTextures { get; init; }
    public int CachedTexts { get; init; }
    public int CachedTargets { get; init; }
}
