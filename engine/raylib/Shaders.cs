namespace Tidechase.Engine.Raylib;

/// <summary>
/// The GLSL 330 shaders of the 3-D pass. Lighting happens in the engine's own world space (the z mirror lives only
/// in the view matrix), so light directions, normals and heights read exactly as the game sets them.
/// </summary>
internal static class Shaders
{
    /// <summary>The water's vertex stage: it shades per pixel (highlights and crests need it).</summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentCommon = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float useVertexColor;
        out vec4 finalColor;

        vec4 baseColor()
        {
            return colDiffuse * mix(vec4(1.0), fragColor, useVertexColor);
        }

        vec3 shade(vec3 albedo, vec3 n)
        {
            float ndl = max(dot(n, -lightDir), 0.0);
            // More sky light from above than from below keeps the shaded sides readable.
            float hemi = mix(0.8, 1.1, n.y * 0.5 + 0.5);
            return albedo * (ambientColor * hemi + lightColor * ndl);
        }

        vec3 fog(vec3 c)
        {
            float d = distance(viewPos, fragPosition);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            return mix(c, fogColor, f * f * (3.0 - 2.0 * f));
        }

        """;

    /// <summary>
    /// Lit, unlit and greyscale meshes shade per vertex: with flat faces (own normals per face) that is exact for
    /// the low-poly look, and it leaves the software rasteriser only a colour and a distance to interpolate.
    /// </summary>
    private const string ShadedVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef SEE_THROUGH
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform float useVertexColor;
        out vec4 fragShade;
        out float fragDist;
        void main()
        {
            vec4 b = colDiffuse * mix(vec4(1.0), vertexColor, useVertexColor);
        #if SHADING == 0
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float ndl = max(dot(n, -lightDir), 0.0);
            // More sky light from above than from below keeps the shaded sides readable.
            float hemi = mix(0.8, 1.1, n.y * 0.5 + 0.5);
            vec3 c = b.rgb * (ambientColor * hemi + lightColor * ndl);
        #elif SHADING == 1
            vec3 c = b.rgb;
        #else
            vec3 c = vec3(dot(b.rgb, vec3(0.299, 0.587, 0.114)));
        #endif
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
        #ifdef SEE_THROUGH
            // Faint where a face is seen head-on, firmer at a grazing angle.
            b.a = clamp(b.a * mix(1.8, 0.7, abs(dot(n, normalize(viewPos - world)))), 0.0, 1.0);
            fragTexCoord = vertexTexCoord;
        #endif
            fragShade = vec4(c, b.a);
            fragDist = distance(viewPos, world);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitVertex = "#version 330\n#define SHADING 0\n" + ShadedVertexBody;
    public const string UnlitVertex = "#version 330\n#define SHADING 1\n" + ShadedVertexBody;
    public const string GreyscaleVertex = "#version 330\n#define SHADING 2\n" + ShadedVertexBody;
    /// <summary>See-through solids, shaded per vertex like the lit meshes (the software rasteriser pays for every
    /// pixel of a wall that covers the screen), with the faces' uvs passed on for their outlines.</summary>
    public const string SeeThroughVertex = "#version 330\n#define SHADING 0\n#define SEE_THROUGH 1\n" + ShadedVertexBody;

    public const string ShadedFragment = """
        #version 330
        in vec4 fragShade;
        in float fragDist;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            float f = clamp((fragDist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(fragShade.rgb, fogColor, f * f * (3.0 - 2.0 * f)), fragShade.a);
        }
        """;

    /// <summary>
    /// The water: deep blue where it is thick, light cyan on the steep faces and crests and where it runs thin;
    /// the sky mirrored at a grazing angle (fresnel) and glints of the sun. Foam lies where it is thin over
    /// whatever stands in it (the depth of the opaque pass is read back: rings round legs, piles and hulls, a line
    /// along every wall and roof edge it meets), along the leading edge of the wave (v of the uvs, see
    /// MeshCache.ComputeCrest) and on the crests (u). Without the depth copy (depthParams.z 0) the water reads as
    /// uniformly deep.
    /// </summary>
    public const string WaterFragment = FragmentCommon + """
        uniform sampler2D sceneDepth;
        uniform vec4 depthParams; // near, far, whether sceneDepth holds the opaque pass, seconds
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        float eyeDepth(float z)
        {
            float n = depthParams.x, f = depthParams.y;
            return 2.0 * n * f / (f + n - (z * 2.0 - 1.0) * (f - n));
        }
        void main()
        {
            vec4 b = baseColor();
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            float t = depthParams.w;
            float thick = 40.0;
            if (depthParams.z > 0.5)
                thick = max(eyeDepth(texelFetch(sceneDepth, ivec2(gl_FragCoord.xy), 0).r) - eyeDepth(gl_FragCoord.z), 0.0);
            // A slow wobble in world space breaks every foam edge, so no line of it is straight.
            vec2 q = fragPosition.xz;
            float wob = sin(q.x * 1.3 + t * 1.1) * sin(q.y * 1.7 - t * 0.9) * 0.5 + 0.5;
            float slope = 1.0 - clamp(n.y, 0.0, 1.0);
            float crest = smoothstep(0.3, 0.95, fragTexCoord.x);
            vec3 deep = b.rgb * vec3(0.45, 0.62, 0.8);
            vec3 light = mix(b.rgb, vec3(0.5, 0.95, 0.95), 0.55);
            float k = clamp(exp(-thick * 0.35) + slope * 1.4 + crest * 0.35, 0.0, 1.0);
            vec3 c = shade(mix(deep, light, k), n);
            float fres = 0.03 + 0.97 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
            vec3 r = reflect(-v, n);
            c = mix(c, mix(skyHorizon, skyTop, smoothstep(0.0, 0.5, r.y)), clamp(fres, 0.0, 0.85));
            vec3 h = normalize(v - lightDir);
            float spec = pow(max(dot(n, h), 0.0), 120.0);
            // Glints: the highlight broken into cells that flicker.
            float cell = fract(sin(dot(floor(q * 3.0) + floor(t * 5.0), vec2(12.9898, 78.233))) * 43758.5453);
            c += lightColor * (spec * 1.2 + step(0.9, cell) * pow(max(dot(n, h), 0.0), 24.0) * 0.9);
            float edge = 1.0 - smoothstep(0.03, 0.12 + 0.22 * wob, thick);
            float lip = smoothstep(0.15, 0.6, fragTexCoord.y * (0.6 + 0.6 * wob));
            float foam = clamp(max(edge * 0.9, lip) + crest * 0.5 * wob, 0.0, 1.0);
            c = mix(c, vec3(0.96, 0.98, 1.0), foam);
            float a = mix(0.5, max(b.a, 0.9), 1.0 - exp(-thick * 0.6));
            a = clamp(max(a, foam) + fres * 0.2, 0.0, 1.0);
            finalColor = vec4(fog(c), a);
        }
        """;

    /// <summary>
    /// A line of about two pixels along the edges of each face (the faces' uvs run 0…1 across them, as on the
    /// primitives), so a wall seen through still shows its shape.
    /// </summary>
    public const string SeeThroughFragment = """
        #version 330
        in vec4 fragShade;
        in float fragDist;
        in vec2 fragTexCoord;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec2 e2 = min(fragTexCoord, 1.0 - fragTexCoord);
            float e = min(e2.x, e2.y);
            float w = max(fwidth(e), 1e-5);
            float line = 1.0 - smoothstep(w, 2.5 * w, e);
            vec3 c = mix(fragShade.rgb, fragShade.rgb * 0.6, line);
            float f = clamp((fragDist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, f * f * (3.0 - 2.0 * f)), max(fragShade.a, line * 0.8));
        }
        """;

    /// <summary>Screen-filling quad of the sky: texcoords carry the normalised device position.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 ndc;
        void main()
        {
            ndc = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec2 ndc;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanFov;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(camForward + ndc.x * tanFov.x * camRight + ndc.y * tanFov.y * camUp);
            float e = d.y;
            vec3 c = e >= 0.0
                ? mix(skyHorizon, skyTop, pow(smoothstep(0.0, 0.6, e), 0.7))
                : mix(skyHorizon, skyHorizon * 0.92, smoothstep(0.0, 0.4, -e));
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Camera-facing particles and ground discs: a round spot with a soft rim.</summary>
    public const string SpotVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 col;
        void main()
        {
            uv = vertexTexCoord;
            col = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SpotFragment = """
        #version 330
        in vec2 uv;
        in vec4 col;
        uniform float softness;
        out vec4 finalColor;
        void main()
        {
            float r = length(uv * 2.0 - 1.0);
            float a = 1.0 - smoothstep(1.0 - softness, 1.0, r);
            if (a <= 0.0) discard;
            finalColor = vec4(col.rgb, col.a * a);
        }
        """;
}
