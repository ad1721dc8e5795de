namespace Capra.Desktop.Rendering;

/// <summary>
/// GLSL sources. Everything in the world is drawn instanced: each copy's matrix arrives in
/// <c>instanceTransform</c>. That matrix is affine, so its bottom row (always 0, 0, 0, 1) is free,
/// and <see cref="InstancePacking"/> carries the copy's colour there: one draw call serves every
/// colour of a mesh. The vertex shader takes the colour out and puts the row back.
/// <para>
/// Shading is flat, and it is worked out per facet, not per pixel: <see cref="FacetLayout"/> gives
/// each triangle a last corner of its own that carries the facet's normal, the vertex shader lights
/// that corner, and the light reaches the triangle's pixels as a flat value. The fragment shader is
/// left with the vertex colour and the fog, which is what a software rasteriser can afford at 1280x720.
/// Most meshes are painted a colour a facet, and for them even the colour is flat: the vertex shader
/// hands the lit colour over whole and a pixel only fogs it.
/// </para>
/// </summary>
internal static class Shaders
{
    private const string Unpack = """
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragColor = vertexColor * tint;
            gl_Position = mvp * world;
        """;

    /// <summary>
    /// The fog's share at this pixel, from its distance to the eye. That distance is rebuilt from the
    /// pixel's own depth (1 / w) and the view ray through the pixel (<c>pixelRay</c>: scale and offset
    /// from window coordinates to the ray's x and y at unit depth), which gives the same figure as an
    /// interpolated world position without the three values a pixel that software GL would interpolate.
    /// </summary>
    private const string Fog = """
        uniform vec4 pixelRay;
        uniform float fogNear;
        uniform float fogFar;
        float fogAt(vec4 fragCoord) {
            vec2 ray = fragCoord.xy * pixelRay.xy + pixelRay.zw;
            float distance = length(vec3(ray, 1.0)) / fragCoord.w;
            return clamp((distance - fogNear) / (fogFar - fogNear), 0.0, 1.0);
        }
        """;

    /// <summary>Sunlight over a sky-to-ground ambient for the facet; <c>unlit</c> = 1 gives full brightness.</summary>
    public const string LitVertex = LitVertexHead + """
        out vec4 fragColor;
        flat out vec3 fragLight;
        void main() {
        """ + Unpack + FacetLight + """
            fragLight = light;
        }
        """;

    /// <summary>For meshes whose facets are each one colour: the facet's colour goes over lit, as one flat value.</summary>
    public const string LitFlatVertex = LitVertexHead + """
        vec4 fragColor;
        flat out vec4 fragShade;
        void main() {
        """ + Unpack + FacetLight + """
            fragShade = vec4(fragColor.rgb * light, fragColor.a);
        }
        """;

    private const string LitVertexHead = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform float unlit;
        """;

    private const string FacetLight = """
            // The cofactor matrix carries a normal through any affine matrix (stretched, mirrored) up to
            // its length and side; only the side facing the camera is ever seen, so the normal is turned
            // towards it. The facet's plane holds this corner, so the side is the whole facet's.
            mat3 m = mat3(model);
            vec3 n = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])) * vertexNormal;
            n = dot(n, n) > 0.0 ? normalize(n) : vec3(0.0, 1.0, 0.0);
            if (dot(n, viewPos - world.xyz) < 0.0) n = -n;
            float sun = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 light = mix(ambient + lightColor * sun, vec3(1.0), unlit);
        """;

    /// <summary>The facet's light on the vertex colour, faded into distance fog.</summary>
    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        flat in vec3 fragLight;
        uniform vec3 fogColor;
        out vec4 finalColor;
        """ + Fog + """
        void main() {
            finalColor = vec4(mix(fragColor.rgb * fragLight, fogColor, fogAt(gl_FragCoord)), fragColor.a);
        }
        """;

    public const string LitFlatFragment = """
        #version 330
        flat in vec4 fragShade;
        uniform vec3 fogColor;
        out vec4 finalColor;
        """ + Fog + """
        void main() {
            finalColor = vec4(mix(fragShade.rgb, fogColor, fogAt(gl_FragCoord)), fragShade.a);
        }
        """;

    /// <summary>
    /// <see cref="LitFragment"/> for copies that lie wholly nearer than the fog starts, where its
    /// share is 0: the same colour, without the distance that software GL would work out for every pixel.
    /// </summary>
    public const string LitClearFragment = """
        #version 330
        in vec4 fragColor;
        flat in vec3 fragLight;
        out vec4 finalColor;
        void main() {
            finalColor = vec4(fragColor.rgb * fragLight, fragColor.a);
        }
        """;

    /// <summary><see cref="LitFlatFragment"/> for copies wholly nearer than the fog: a pixel only takes the flat value.</summary>
    public const string LitFlatClearFragment = """
        #version 330
        flat in vec4 fragShade;
        out vec4 finalColor;
        void main() {
            finalColor = fragShade;
        }
        """;

    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() {
        """ + Unpack + """
        }
        """;

    /// <summary>Blob shadows: one dark colour, the disc's own fall-off times the copy's alpha, thinning out in the fog.</summary>
    public const string ShadowFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec3 shadowColor;
        out vec4 finalColor;
        """ + Fog + """
        void main() {
            finalColor = vec4(shadowColor, fragColor.a * (1.0 - fogAt(gl_FragCoord)));
        }
        """;

    /// <summary>
    /// The sky's gradient, given in clip space and laid on the far plane: drawn after the solid
    /// meshes, it fills only the pixels they left (the depth test passes only where nothing is nearer).
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        void main() {
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() {
            finalColor = fragColor;
        }
        """;
}
