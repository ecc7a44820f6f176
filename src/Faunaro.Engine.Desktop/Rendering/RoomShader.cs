using System.Numerics;
using System.Runtime.InteropServices;
using Faunaro.Engine.Devices;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Faunaro.Engine.Desktop.Rendering;

/// <summary>
/// Draws the generated room on the GPU. The room does not change, only the way the phone looks at
/// it: it is worked out once into a cube (<see cref="FaceSize"/> texels a side, a strip of a face
/// per frame, starting a few frames after the room is first shown)
/// and each view then reads the cube along every screen pixel's direction. Until the cube is whole
/// a view works the room out for every pixel (<see cref="RoomShaderSource.Fragment"/>), which looks
/// the same. Nothing is uploaded but a few uniforms, so a frame in which the phone turns costs what
/// a still one does.
/// Where the driver reads DXT1, each face is drawn into one 16-bit picture, read back and packed on a
/// worker (<see cref="Dxt1"/>), and the cube is made of the packed faces: 3 MB instead of 12, which under
/// software GL is the process's own memory. Elsewhere the faces are drawn into the cube itself.
/// </summary>
public sealed unsafe class RoomShader
{
    /// <summary>Texels along a cube face's side: about as fine as the camera picture's pixels.</summary>
    public const int FaceSize = 1024;

    /// <summary>Strips a face is made in, one a frame, so no frame carries much of the cube's cost.</summary>
    public const int StripsPerFace = 4;

    /// <summary>Frames the room is shown per pixel before the cube is begun: the frames of a scene's start are busy enough.</summary>
    public const int FramesBeforeCube = 10;

    private const int Strips = 6 * StripsPerFace;

    private readonly View _cubeView;
    private View? _direct;
    private Rl.Shader? _cubeFace;
    private readonly int _faceLoc, _faceSizeLoc, _cubeLoc;
    private uint _cube, _fbo;
    private int _strips, _views;
    private bool _cubeReady, _cubeBroken;

    // The packed path: the face being drawn, the packed faces so far, and the worker packing the last one read back.
    private bool? _packed;
    private uint _faceTarget;
    private byte* _blocks;
    private Task? _packing;

    /// <summary>True once all six faces of the cube are made.</summary>
    public bool CubeReady => _cubeReady;

    /// <summary>The cube's texel format once it is made: DXT1 where the driver reads it, 16-bit colour elsewhere.</summary>
    public Rl.PixelFormat CubeFormat { get; private set; } = Rl.PixelFormat.UncompressedR5G6B5;

    /// <param name="packFaces">False: the faces are drawn into a 16-bit cube even where the driver reads DXT1.</param>
    public RoomShader(bool packFaces = true)
    {
        if (!packFaces) _packed = false;
        _direct = new View(RoomShaderSource.Fragment);
        _cubeView = new View(RoomShaderSource.CubeView);
        _cubeLoc = GetShaderLocation(_cubeView.Shader, "roomCube");
        var cubeFace = LoadShaderFromMemory(RoomShaderSource.Vertex, RoomShaderSource.CubeFace);
        if (!IsShaderValid(cubeFace)) throw new InvalidOperationException("the generated room's cube shader did not compile on this GL driver");
        _cubeFace = cubeFace;
        _faceLoc = GetShaderLocation(cubeFace, "face");
        _faceSizeLoc = GetShaderLocation(cubeFace, "faceSize");
    }

