using System.Numerics;
using Faunaro.Engine.Devices;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Faunaro.Engine.Desktop.Rendering;

/// <summary>
/// Draws the generated room on the GPU: the shader of <see cref="RoomShaderSource"/> with one
/// <see cref="RoomView"/>'s camera. Nothing is uploaded but a few uniforms, so a frame in which the
/// phone turns costs what a still one does.
/// </summary>
public sealed class RoomShader
{
    public Rl.Shader Shader;
    private readonly int _right, _up, _forward, _size, _turns, _pixelAngle;

    public RoomShader()
    {
        Shader = LoadShaderFromMemory(RoomShaderSource.Vertex, RoomShaderSource.Fragment);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("the generated room's shader did not compile on this GL driver");
        _right = GetShaderLocation(Shader, "viewRight");
        _up = GetShaderLocation(Shader, "viewUp");
        _forward = GetShaderLocation(Shader, "viewForward");
        _size = GetShaderLocation(Shader, "pictureSize");
        _turns = GetShaderLocation(Shader, "quarterTurns");
        _pixelAngle = GetShaderLocation(Shader, "pixelAngle");
    }

    /// <summary>Sets the view for the next draws with this shader.</summary>
    public void Set(RoomView view)
    {
        var (right, up, forward) = view.Basis();
        SetShaderValue(Shader, _right, right, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _up, up, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _forward, forward, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _size, new Vector2(view.Width, view.Height), Rl.ShaderUniformDataType.Vec2);
        SetShaderValue(Shader, _turns, view.QuarterTurns, Rl.ShaderUniformDataType.Int);
        SetShaderValue(Shader, _pixelAngle, 1f / view.Focal, Rl.ShaderUniformDataType.Float);
    }

    public void Unload() => UnloadShader(Shader);
}
