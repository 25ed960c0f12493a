namespace Tidechase.Engine.Raylib;

/// <summary>
/// The GLSL 330 shaders of the 3-D pass. Lighting happens in the engine's own world space (the z mirror lives only
/// in the view matrix), so light directions, normals and heights read exactly as the game sets them.
/// </summary>
internal static class Shaders
{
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
    /// The water's vertex stage: the colour (deep blue to light cyan with the slope and the crests), the light,
    /// the sky mirrored at a grazing angle (fresnel), the sun's highlight and the fog are all worked out per
    /// vertex, so the software rasteriser pays per pixel only for the foam and the depth. The strip's vertices lie
    /// a fifth of a metre apart along the wave, which is where its colour changes.
    /// </summary>
    public const string WaterVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform float useVertexColor;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec4 depthParams; // near, far, whether the depth copy is there, seconds
        out vec4 fragShade;
        out vec4 fragLight;
        out vec4 fragFoam;
        void main()
        {
            vec4 b = colDiffuse * mix(vec4(1.0), vertexColor, useVertexColor);
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 v = normalize(viewPos - world);
            float crest = smoothstep(0.3, 0.95, vertexTexCoord.x);
            float slope = 1.0 - clamp(n.y, 0.0, 1.0);
            vec3 deep = b.rgb * vec3(0.45, 0.62, 0.8);
            vec3 light = mix(b.rgb, vec3(0.5, 0.95, 0.95), 0.55);
            float hemi = mix(0.8, 1.1, n.y * 0.5 + 0.5);
            vec3 lit = ambientColor * hemi + lightColor * max(dot(n, -lightDir), 0.0);
            float fres = clamp(0.03 + 0.97 * pow(1.0 - max(dot(n, v), 0.0), 5.0), 0.0, 0.85);
            vec3 sky = mix(skyHorizon, skyTop, smoothstep(0.0, 0.5, reflect(-v, n).y));
            vec3 h = normalize(v - lightDir);
            vec3 shine = lightColor * pow(max(dot(n, h), 0.0), 60.0) * 1.1;
            float fo = clamp((distance(viewPos, world) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fo = fo * fo * (3.0 - 2.0 * fo);
            fragShade = vec4(mix(mix(mix(deep, light, clamp(slope * 1.4 + crest * 0.35, 0.0, 1.0)) * lit, sky, fres) + shine, fogColor, fo), fres);
            // The same, as thin water shows it: light, over what it runs across.
            fragLight = vec4(mix(mix(light * lit, sky, fres) + shine, fogColor, fo), fo);
            // The foam's world position, scaled and drifting with the clock, breaks every foam edge (see below).
            float t = depthParams.w;
            fragFoam = vec4(world.x * 0.21 + t * 0.17, world.z * 0.27 - t * 0.14, crest, vertexTexCoord.y);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The water's pixels: light where it runs thin and deep where it is thick, read from a copy of the opaque
    /// pass's depth; foam where it is thin over whatever stands in it (rings round legs, piles and hulls, a line
    /// along every wall and roof edge it meets), along the leading edge of the wave (v, see
    /// MeshCache.ComputeCrest) and on the crests (u). Without the depth copy (depthParams.z 0) it reads as
    /// uniformly deep. The software rasteriser pays for every pixel of a screen full of water, so there is no
    /// trigonometry here: the wobble that breaks the foam's edges is a product of two triangle waves.
    /// </summary>
    public const string WaterFragment = """
        #version 330
        in vec4 fragShade;
        in vec4 fragLight;
        in vec4 fragFoam;
        uniform vec4 colDiffuse;
        uniform sampler2D sceneDepth;
        uniform vec4 depthParams; // near, far, whether sceneDepth holds the opaque pass, seconds
        out vec4 finalColor;
        void main()
        {
            float thick = 40.0;
            if (depthParams.z > 0.5)
            {
                // Eye distance from this pixel to the scene behind it: 1/a - 1/b of the two depth values, in one division.
                float n = depthParams.x, f = depthParams.y;
                float a = f + n - (texelFetch(sceneDepth, ivec2(gl_FragCoord.xy), 0).r * 2.0 - 1.0) * (f - n);
                float b = f + n - (gl_FragCoord.z * 2.0 - 1.0) * (f - n);
                thick = max(2.0 * n * f * (b - a) / (a * b), 0.0);
            }
            vec2 w2 = abs(fract(fragFoam.xy) - 0.5);
            float wob = w2.x * w2.y * 4.0 + 0.25;
            float thin = 1.0 / (1.0 + thick * (0.35 + thick * 0.06));
            vec3 c = mix(fragShade.rgb, fragLight.rgb, thin);
            float edge = 1.0 - smoothstep(0.03, 0.12 + 0.22 * wob, thick);
            float lip = smoothstep(0.15, 0.6, fragFoam.w * (0.6 + 0.6 * wob));
            float foam = clamp(max(edge * 0.9, lip) + fragFoam.z * 0.5 * wob, 0.0, 1.0);
            // Foam fades into the fog as the water does.
            c = mix(c, mix(vec3(0.96, 0.98, 1.0), c, fragLight.a), foam);
            float al = mix(0.5, max(colDiffuse.a, 0.9), 1.0 - thin);
            finalColor = vec4(c, clamp(max(al, foam) + fragShade.a * 0.2, 0.0, 1.0));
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