    /// <summary>
    /// Makes the next strip of the cube if it is not whole yet, once the room has been shown for
    /// <see cref="FramesBeforeCube"/> frames (<paramref name="now"/>: at once). Draws into its own
    /// framebuffer: the caller puts its viewport, projection and scissor back afterwards. On the packed
    /// path a frame may also wait for the worker, or make the cube of the packed faces.
    /// </summary>
    /// <returns>True when it drew (and so changed the viewport).</returns>
    public bool MakeNextStrip(bool now = false)
    {
        if (_cubeReady || _cubeBroken) return false;
        if (!now && ++_views <= FramesBeforeCube) return false;
        Rlgl.DrawRenderBatchActive();
        _packed ??= ReadsDxt1();
        if (_fbo == 0 && !Begin()) return false;
        if (_packed == true)
        {
            // One face is read back and packed at a time: a face's last strip waits until the worker is free.
            var busy = _packing is { IsCompleted: false };
            if (busy && (_strips == Strips || _strips % StripsPerFace == StripsPerFace - 1)) return false;
            if (_packing is { IsFaulted: true }) return Broken();
            if (_strips == Strips) return FinishPacked();
        }

        var face = _strips / StripsPerFace;
        var strip = _strips % StripsPerFace;
        if (_packed == true) Rlgl.FramebufferAttach(_fbo, _faceTarget, Rl.FramebufferAttachType.ColorChannel0, Rl.FramebufferAttachTextureType.Texture2D, 0);
        else Rlgl.FramebufferAttach(_fbo, _cube, Rl.FramebufferAttachType.ColorChannel0, Rl.FramebufferAttachTextureType.CubemapPositiveX + face, 0);
        if (!Rlgl.FramebufferComplete(_fbo)) return Broken();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.DisableScissorTest();
        FlatView.Set(0, 0, FaceSize, FaceSize);
        var cubeFace = _cubeFace!.Value;
        SetShaderValue(cubeFace, _faceLoc, face, Rl.ShaderUniformDataType.Int);
        SetShaderValue(cubeFace, _faceSizeLoc, (float)FaceSize, Rl.ShaderUniformDataType.Float);
        BeginShaderMode(cubeFace);
        const int height = FaceSize / StripsPerFace;
        DrawRectangle(0, strip * height, FaceSize, height, Rl.Color.White);
        EndShaderMode();
        Rlgl.DisableFramebuffer();
        _strips++;
        if (_packed == true && strip == StripsPerFace - 1) StartPacking(face);
        else if (_packed == false && _strips == Strips) CubeMade();
        return true;
    }

    /// <summary>Makes every face not made yet (for callers outside a frame).</summary>
    public void MakeCube()
    {
        while (!_cubeReady && !_cubeBroken)
        {
            WaitForPacking();
            MakeNextStrip(now: true);
        }
        FlatView.WholeWindow();
    }

    // Whether the driver takes DXT1 pictures: a 4 x 4 one is loaded and let go (raylib refuses it, with a
    // warning line, where the driver lacks the format).
    private static bool ReadsDxt1()
    {
        var block = stackalloc byte[Dxt1.BlockBytes];
        new Span<byte>(block, Dxt1.BlockBytes).Clear();
        var id = Rlgl.LoadTexture(block, 4, 4, Rl.PixelFormat.CompressedDxt1Rgb, 1);
        if (id == 0) return false;
        Rlgl.UnloadTexture(id);
        return true;
    }

    // What the faces are drawn into: the cube itself, or one face-sized picture read back after each face.
    private bool Begin()
    {
        _fbo = Rlgl.LoadFramebuffer();
        if (_packed == true)
        {
            _faceTarget = Rlgl.LoadTexture(null, FaceSize, FaceSize, Rl.PixelFormat.UncompressedR5G6B5, 1);
            _blocks = (byte*)NativeMemory.Alloc((nuint)(6 * Dxt1.Size(FaceSize, FaceSize)));
            if (_fbo == 0 || _faceTarget == 0) return Broken();
        }
        else
        {
            _cube = Rlgl.LoadTextureCubemap(null, FaceSize, Rl.PixelFormat.UncompressedR5G6B5, 1);
            if (_fbo == 0 || _cube == 0) return Broken();
        }
        return true;
    }

    // The face just drawn, read back and handed to the worker, which packs it into its place among the blocks.
    private void StartPacking(int face)
    {
        var texels = (ushort*)Rlgl.ReadTexturePixels(_faceTarget, FaceSize, FaceSize, Rl.PixelFormat.UncompressedR5G6B5);
        if (texels == null)
        {
            Broken();
            return;
        }
        var faceBytes = Dxt1.Size(FaceSize, FaceSize);
        var read = (nint)texels;
        var blocks = (nint)(_blocks + (long)face * faceBytes);
        _packing = Task.Run(() => Pack(read, blocks, faceBytes));
    }

    private static void Pack(nint texels, nint blocks, int faceBytes)
    {
        try
        {
            Dxt1.Encode(new ReadOnlySpan<ushort>((void*)texels, FaceSize * FaceSize), FaceSize, FaceSize, new Span<byte>((void*)blocks, faceBytes));
        }
        finally
        {
            MemFree((void*)texels);
        }
    }

