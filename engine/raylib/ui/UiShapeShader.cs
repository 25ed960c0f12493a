/*
 * Holds the GLSL source of the UI shape shader together with the one compiled copy of it, kept in
 * static fields. Load compiles the two stages, decides whether the result is usable and looks up
 * where each parameter vector lives; Unload releases the program and puts the fields back to the
 * unloaded state. At draw time the vertex stage turns a vertex's z into an image index, and the
 * fragment stage uses that index to read three vectors from params, builds the shape's coverage
 * and colour, then applies fill, progress and greyscale in that order. Negative indices skip all
 * of that and sample texture0, so text and shapes can share the shader. Load has to succeed before
 * the handle or the locations mean anything, and Valid is the flag that tells.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidechase.Engine.Raylib;

/// <summary>
/// The sprites of the UI, drawn as signed-distance shapes in one fragment shader: each image is one quad whose
/// texture coordinates carry the position inside the sprite's box (canvas units from its centre), so edges stay
/// smooth at any size, rotation or scale. The shader also cuts fills, dims the part a "_Progress" material has not
/// reached, and turns the greyscale material's images grey.
/// </summary>
internal static class UiShapeShader
{
    /// <summary>Images per batch: their parameters sit in a uniform array that the vertices index.</summary>
    public const int BatchSize = 64;

    // A vertex's z carries 1 + the index of its image's parameters; text vertices keep raylib's negative depth.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out int element;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            element = vertexPosition.z > 0.5 ? int(vertexPosition.z + 0.5) - 1 : -1;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // Shape numbers follow SpriteShape.
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in int element;
        out vec4 finalColor;

        uniform sampler2D texture0;
        // Per image, three vec4: (aspect, radius, thickness, progress), (shape, variant, fill method, fill origin),
        // (clockwise, greyscale, fill amount, unused). Radius is in units of the box's half height.
        uniform vec4 params[192];

        const float PI = 3.14159265;
        vec4 acc = vec4(0.0);
        float aa = 1.0;

        // Lays a shape (distance d, negative inside) of colour rgb over what is there, anti-aliased over one pixel.
        void over(float d, vec3 rgb)
        {
            float a = clamp(0.5 - d / aa, 0.0, 1.0);
            acc.rgb = rgb * a + acc.rgb * (1.0 - a);
            acc.a = a + acc.a * (1.0 - a);
        }

        float sdBox(vec2 p, vec2 b) { vec2 d = abs(p) - b; return length(max(d, 0.0)) + min(max(d.x, d.y), 0.0); }
        float sdRoundBox(vec2 p, vec2 b, float r) { vec2 q = abs(p) - b + r; return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r; }
        float sdSegment(vec2 p, vec2 a, vec2 b, float w)
        {
            vec2 pa = p - a, ba = b - a;
            float h = clamp(dot(pa, ba) / dot(ba, ba), 0.0, 1.0);
            return length(pa - ba * h) - w;
        }
        float sdEllipse(vec2 p, vec2 r)
        {
            float k0 = length(p / r);
            float k1 = length(p / (r * r));
            return k0 * (k0 - 1.0) / max(k1, 1e-5);
        }
        float sdTriangle(vec2 p, vec2 p0, vec2 p1, vec2 p2)
        {
            vec2 e0 = p1 - p0, e1 = p2 - p1, e2 = p0 - p2;
            vec2 v0 = p - p0, v1 = p - p1, v2 = p - p2;
            vec2 pq0 = v0 - e0 * clamp(dot(v0, e0) / dot(e0, e0), 0.0, 1.0);
            vec2 pq1 = v1 - e1 * clamp(dot(v1, e1) / dot(e1, e1), 0.0, 1.0);
            vec2 pq2 = v2 - e2 * clamp(dot(v2, e2) / dot(e2, e2), 0.0, 1.0);
            float s = sign(e0.x * e2.y - e0.y * e2.x);
            vec2 d = min(min(vec2(dot(pq0, pq0), s * (v0.x * e0.y - v0.y * e0.x)),
                             vec2(dot(pq1, pq1), s * (v1.x * e1.y - v1.y * e1.x))),
                             vec2(dot(pq2, pq2), s * (v2.x * e2.y - v2.y * e2.x)));
            return -sqrt(d.x) * sign(d.y);
        }
        float sdStar5(vec2 p, float r, float rf)
        {
            const vec2 k1 = vec2(0.809016994375, -0.587785252292);
            const vec2 k2 = vec2(-k1.x, k1.y);
            p.x = abs(p.x);
            p -= 2.0 * max(dot(k1, p), 0.0) * k1;
            p -= 2.0 * max(dot(k2, p), 0.0) * k2;
            p.x = abs(p.x);
            p.y -= r;
            vec2 ba = rf * vec2(-k1.y, k1.x) - vec2(0.0, 1.0);
            float h = clamp(dot(p, ba) / dot(ba, ba), 0.0, r);
            return length(p - ba * h) * sign(p.y * ba.x - p.x * ba.y);
        }
        vec2 mirrorX(vec2 q) { return vec2(abs(q.x), q.y); }

        float hand(vec2 q)
        {
            float d = sdRoundBox(q - vec2(0.08, -0.42), vec2(0.42, 0.38), 0.18);
            d = min(d, sdSegment(q, vec2(-0.16, -0.2), vec2(-0.16, 0.78), 0.13));
            d = min(d, sdSegment(q, vec2(0.08, -0.2), vec2(0.08, 0.2), 0.12));
            d = min(d, sdSegment(q, vec2(0.29, -0.2), vec2(0.29, 0.14), 0.11));
            d = min(d, sdSegment(q, vec2(0.46, -0.25), vec2(0.46, 0.05), 0.09));
            d = min(d, sdSegment(q, vec2(-0.36, -0.45), vec2(-0.62, -0.12), 0.11));
            // Fill the notches between the finger roots so only the fingertips part.
            return min(d, sdBox(q - vec2(0.2, -0.08), vec2(0.3, 0.12)));
        }

        void mask(vec2 q, int v)
        {
            vec2 m = mirrorX(q);
            float d;
            if (v == 0) // domino
            {
                d = sdRoundBox(q, vec2(0.95, 0.42), 0.38);
                d = max(d, -(length(q - vec2(0.0, -0.6)) - 0.26));
                d = max(d, -sdEllipse(m - vec2(0.43, 0.03), vec2(0.22, 0.15)));
                over(d, vec3(1.0));
            }
            else if (v == 1) // full face
            {
                d = sdEllipse(q, vec2(0.72, 0.95));
                d = max(d, -sdEllipse(m - vec2(0.3, 0.22), vec2(0.17, 0.11)));
                d = max(d, -sdRoundBox(q - vec2(0.0, -0.5), vec2(0.24, 0.06), 0.06));
                over(d, vec3(1.0));
                over(sdSegment(m, vec2(0.16, 0.45), vec2(0.44, 0.5), 0.04), vec3(0.35));
            }
            else if (v == 2) // cat
            {
                d = sdRoundBox(q - vec2(0.0, -0.1), vec2(0.95, 0.42), 0.38);
                d = min(d, sdTriangle(m, vec2(0.3, 0.2), vec2(0.92, 0.1), vec2(0.78, 0.92)));
                d = max(d, -sdEllipse(m - vec2(0.42, -0.06), vec2(0.2, 0.12)));
                over(d, vec3(1.0));
                over(sdTriangle(m, vec2(0.5, 0.32), vec2(0.8, 0.28), vec2(0.74, 0.7)), vec3(0.55));
            }
            else if (v == 3) // skull
            {
                d = min(length(q - vec2(0.0, 0.14)) - 0.8, sdRoundBox(q - vec2(0.0, -0.62), vec2(0.42, 0.3), 0.12));
                d = max(d, -(length(m - vec2(0.3, 0.14)) - 0.2));
                d = max(d, -sdTriangle(q, vec2(-0.09, -0.24), vec2(0.09, -0.24), vec2(0.0, -0.04)));
                over(d, vec3(1.0));
                float teeth = min(sdBox(q - vec2(0.0, -0.66), vec2(0.025, 0.16)), sdBox(m - vec2(0.17, -0.66), vec2(0.025, 0.16)));
                over(teeth, vec3(0.3));
            }
            else if (v == 4) // ninja band
            {
                d = sdRoundBox(q, vec2(0.98, 0.3), 0.12);
                d = max(d, -sdRoundBox(m - vec2(0.38, 0.02), vec2(0.22, 0.07), 0.07));
                d = min(d, sdSegment(q, vec2(0.84, -0.1), vec2(0.96, -0.62), 0.07));
                d = min(d, sdSegment(q, vec2(0.74, -0.1), vec2(0.76, -0.74), 0.07));
                over(d, vec3(1.0));
            }
            else // horned
            {
                d = sdEllipse(q - vec2(0.0, -0.2), vec2(0.72, 0.74));
                d = min(d, sdTriangle(m, vec2(0.2, 0.4), vec2(0.62, 0.25), vec2(0.74, 0.96)));
                d = max(d, -sdTriangle(m, vec2(0.12, -0.02), vec2(0.52, 0.1), vec2(0.46, -0.16)));
                d = max(d, -sdRoundBox(q - vec2(0.0, -0.56), vec2(0.26, 0.05), 0.05));
                over(d, vec3(1.0));
            }
        }

        void main()
        {
            // Pixel size in the box's units, found in uniform control flow for every branch below.
            vec2 q = fragTexCoord;
            vec2 fw = fwidth(q);
            if (element < 0)
            {
                finalColor = texture(texture0, fragTexCoord) * fragColor;
                if (finalColor.a <= 0.0) discard;
                return;
            }
            vec4 a0 = params[element * 3], a1 = params[element * 3 + 1], a2 = params[element * 3 + 2];
            float aspect = a0.x, radius = a0.y, thickness = a0.z, progress = a0.w;
            int shape = int(a1.x + 0.5), variant = int(a1.y + 0.5), fillMethod = int(a1.z + 0.5) - 1, fillOrigin = int(a1.w + 0.5);
            int fillClockwise = int(a2.x + 0.5), greyscale = int(a2.y + 0.5);
            float fillAmount = a2.z;
            // Rectangles work in units of the half height, so corners stay round in a stretched box.
            vec2 halfSize = vec2(aspect, 1.0);
            vec2 p = q * halfSize;
            aa = 0.5 * (fw.x + fw.y);
            if (shape <= 1) aa = max(0.5 * (fw.x * aspect + fw.y), 1e-5);
            aa = max(aa, 1e-5);
            // Panels and dimmers cover much of the picture: give them a short way through.
            if (shape <= 1 && fillMethod < 0 && progress < 0.0)
            {
                float d = shape == 0 ? sdBox(p, halfSize) : sdRoundBox(p, halfSize, radius);
                finalColor = vec4(greyscale != 0 ? vec3(dot(fragColor.rgb, vec3(0.299, 0.587, 0.114))) : fragColor.rgb,
                                  fragColor.a * clamp(0.5 - d / aa, 0.0, 1.0));
                if (finalColor.a <= 0.0) discard;
                return;
            }
            if (shape == 0) over(sdBox(p, halfSize), vec3(1.0));
            else if (shape == 1) over(sdRoundBox(p, halfSize, radius), vec3(1.0));
            else if (shape == 2) over(length(q) - 1.0, vec3(1.0));
            else if (shape == 3)
                over(min(sdBox(q - vec2(-0.4, 0.0), vec2(0.5, 0.2)),
                         sdTriangle(q, vec2(0.02, -0.75), vec2(1.0, 0.0), vec2(0.02, 0.75))), vec3(1.0));
            else if (shape == 4)
            {
                over(length(q) - 1.0, vec3(0.80, 0.52, 0.06));
                over(length(q) - 0.82, vec3(1.0, 0.80, 0.18));
                over(abs(length(q) - 0.68) - 0.035, vec3(0.88, 0.6, 0.08));
                over(sdStar5(q + vec2(0.0, 0.04), 0.44, 0.45), vec3(0.88, 0.6, 0.08));
            }
            else if (shape == 5)
            {
                vec2 c = vec2(0.0, 0.28);
                over(max(abs(length(q - c) - 0.42) - 0.13, c.y - 0.1 - q.y), vec3(1.0));
                over(sdRoundBox(q - vec2(0.0, -0.32), vec2(0.72, 0.6), 0.14), vec3(1.0));
                over(min(length(q - vec2(0.0, -0.2)) - 0.15, sdTriangle(q, vec2(-0.1, -0.58), vec2(0.1, -0.58), vec2(0.0, -0.2))), vec3(0.3));
            }
            else if (shape == 6) over(sdTriangle(q, vec2(-0.62, -0.8), vec2(0.8, 0.0), vec2(-0.62, 0.8)), vec3(1.0));
            else if (shape == 7)
                over(min(sdRoundBox(q - vec2(-0.22, 0.0), vec2(0.58, 0.46), 0.14),
                         sdTriangle(q, vec2(0.28, 0.0), vec2(0.96, 0.46), vec2(0.96, -0.46))), vec3(1.0));
            else if (shape == 8)
            {
                float r = length(q);
                float sector = 2.0 * PI / 8.0;
                float a = mod(atan(q.y, q.x) + sector / 2.0, sector) - sector / 2.0;
                vec2 t = r * vec2(cos(a), sin(a));
                float d = min(r - 0.72, sdRoundBox(t - vec2(0.8, 0.0), vec2(0.2, 0.16), 0.05));
                over(max(d, -(r - 0.3)), vec3(1.0));
            }
            else if (shape == 9)
                over(min(sdSegment(q, vec2(-0.7, 0.02), vec2(-0.22, -0.5), 0.16),
                         sdSegment(q, vec2(-0.22, -0.5), vec2(0.72, 0.55), 0.16)), vec3(1.0));
            else if (shape == 10)
                over(min(sdSegment(q, vec2(-0.62, -0.62), vec2(0.62, 0.62), 0.17),
                         sdSegment(q, vec2(-0.62, 0.62), vec2(0.62, -0.62), 0.17)), vec3(1.0));
            else if (shape == 11)
            {
                float d = hand(q);
                over(d - 0.07, vec3(0.12));
                over(d, vec3(1.0));
            }
            else if (shape == 12) mask(q, variant);
            else if (shape == 13) over(sdStar5(q + vec2(0.0, 0.095), 1.0, 0.45), vec3(1.0));
            else if (shape == 14) over(abs(length(q) - (1.0 - thickness * 0.5)) - thickness * 0.5, vec3(1.0));
            else if (shape == 16)
            {
                // Clear in the middle, shading toward the edges and, more, toward the bottom.
                float edge = smoothstep(0.55, 1.45, length(q * vec2(1.0, 0.8)));
                float bottom = (1.0 - smoothstep(-0.95, -0.15, q.y)) * 0.85;
                float a = max(edge, bottom);
                acc = vec4(a, a, a, a); // premultiplied, as over() leaves it
            }
            else over(sdTriangle(q, vec2(-1.0, -1.0), vec2(1.0, -1.0), vec2(0.0, 1.0)), vec3(1.0));

            vec4 c = vec4(acc.rgb / max(acc.a, 1e-5), acc.a) * fragColor;

            vec2 uv = q * 0.5 + 0.5;
            if (fillMethod == 0 || fillMethod == 1)
            {
                float x = fillMethod == 0 ? uv.x : uv.y;
                if (fillOrigin == 1) x = 1.0 - x;
                float px = max(0.5 * (fillMethod == 0 ? fw.x : fw.y), 1e-5);
                c.a *= clamp((fillAmount - x) / px + 0.5, 0.0, 1.0);
            }
            else if (fillMethod == 2 && fillAmount < 1.0)
            {
                vec2 d = uv - 0.5;
                float start = fillOrigin == 0 ? -0.5 * PI : fillOrigin == 1 ? 0.0 : fillOrigin == 2 ? 0.5 * PI : PI;
                float ang = atan(d.y, d.x);
                float swept = fillClockwise != 0 ? start - ang : ang - start;
                swept = mod(swept + 4.0 * PI, 2.0 * PI) / (2.0 * PI);
                if (swept > fillAmount || fillAmount <= 0.0) c.a = 0.0;
            }
            if (progress >= 0.0)
            {
                float lit = clamp((progress - uv.y) / max(0.5 * fw.y, 1e-5) + 0.5, 0.0, 1.0);
                c.rgb *= mix(0.35, 1.0, lit);
            }
            if (greyscale != 0) c.rgb = vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114)));
            if (c.a <= 0.0) discard;
            finalColor = c;
        }
        """;

    /// <summary>
    /// Whoever draws with this handle must feed it what the GLSL decodes. Vertex z is 1 + image
    /// index: z = 1 gives int(1.5) - 1 = 0, z = 64 gives 63, and z of 0.5 or less gives -1, the
    /// textured path. The fill method is sent plus one, so 0 decodes to -1 and means no fill, and a
    /// negative progress switches the dimming off. After a failed compile this field can still hold
    /// what raylib returned, so test Valid, not the handle.
    /// </summary>
    public static Shader Shader;
    /// <summary>
    /// True once Load has a linked program of its own in which params[0] was found; false before
    /// that, after a failed load and after Unload. It also records ownership: Unload releases the
    /// handle only while this is true.
    /// </summary>
    public static bool Valid;
    /// <summary>Uniform location of each parameter slot (three per image).</summary>
    public static readonly int[] ParamLocations = new int[BatchSize * 3];

    /// <summary>
    /// Leaves one of two outcomes and throws nothing for a bad compile: Valid is true with all
    /// locations looked up, or Valid is false and the caller has to draw without this shader. It
    /// needs a live OpenGL context, so the raylib window must be open first. Call Unload before
    /// loading a second time, because the assignment below overwrites the handle that is needed to
    /// release the earlier program.
    /// </summary>
    public static void Load()
    {
        // raylib finds the standard inputs by name while loading: vertexPosition, vertexTexCoord,
        // vertexColor, mvp and texture0. Those names in the GLSL must stay as they are, or
        // raylib's own batch drawing no longer supplies them. The names passed between the two
        // stages (fragTexCoord, fragColor, element) only have to match each other.
        Shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        // When compiling or linking fails, raylib can hand back its built-in default shader, which
        // passes the validity test because it is a working program. Comparing the id tells that
        // case apart; without it the UI would count as ready while its quads were drawn as plain
        // textured rectangles with no shape parameters.
        Valid = RL.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        // Stops before the lookups, so ParamLocations keeps its earlier content, which is zeros on
        // a first load. Zero can be a real uniform location, so the array cannot show that loading
        // failed.
        if (!Valid) return;
        // Entry i belongs to image i / 3, slot i % 3: image 5 uses params[15] to params[17], and
        // the last image, 63, uses 189 to 191. The 192 in the GLSL is written out by hand and must
        // equal BatchSize * 3; if BatchSize alone grew, names from params[192] on would come back
        // as -1. The array takes 192 * 4 = 768 float components, and OpenGL 3.3 guarantees a
        // fragment shader 1024, which bounds how far a batch can grow portably.
        for (int i = 0; i < ParamLocations.Length; i++) ParamLocations[i] = RL.GetShaderLocation(Shader, $"params[{i}]");
        // A location of -1 means the linked program has no such uniform, and without params[0] no
        // image could receive its shape. Valid is already true here, so Unload really releases the
        // program and then clears the flag, which gives callers the same sign of failure as a bad
        // compile.
        if (ParamLocations[0] < 0) Unload();
    }

    /// <summary>
    /// Can be called repeatedly, or after a failed Load: the release is skipped when Valid is false
    /// and the resets do no harm. It must run while the OpenGL context still exists. ParamLocations
    /// is left alone; its numbers belong to the released program and are replaced by the next
    /// successful Load.
    /// </summary>
    public static void Unload()
    {
        // The guard keeps a rejected handle out of the release, since that may be the default
        // shader raylib uses for its other drawing. It also prevents a second release, which
        // matters because UnloadShader frees the handle's location table along with the GPU
        // program.
        if (Valid) RL.UnloadShader(Shader);
        // Cleared right after the release so that drawing code and a repeated Unload both see that
        // there is no program to use or free.
        Valid = false;
        // Drops the id and the pointer to the freed location table, and also clears a handle left
        // behind by a failed Load.
        Shader = default;
    }
}
