using System.Diagnostics;
using System.Numerics;
using Faunaro.Engine.Core;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.UI;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using Texture2D = Faunaro.Engine.Rendering.Texture2D;
using Mesh = Faunaro.Engine.Rendering.Mesh;

namespace Faunaro.Engine.Desktop.Rendering;

// Draws the engine's scene and interface with raylib: the only place that turns engine objects into
// GL work. A screen frame is: canvases with a negative sort order (the camera picture), the cameras
// without a target texture in depth order, then the other canvases. Engine meshes, textures and text
// get native copies, made again only when their version changes and unloaded once the engine object
// is gone (a mesh's also after a while undrawn). It does not decide what is drawn or when: the frame
// loop calls RenderFrame, the host calls Present after the frame.
// NOTE: RenderFrame leaves the frame drawn but not shown: raylib's EndDrawing swaps the buffers, after
// which the back buffer is undefined. Everything between RenderFrame and Present (the engine's
// end-of-frame routines, the host's after-frame hook) reads the finished frame from the back buffer.
public sealed unsafe partial class RaylibRenderer : IRenderer, IDisposable
{
    // Engine space is left-handed, raylib's right-handed: z is mirrored in the model-view transform.
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
    private const int SweepEveryFrames = 120;

    private readonly ResourceCache<Mesh, GpuMesh> _meshes = new();
    private readonly ResourceCache<Texture2D, GpuTexture> _textures = new();
    private readonly ResourceCache<Text, TextLayout> _texts = new();
    private readonly Dictionary<int, GpuTarget> _targets = new();
    private readonly List<int> _deadTargets = new();
    private byte[] _scratch = [];
    private GameRuntime? _runtime;
    private bool _loaded, _frameOpen, _disposed, _inCanvas;
    private CanvasRect _canvas;
    private LitShader? _lit;
    private RoomShader? _room;
    private Rl.Material _litMaterial, _unlitMaterial;
    private FontSet? _fonts;
    private Task<FontSet.Preparation[]>? _fontsPreparing;
    private Texture2D? _screenGrab;
    private uint _whiteTexture;

    private long _frames, _meshUploads, _textureUploads, _textLayouts;
    private int _meshesDrawn, _trianglesDrawn, _graphicsDrawn;
    private double _lastSubmit, _lastPresent;

    /// <summary>
    /// A mesh not drawn for this many frames (about two seconds) gives up its GPU copy, which is made again
    /// the next time it is drawn. Hidden meshes (the viewer's other animals, a scene's spare parts) otherwise
    /// keep their copies for as long as their engine objects live: under software GL that is the process's
    /// own memory, about 12 MB for the forty animals.
    /// </summary>
    public int IdleMeshFrames { get; set; } = 120;

    /// <summary>Direction the scene light travels, in engine (world) space.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));

    /// <summary>Share of light every surface gets regardless of its facing, 0..1.</summary>
    public float Ambient { get; set; } = 0.45f;

    /// <summary>True between RenderFrame and Present: the back buffer holds the finished frame.</summary>
    public bool FrameOpen => _frameOpen;

    /// <summary>
    /// Whether the generated room's cube is packed (DXT1, 3 MB) where the driver reads it, or drawn into 16-bit
    /// faces (12 MB). Read when the room is first drawn.
    /// </summary>
    public bool PackRoomCube { get; set; } = true;

    /// <summary>The generated room's cube, once it is made (until then the room is worked out per pixel); null before.</summary>
    public Rl.PixelFormat? RoomCube => _room is { CubeReady: true } room ? room.CubeFormat : null;

    /// <summary>Where the interface font came from (a file path, or "raylib built-in"); empty before the first frame.</summary>
    public string FontSource => _fonts?.RegularSource ?? "";

    public RendererStats Stats => new()
    {
        Frames = _frames,
        LastSubmitSeconds = _lastSubmit,
        LastPresentSeconds = _lastPresent,
        MeshesDrawn = _meshesDrawn,
        TrianglesDrawn = _trianglesDrawn,
        GraphicsDrawn = _graphicsDrawn,
        MeshUploads = _meshUploads,
        TextureUploads = _textureUploads,
        TextLayouts = _textLayouts,
        CachedMeshes = _meshes.Count,
        CachedTextures = _textures.Count,
        CachedTexts = _texts.Count,
        CachedTargets = _targets.Count,
    };

    /// <summary>Starts reading and building the font atlases on worker threads; the first frame only uploads them.</summary>
    public void PrepareFonts()
    {
        if (_fonts is null) _fontsPreparing ??= FontSet.PrepareAsync();
    }

