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
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 viewPosition;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            float light = 1.0;
            float len = length(fragNormal);
            if (len > 1e-6)
            {
                vec3 n = fragNormal / len;
                if (dot(n, viewPosition - fragPosition) < 0.0) n = -n;
                light = ambient + (1.0 - ambient) * max(dot(n, -lightDirection), 0.0);
            }
            vec4 c = fragColor * colDiffuse;
            finalColor = vec4(c.rgb * light, c.a);
        }
        """;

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
