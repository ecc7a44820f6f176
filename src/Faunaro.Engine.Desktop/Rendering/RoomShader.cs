using System.Numerics;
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
/// </summary>
public sealed unsafe class RoomShader
{
    /// <summary>Texels along a cube face's side: about as fine as the camera picture's pixels.</summary>
    public const int FaceSize = 1024;

    /// <summary>Strips a face is made in, one a frame, so no frame carries much of the cube's cost.</summary>
    public const int StripsPerFace = 4;

    /// <summary>Frames the room is shown per pixel before the cube is begun: the frames of a scene's start are busy enough.</summary>
    public const int FramesBeforeCube = 10;

    private readonly View _direct, _cubeView;
    private readonly Rl.Shader _cubeFace;
    private readonly int _faceLoc, _faceSizeLoc, _cubeLoc;
    private uint _cube, _fbo;
    private int _strips, _views;
    private bool _cubeBroken;

    /// <summary>The shader that works the room out per pixel (what the cube is made with).</summary>
    public Rl.Shader Shader => _direct.Shader;

    /// <summary>True once all six faces of the cube are made.</summary>
    public bool CubeReady => _strips == 6 * StripsPerFace;

    public RoomShader()
    {
        _direct = new View(RoomShaderSource.Fragment);
        _cubeView = new View(RoomShaderSource.CubeView);
        _cubeLoc = GetShaderLocation(_cubeView.Shader, "roomCube");
        _cubeFace = LoadShaderFromMemory(RoomShaderSource.Vertex, RoomShaderSource.CubeFace);
        if (!IsShaderValid(_cubeFace)) throw new InvalidOperationException("the generated room's cube shader did not compile on this GL driver");
        _faceLoc = GetShaderLocation(_cubeFace, "face");
        _faceSizeLoc = GetShaderLocation(_cubeFace, "faceSize");
    }

    /// <summary>Sets the per-pixel shader's view (for callers drawing with <see cref="Shader"/> themselves).</summary>
    public void Set(RoomView view) => _direct.Set(view);

    /// <summary>
    /// Makes the next strip of the cube if it is not whole yet, once the room has been shown for
    /// <see cref="FramesBeforeCube"/> frames (<paramref name="now"/>: at once). Draws into its own
    /// framebuffer: the caller puts its viewport, projection and scissor back afterwards.
    /// </summary>
    /// <returns>True when it drew (and so changed the viewport).</returns>
    public bool MakeNextStrip(bool now = false)
    {
        if (CubeReady || _cubeBroken) return false;
        if (!now && ++_views <= FramesBeforeCube) return false;
        Rlgl.DrawRenderBatchActive();
        if (_cube == 0)
        {
            _cube = Rlgl.LoadTextureCubemap(null, FaceSize, Rl.PixelFormat.UncompressedR5G6B5, 1);
            _fbo = Rlgl.LoadFramebuffer();
            if (_cube == 0 || _fbo == 0)
            {
                _cubeBroken = true;
                return false;
            }
        }
        var face = _strips / StripsPerFace;
        var strip = _strips % StripsPerFace;
        Rlgl.FramebufferAttach(_fbo, _cube, Rl.FramebufferAttachType.ColorChannel0, Rl.FramebufferAttachTextureType.CubemapPositiveX + face, 0);
        if (!Rlgl.FramebufferComplete(_fbo))
        {
            _cubeBroken = true;
            return false;
        }
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.DisableScissorTest();
        FlatView.Set(0, 0, FaceSize, FaceSize);
        SetShaderValue(_cubeFace, _faceLoc, face, Rl.ShaderUniformDataType.Int);
        SetShaderValue(_cubeFace, _faceSizeLoc, (float)FaceSize, Rl.ShaderUniformDataType.Float);
        BeginShaderMode(_cubeFace);
        const int height = FaceSize / StripsPerFace;
        DrawRectangle(0, strip * height, FaceSize, height, Rl.Color.White);
        EndShaderMode();
        Rlgl.DisableFramebuffer();
        _strips++;
        return true;
    }

    /// <summary>Makes every face not made yet (for callers outside a frame).</summary>
    public void MakeCube()
    {
        while (!CubeReady && !_cubeBroken) MakeNextStrip(now: true);
        FlatView.WholeWindow();
    }

    /// <summary>
    /// Readies the shader for a view: the cube's once it is whole, the per-pixel one before. Draw the
    /// quad between <c>BeginShaderMode(shader)</c> and <c>EndShaderMode()</c>, then call <see cref="End"/>.
    /// </summary>
    public Rl.Shader Begin(RoomView view)
    {
        if (!CubeReady)
        {
            _direct.Set(view);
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
        if (!CubeReady) return;
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTextureCubemap();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Unload()
    {
        _direct.Unload();
        _cubeView.Unload();
        UnloadShader(_cubeFace);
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
