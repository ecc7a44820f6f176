namespace Faunaro.Engine.Desktop.Rendering;

/// <summary>
/// GLSL of the scene's light (Lambert with an ambient floor, both faces lit), public so that a bare
/// raylib loop measured against the renderer does the same work per pixel.
/// </summary>
public static class LitShaderSource
{
    public const string Vertex = """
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

    public const string Fragment = """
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
}
