/*
 * Supplies the two GLSL stages of a surface shader as constant source text. The vertex stage puts
 * each vertex in clip space and passes its world position and normal on; the fragment stage
 * derives pattern, light, fog and map colours from those two values and the uniforms. The outputs
 * of the first and inputs of the second link by name and type, so rename them in both.
 */
namespace Cellblock.Desktop.Rendering;

/// <summary>
/// GLSL of the one surface shader: a lambert term from the scene's directional light plus ambient and emission, a
/// world-space detail pattern worked out per pixel (bricks with darker feet on walls, tiles on floors; arithmetic
/// rather than texture reads, which a software renderer does far slower), distance fog, and the flat colours of a
/// map camera.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// The attribute, matrix and colDiffuse names are those Raylib looks up by default, so renaming
    /// one breaks its binding. The normal takes w = 0 so that translation cannot bend it, and the
    /// position takes w = 1 so that it moves with the model.
    /// </summary>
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

    /// <summary>
    /// Order matters: map mode returns before pattern, light and fog; the pattern scales the base
    /// colour before lighting; emission is added after lighting, so shadow cannot dim it, but
    /// before fog, which still hides it. Interpolation shortens normals, hence the second
    /// normalize; lightDirection is used as given, so it must be unit length and point the way the
    /// light travels. Bricks at uv (0.3, 0.6) become p = (0.3, 1.2), odd row 1, shifted to x = 0.8:
    /// inside a brick, not mortar. At distance 10 and fogDensity 0.05, d = 0.5 and fog takes about
    /// 22%.
    /// </summary>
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
        // A steady pseudo-random value per brick or tile, so each one has its own shade.
        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        // Running bond: bricks 1 × 0.5 units, every other course shifted by half, with darker mortar.
        float bricks(vec2 uv)
        {
            vec2 p = uv * vec2(1.0, 2.0);
            float row = floor(p.y);
            p.x += 0.5 * mod(row, 2.0);
            vec2 f = fract(p);
            float inside = step(0.03, f.x) * step(0.06, f.y);
            return mix(0.58, 0.82 + 0.18 * hash(floor(p)), inside);
        }
        // Square tiles of 1.25 units with thin grout.
        float tiles(vec2 uv)
        {
            vec2 p = uv * 0.8;
            vec2 f = fract(p);
            float inside = step(0.015, f.x) * step(0.015, f.y);
            return mix(0.62, 0.86 + 0.11 * hash(floor(p)), inside);
        }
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
                color *= bricks(uv);
                // Contact shade: the foot of a wall sits in the floor's shadow.
                color *= mix(0.55, 1.0, smoothstep(0.0, 1.1, fragWorld.y));
            }
            else if (pattern == 2)
            {
                color *= tiles(fragWorld.xz);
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