    public void RenderFrame(GameRuntime runtime)
    {
        _runtime = runtime;
        EnsureLoaded();
        if (_frameOpen) Present(); // a frame nobody showed: show it rather than draw over it
        var start = Stopwatch.GetTimestamp();
        BeginDrawing();
        DrawScreen(runtime);
        Rlgl.DrawRenderBatchActive();
        _frameOpen = true;
        _frames++;
        if (_frames % SweepEveryFrames == 0) SweepUnused();
        _lastSubmit = Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>
    /// Shows the drawn frame (raylib's EndDrawing: swap, input poll, frame-rate wait). Without a
    /// drawn frame (the app is in the background) it only polls the window's events.
    /// </summary>
    public void Present()
    {
        if (!_frameOpen)
        {
            PollInputEvents();
            return;
        }
        var start = Stopwatch.GetTimestamp();
        EndDrawing();
        _frameOpen = false;
        _lastPresent = Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>Where the phone's canvas lies in the window now; everything is drawn inside it.</summary>
    public CanvasRect Canvas => PhoneCanvas.Fit(GetScreenWidth(), GetScreenHeight());

    private void DrawScreen(GameRuntime runtime)
    {
        // Interface quads may be mirrored (flipped pictures) and meshes are two-sided.
        Rlgl.DisableBackfaceCulling();
        _canvas = Canvas;
        var (barR, barG, barB) = PhoneCanvas.BarColor;
        ClearBackground(new Rl.Color(barR, barG, barB, (byte)255));
        BeginCanvas();
        ClearBackground(Rl.Color.Black);
        _meshesDrawn = _trianglesDrawn = _graphicsDrawn = 0;
        var width = _canvas.Width;
        var height = _canvas.Height;
        var canvases = runtime.Ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].SortOrder < 0) DrawCanvas(canvases[i], height);
        var cameras = runtime.Rendering.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.TargetTexture is null && camera.IsActiveAndEnabled) DrawCamera(camera, width, height);
        }
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].SortOrder >= 0) DrawCanvas(canvases[i], height);
        EndCanvas();
    }

    /// <summary>
    /// Draws into the canvas only: the viewport and scissor on its rectangle, the 2D projection in
    /// its pixels (origin at its top-left). Also after a render target, whose end resets the viewport to the window.
    /// </summary>
    private void BeginCanvas()
    {
        Rlgl.DrawRenderBatchActive();
        var c = _canvas;
        var bottom = GetRenderHeight() - (c.Y + c.Height); // GL counts rows from the bottom
        FlatView.Set(c.X, bottom, c.Width, c.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(c.X, bottom, c.Width, c.Height);
        _inCanvas = true;
    }

    private void EndCanvas()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        FlatView.WholeWindow();
        _inCanvas = false;
    }

    public void RenderCamera(Camera camera)
    {
        EnsureLoaded();
        _runtime ??= camera.GameObject.Runtime;
        if (camera.TargetTexture is { } target)
        {
            var gpu = Target(target);
            var inCanvas = _inCanvas;
            BeginTextureMode(gpu.Native);
            Rlgl.DisableBackfaceCulling();
            DrawCamera(camera, target.Width, target.Height);
            EndTextureMode();
            if (inCanvas) BeginCanvas(); // the target's end put the viewport back on the whole window
            return;
        }
        // No target: over whatever the screen's back buffer holds now.
        if (!_frameOpen) Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        var open = _inCanvas;
        if (!open)
        {
            _canvas = Canvas;
            BeginCanvas();
        }
        DrawCamera(camera, _canvas.Width, _canvas.Height);
        Rlgl.DrawRenderBatchActive();
        if (!open) EndCanvas();
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsWindowReady()) throw new InvalidOperationException("the raylib renderer needs an open window: create the DesktopHost first");
        _lit = new LitShader();
        _litMaterial = LoadMaterialDefault();
        _litMaterial.Shader = _lit.Shader;
        _unlitMaterial = LoadMaterialDefault();
        _fonts = FontSet.Load(_fontsPreparing);
        _fontsPreparing = null;
        _whiteTexture = Rlgl.GetTextureIdDefault();
        _loaded = true;
    }

    private GpuTarget Target(RenderTexture target)
    {
        if (_targets.TryGetValue(target.Id, out var gpu)) return gpu;
        gpu = new GpuTarget(target);
        _targets.Add(target.Id, gpu);
        return gpu;
    }

    private void SweepUnused()
    {
        _meshes.Sweep(unusedBefore: _frames - IdleMeshFrames);
        _textures.Sweep();
        _texts.Sweep();
        foreach (var (id, gpu) in _targets)
            if (!gpu.Owner.TryGetTarget(out _)) _deadTargets.Add(id);
        for (var i = 0; i < _deadTargets.Count; i++)
        {
            _targets[_deadTargets[i]].Unload();
            _targets.Remove(_deadTargets[i]);
        }
        _deadTargets.Clear();
    }

    /// <summary>Unloads every native resource. Call while the window is still open.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_fontsPreparing is { } preparing)
        {
            _fontsPreparing = null;
            FontSet.Discard(preparing);
        }
        if (!_loaded) return;
        _loaded = false;
        if (!IsWindowReady()) return; // the GL context is gone, and with it everything it held
        _meshes.UnloadAll();
        _textures.UnloadAll();
        _texts.UnloadAll();
        foreach (var gpu in _targets.Values) gpu.Unload();
        _targets.Clear();
        _fonts?.Unload();
        UnloadMaterial(_litMaterial); // also unloads the light shader
        UnloadMaterial(_unlitMaterial);
        _room?.Unload();
    }

    private static Rl.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
