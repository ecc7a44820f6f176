using System.Numerics;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Faunaro.Engine.Desktop.Rendering;

/// <summary>
/// The scene's one light: a directional light with an ambient floor (Lambert), over vertex colours
/// times the material colour. Both faces are lit: meshes are drawn without back-face culling, so a
/// normal facing away from the viewer is turned round.
/// </summary>
internal sealed class LitShader
{
    private const string VertexSource = LitShaderSource.Vertex;
    private const string FragmentSource = LitShaderSource.Fragment;

    public Rl.Shader Shader;
    private readonly int _lightDirection, _viewPosition, _ambient;

    public LitShader()
    {
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("the scene light shader did not compile on this GL driver");
        _lightDirection = GetShaderLocation(Shader, "lightDirection");
        _viewPosition = GetShaderLocation(Shader, "viewPosition");
        _ambient = GetShaderLocation(Shader, "ambient");
    }

    /// <summary>Sets the light for the next draws; all vectors in raylib's (mirrored) world space.</summary>
    public void Set(Vector3 lightDirection, Vector3 viewPosition, float ambient)
    {
        SetShaderValue(Shader, _lightDirection, lightDirection, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _viewPosition, viewPosition, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambient, ambient, Rl.ShaderUniformDataType.Float);
    }
}