    // All six faces packed: the cube is made of them, and what drew and held them is let go.
    private bool FinishPacked()
    {
        _cube = Rlgl.LoadTextureCubemap(_blocks, FaceSize, Rl.PixelFormat.CompressedDxt1Rgb, 1);
        ReleaseFaceWork();
        if (_cube == 0) return Broken();
        CubeFormat = Rl.PixelFormat.CompressedDxt1Rgb;
        CubeMade();
        return false;
    }

    // Every view reads the cube from now on: the shaders that made it and worked the room out per pixel
    // are let go, with what the driver compiled of them.
    private void CubeMade()
    {
        _cubeReady = true;
        _direct?.Unload();
        _direct = null;
        if (_cubeFace is { } cubeFace) UnloadShader(cubeFace);
        _cubeFace = null;
    }

    private void ReleaseFaceWork()
    {
        WaitForPacking();
        _packing = null;
        if (_faceTarget != 0) Rlgl.UnloadTexture(_faceTarget);
        _faceTarget = 0;
        if (_blocks != null) NativeMemory.Free(_blocks);
        _blocks = null;
    }

    private void WaitForPacking()
    {
        try
        {
            _packing?.Wait();
        }
        catch (AggregateException)
        {
            // A face the worker failed to pack: the next step gives up on the cube, and the blocks go all the same.
        }
    }

    // The cube cannot be made here: every view keeps working the room out per pixel.
    private bool Broken()
    {
        ReleaseFaceWork();
        _cubeBroken = true;
        return false;
    }

    /// <summary>
    /// Readies the shader for a view: the cube's once it is whole, the per-pixel one before. Draw the
    /// quad between <c>BeginShaderMode(shader)</c> and <c>EndShaderMode()</c>, then call <see cref="End"/>.
    /// </summary>
    public Rl.Shader Begin(RoomView view)
    {
        if (!_cubeReady)
        {
            _direct!.Set(view);
            return _direct.Shader;
        }
        _cubeView.Set(view);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTextureCubemap(_cube);
        Rlgl.ActiveTextureSlot(0);
        SetShaderValue(_cubeView.Shader, _cubeLoc, 1, Rl.ShaderUniformDataType.Int);
        return _cubeView.Shader;
    }

    /// <summary>Unbinds the cube after the view's quad was drawn (and flushed).</summary>
    public void End()
    {
        if (!_cubeReady) return;
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTextureCubemap();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Unload()
    {
        _direct?.Unload();
        _cubeView.Unload();
        if (_cubeFace is { } cubeFace) UnloadShader(cubeFace);
        ReleaseFaceWork();
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_cube != 0) Rlgl.UnloadTexture(_cube);
    }

    /// <summary>A view shader's uniforms: the camera's basis, the picture's size and turn.</summary>
    private sealed class View
    {
        public readonly Rl.Shader Shader;
        private readonly int _right, _up, _forward, _size, _turns, _pixelAngle;

        public View(string fragment)
        {
            Shader = LoadShaderFromMemory(RoomShaderSource.Vertex, fragment);
            if (!IsShaderValid(Shader)) throw new InvalidOperationException("the generated room's shader did not compile on this GL driver");
            _right = GetShaderLocation(Shader, "viewRight");
            _up = GetShaderLocation(Shader, "viewUp");
            _forward = GetShaderLocation(Shader, "viewForward");
            _size = GetShaderLocation(Shader, "pictureSize");
            _turns = GetShaderLocation(Shader, "quarterTurns");
            _pixelAngle = GetShaderLocation(Shader, "pixelAngle");
        }

        public void Set(RoomView view)
        {
            var (right, up, forward) = view.Basis();
            SetShaderValue(Shader, _right, right, Rl.ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _up, up, Rl.ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _forward, forward, Rl.ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _size, new Vector2(view.Width, view.Height), Rl.ShaderUniformDataType.Vec2);
            SetShaderValue(Shader, _turns, view.QuarterTurns, Rl.ShaderUniformDataType.Int);
            if (_pixelAngle >= 0) SetShaderValue(Shader, _pixelAngle, 1f / view.Focal, Rl.ShaderUniformDataType.Float);
        }

        public void Unload() => UnloadShader(Shader);
    }
}
