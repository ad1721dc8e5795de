namespace Capra.Desktop.Rendering;

/// <summary>
/// GLSL sources. Everything in the world is drawn instanced: raylib feeds each copy's matrix to
/// <c>instanceTransform</c>. That matrix is affine, so its bottom row (always 0, 0, 0, 1) is free,
/// and <see cref="InstancePacking"/> carries the copy's colour there: one draw call serves every
/// colour of a mesh. The vertex shader takes the colour out and puts the row back.
/// <para>
/// Shading is flat: the fragment shader takes each facet's normal from how the world position
/// changes across the screen, so meshes share corners between faces and no vertex carries a
/// normal. On software GL the vertex stage runs on one thread, so fewer vertices is what counts.
/// </para>
/// </summary>
internal static class Shaders
{
    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec4 fragColor;
        void main() {
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragColor = vertexColor * tint;
            gl_Position = mvp * world;
        }
        """;

    public const string LitVertex = InstancedVertex;

    /// <summary>Sunlight over a sky-to-ground ambient, faded into distance fog; <c>unlit</c> = 1 skips the light.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec4 fragColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogNear;
        uniform float fogFar;
        uniform float unlit;
        out vec4 finalColor;
        void main() {
            // Front faces only reach here, so the facet's normal faces the camera.
            vec3 n = normalize(cross(dFdx(fragPos), dFdy(fragPos)));
            float sun = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 lit = fragColor.rgb * (ambient + lightColor * sun);
            vec3 colour = mix(lit, fragColor.rgb, unlit);
            float fog = clamp((length(viewPos - fragPos) - fogNear) / (fogFar - fogNear), 0.0, 1.0);
            finalColor = vec4(mix(colour, fogColor, fog), fragColor.a);
        }
        """;

    public const string ShadowVertex = InstancedVertex;

    /// <summary>Blob shadows: one dark colour, the disc's own fall-off times the copy's alpha, thinning out in the fog.</summary>
    public const string ShadowFragment = """
        #version 330
        in vec3 fragPos;
        in vec4 fragColor;
        uniform vec3 shadowColor;
        uniform vec3 viewPos;
        uniform float fogNear;
        uniform float fogFar;
        out vec4 finalColor;
        void main() {
            float fog = clamp((length(viewPos - fragPos) - fogNear) / (fogFar - fogNear), 0.0, 1.0);
            finalColor = vec4(shadowColor, fragColor.a * (1.0 - fog));
        }
        """;
}
