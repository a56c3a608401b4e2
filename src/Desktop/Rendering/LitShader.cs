namespace Cellblock.Desktop.Rendering;

/// <summary>GLSL of the one surface shader: a lambert term from the scene's directional light plus ambient and emission.</summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 emission;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 color = colDiffuse.rgb;
            if (unlit == 0)
            {
                float lambert = max(dot(normalize(fragNormal), -lightDirection), 0.0);
                color = color * (ambientColor + lightColor * lambert);
            }
            finalColor = vec4(color + emission, colDiffuse.a);
        }
        """;
}
