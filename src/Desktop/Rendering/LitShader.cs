namespace Cellblock.Desktop.Rendering;

/// <summary>
/// GLSL of the one surface shader: a lambert term from the scene's directional light plus ambient and emission, a
/// world-space detail texture (bricks with darker feet on walls, tiles on floors), distance fog, and the flat colours
/// of a map camera.
/// </summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform mat4 matModel;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 emission;
        uniform int unlit;
        uniform int pattern;
        uniform sampler2D brickTexture;
        uniform sampler2D tileTexture;
        uniform vec3 eye;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int mapMode;
        uniform int mapGuard;
        uniform vec3 mapWall;
        uniform vec3 mapFloor;
        uniform vec3 mapGuardColor;
        uniform float mapWallTop;
        out vec4 finalColor;
        void main()
        {
            vec3 normal = normalize(fragNormal);
            vec3 color = colDiffuse.rgb;
            if (mapMode == 1)
            {
                if (unlit == 0)
                {
                    if (mapGuard == 1) color = mapGuardColor;
                    else if (fragWorld.y > mapWallTop) color = mapWall;
                    else if (fragWorld.y > -0.1 && fragWorld.y < 0.45) color = mapFloor;
                    else if (fragWorld.y <= -0.1) color = mapWall * 0.78;
                    else color = color * 0.4;
                }
                finalColor = vec4(color + emission, colDiffuse.a);
                return;
            }
            if (pattern == 1)
            {
                vec2 uv = abs(normal.y) > 0.5 ? fragWorld.xz : (abs(normal.x) > 0.5 ? fragWorld.zy : fragWorld.xy);
                color *= texture(brickTexture, uv * 0.5).rgb;
                // Contact shade: the foot of a wall sits in the floor's shadow.
                color *= mix(0.55, 1.0, smoothstep(0.0, 1.1, fragWorld.y));
            }
            else if (pattern == 2)
            {
                color *= texture(tileTexture, fragWorld.xz * 0.4).rgb;
            }
            if (unlit == 0)
            {
                float lambert = max(dot(normal, -lightDirection), 0.0);
                color = color * (ambientColor + lightColor * lambert);
            }
            color += emission;
            if (fogDensity > 0.0)
            {
                float d = length(fragWorld - eye) * fogDensity;
                color = mix(color, fogColor, 1.0 - exp(-d * d));
            }
            finalColor = vec4(color, colDiffuse.a);
        }
        """;
}
