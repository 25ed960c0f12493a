/*
 * Draws the runtime's canvases as one pass over the picture. Draw sets the blend and culling
 * state, binds the shape shader and hands a Painter to the UI's Walk, which calls Visit for the
 * scene objects; Visit sends images to DrawImage and labels to DrawLabel. Images are collected
 * into batches whose per-image parameters sit in numbered shader slots, so Flush must run before a
 * slot is reused or the shader changes. The focus ring goes on top afterwards. Shader and font are
 * loaded on first use and need the window's GL context, so Unload comes before the window closes.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Tidechase.Engine.Raylib;

/// <summary>
/// Draws the runtime's canvases over the 3-D picture: canvases in sort order, elements in hierarchy order (a
/// parent before its children, earlier siblings first), each with its rotation, scale and alpha. Allocates
/// nothing per frame once every label has been measured.
/// </summary>
public static class UiPainter
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    private static bool ready;

    /// <summary>The font file the labels are drawn with (null: raylib's built-in font, or nothing drawn yet).</summary>
    public static string? FontPath => UiFont.Path;

    /// <summary>
    /// Draws the active canvases whose sort order is at least from and below to (all of them by default) into the
    /// current render target of the given pixel size.
    /// </summary>
    public static void Draw(Runtime runtime, int width, int height, int from = int.MinValue, int to = int.MaxValue)
    {
        // Leaves before anything is loaded; a zero size would also flatten the matrix below.
        if (width <= 0 || height <= 0) return;
        if (!ready)
        {
            UiShapeShader.Load();
            ready = true;
        }
        // Example: a 1080 x 1920 layout on a 540 x 960 target is scaled by 0.5 and -0.5, then
        // moved by 960, so (0, 0) lands at (0, 960) and (1080, 1920) at (540, 0).
        var screen = runtime.Screen;
        // Layout is in picture pixels with the origin bottom-left; raylib draws top-left down, maybe at another size.
        var toTarget = Matrix3x2.CreateScale(width / (float)screen.Width, -height / (float)screen.Height)
            * Matrix3x2.CreateTranslation(0, height);

        // What was queued earlier must go out under its own state, before the state changes below.
        Rlgl.DrawRenderBatchActive();
        // An element mirrored by a negative scale has its winding reversed, and culling would drop
        // it.
        Rlgl.DisableBackfaceCulling();
        // Hierarchy order alone decides what covers what; the z of an image's corners carries a
        // slot number, not a depth.
        Rlgl.DisableDepthTest();
        // Alpha adds up towards opaque, so translucent UI does not punch holes into the picture's alpha.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);

        // Images and text share one shader and the font's texture, so a whole canvas goes out in few draw calls.
        if (UiShapeShader.Valid) RL.BeginShaderMode(UiShapeShader.Shader);
        // Reading UiFont.Font here loads the font if need be, waiting for the worker thread's
        // glyphs. The painter's boxBound starts false, which matches the full shader bound just
        // above.
        var painter = new Painter { ToTarget = toTarget, Pressed = runtime.Ui.PressedButton, Texture = UiFont.Font.Texture.Id };
        runtime.Ui.Walk(ref painter, from, to);
        painter.Flush();
        if (UiShapeShader.Valid) RL.EndShaderMode();
        if (runtime.Ui.Focus.Focused is { } focused) DrawFocusRing(focused, toTarget, runtime.Time.RealtimeSinceStartup);

        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A pulsing ring around the button the keys or a gamepad would press, dark-edged so it reads on any colour.</summary>
    private static void DrawFocusRing(Button button, Matrix3x2 toTarget, double realTime)
    {
        // The ring follows the upright bounds of the four transformed corners, so a rotated button
        // gets an unrotated ring that encloses it.
        var m = UiLayout.ScreenMatrixOf(button.Transform, out var r) * toTarget;
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        c[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        c[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        c[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        Vector2 min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        Vector2 max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        float size = MathF.Max(1f, MathF.Min(max.X - min.X, max.Y - min.Y));
        // A 300 x 100 pixel button gets a pad of 8 and a line of 6; at 40 pixels high both fall
        // back to the minimum of 4.
        float pad = MathF.Max(4f, size * 0.08f), thick = MathF.Max(4f, size * 0.06f);
        var rect = new Rectangle(min.X - pad, min.Y - pad, max.X - min.X + 2 * pad, max.Y - min.Y + 2 * pad);
        // Long shapes get a smaller share: 316 x 116 gives 0.9 * 116 / 316, about 0.33, and a
        // square gives 0.9. The pad keeps both sides at 8 or more, so the division never meets
        // zero.
        float roundness = MathF.Min(1f, 0.9f * MathF.Min(rect.Width, rect.Height) / MathF.Max(rect.Width, rect.Height));
        // Swings between 190 and 255, so it fits a byte; one pulse takes 2π / 6, about 1.05
        // seconds.
        byte alpha = (byte)(190 + 65 * (0.5f + 0.5f * PortableMath.Sin((float)(realTime * 6.0))));
        var outer = new Rectangle(rect.X - thick * 0.6f, rect.Y - thick * 0.6f, rect.Width + thick * 1.2f, rect.Height + thick * 1.2f);
        RL.DrawRectangleRoundedLinesEx(outer, roundness, 16, thick * 0.6f, new RColor(20, 40, 70, 210));
        RL.DrawRectangleRoundedLinesEx(rect, roundness, 16, thick, new RColor((byte)255, (byte)255, (byte)255, alpha));
    }

    /// <summary>Frees the shader and the font; call before the window closes. The next Draw loads them again.</summary>
    public static void Unload()
    {
        UiShapeShader.Unload();
        UiFont.Unload();
        // Makes the next Draw load the shader again; the font keeps its own loaded flag in UiFont.
        ready = false;
    }

    /// <summary>
    /// Line widths of one label at the font's base size, kept in the label's PainterCache. They
    /// hold while the label's EncodedVersion and the font's texture id stay the same.
    /// </summary>
    private sealed class TextMeasure
    {
        public int Version = -1;
        public uint FontTexture;
        /// <summary>
        /// Grows but never shrinks: after going from three lines to one, only the first entry is
        /// current.
        /// </summary>
        public float[] Widths = new float[1];
        public float MaxWidth;
    }

    private struct Painter : IUiVisitor
    {
        public Matrix3x2 ToTarget;
        public Button? Pressed;

        public void Visit(Canvas canvas, SceneObject o, in Rect rect, in Matrix3x2 toScreen)
        {
            var comps = o.Components;
            // Row-vector order: the left matrix applies first, so this goes from the object's
            // local units to the layout, then to target pixels.
            Matrix3x2 m = toScreen * ToTarget;
            // A held button shows it is pressed.
            float shade = Pressed != null && Pressed.SceneObject == o ? 0.82f : 1f;
            // Component order is drawing order: a label listed after an image on the same object
            // lies over it.
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (c is Image { Enabled: true } image) DrawImage(image, rect, m, shade);
                else if (c is TextLabel { Enabled: true } label) DrawLabel(label, rect, m, shade);
            }
        }

        /// <summary>
        /// The font atlas, bound for images as well, so that going from image to label needs no
        /// texture change.
        /// </summary>
        public uint Texture;
        /// <summary>
        /// Slots taken in the current batch, and so the index of the next free one; it stays within
        /// 0 to BatchSize.
        /// </summary>
        private int batched;
        // Whether the box shader is the one bound (the full one is at the start).
        private bool boxBound;

        /// <summary>Draws the images (and the text between them) collected so far.</summary>
        public void Flush()
        {
            Rlgl.DrawRenderBatchActive();
            batched = 0;
        }

        private void DrawImage(Image image, in Rect rect, in Matrix3x2 m, float shade)
        {
            var color = image.Color;
            if (image.Material is { } material) color *= material.Color;
            if (color.A <= 0.002f) return;
            color = new Color(color.R * shade, color.G * shade, color.B * shade, color.A);

            float x0 = rect.X, y0 = rect.Y, w = rect.Width, h = rect.Height;
            // Written as a negated test so that NaN sizes are turned away too.
            if (!(w > 0 && h > 0)) return;
            if (image.PreserveAspect)
            {
                // A 200 x 100 rect becomes a centred 100 x 100 square: x0 moves by 50 and y0
                // stays.
                float s = MathF.Min(w, h);
                x0 += (w - s) / 2;
                y0 += (h - s) / 2;
                w = h = s;
            }
            // Pixels per local unit along each axis: room for a pixel and a half of anti-aliasing around the box.
            float pxX = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), pxY = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            // An image scaled to nothing has no pixels to fill, and the margins below divide by
            // these values.
            if (!(pxX > 1e-6f && pxY > 1e-6f)) return;
            var centre = new Vector2(x0 + w / 2, y0 + h / 2);
            var half = new Vector2(w / 2, h / 2);
            // The margin as a share of the half size: 1.5 pixels at 2 pixels per unit and a half
            // width of 50 give 0.015, so the quad spans -1.015 to 1.015.
            float mx = 1.5f / pxX / half.X, my = 1.5f / pxY / half.Y;
            float z = 0;

            if (UiShapeShader.Valid)
            {
                // -1 stands for no progress value, outside the clamped range of 0 to 1.
                float progress = image.Material is { } mat && mat.HasFloat("_Progress") ? Math.Clamp(mat.GetFloat("_Progress"), 0f, 1f) : -1f;
                bool box = UiShapeShader.IsBox(image, progress);
                if (box != boxBound)
                {
                    // Queued images have their parameters in the old shader, so they must be drawn
                    // before the switch.
                    Flush();
                    boxBound = box;
                    RL.BeginShaderMode(box ? UiShapeShader.BoxShader : UiShapeShader.Shader);
                }
                // Uniforms count for a whole draw call: refilling a slot whose quad is still
                // queued would give that quad the new image's parameters.
                if (batched == UiShapeShader.BatchSize) Flush();
                int slot = batched++;
                // One more than the slot, so slot 0 sends 1 and a z of 0 is left to mean no slot.
                z = slot + 1;
                var shader = box ? UiShapeShader.BoxShader : UiShapeShader.Shader;
                var locs = box ? UiShapeShader.BoxParamLocations : UiShapeShader.ParamLocations;
                int method = image.Type == ImageType.Filled ? (int)image.FillMethod : -1;
                // Three vectors per slot, so slot 2 uses locations 6 to 8. Lengths are relative to
                // half the height: a 200 x 100 box with corner radius 20 sends 2 and 0.4.
                RL.SetShaderValue(shader, locs[slot * 3], new Vector4(half.X / half.Y, image.CornerRadius(new Vector2(w, h)) / half.Y,
                    image.RingThickness, progress), ShaderUniformDataType.Vec4);
                // The method goes out plus one, so 0 means the image is not of the filled type.
                RL.SetShaderValue(shader, locs[slot * 3 + 1], new Vector4((int)image.Sprite,
                    PositiveModulo(image.SpriteVariant, Image.MaskVariants), method + 1, image.FillOrigin), ShaderUniformDataType.Vec4);
                RL.SetShaderValue(shader, locs[slot * 3 + 2], new Vector4(image.FillClockwise ? 1 : 0, image.IsGreyscale ? 1 : 0,
                    image.FillAmount, 0), ShaderUniformDataType.Vec4);
                if (image.IsGreyscale)
                {
                    float grey = color.R * 0.299f + color.G * 0.587f + color.B * 0.114f;
                    color = new Color(grey, grey, grey, color.A);
                }
            }
            else mx = my = 0; // No shader (very old GL): plain rectangles, so the layout still shows.

            Rlgl.SetTexture(Texture);
            Rlgl.Begin(DrawMode.Quads);
            var rc = ToRaylib(color);
            Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
            // Top-left, bottom-left, bottom-right, top-right, with y up in the box's frame.
            Corner(m, centre, half, new Vector2(-1 - mx, 1 + my), z);
            Corner(m, centre, half, new Vector2(-1 - mx, -1 - my), z);
            Corner(m, centre, half, new Vector2(1 + mx, -1 - my), z);
            Corner(m, centre, half, new Vector2(1 + mx, 1 + my), z);
            Rlgl.End();
        }

        /// <summary>One corner: q is the position in the box's own frame, -1 to 1 across it.</summary>
        private static void Corner(in Matrix3x2 m, Vector2 centre, Vector2 half, Vector2 q, float z)
        {
            var p = Vector2.Transform(centre + q * half, m);
            Rlgl.TexCoord2f(q.X, q.Y);
            if (z > 0) Rlgl.Vertex3f(p.X, p.Y, z);
            else Rlgl.Vertex2f(p.X, p.Y);
        }

        private unsafe void DrawLabel(TextLabel label, in Rect rect, in Matrix3x2 m, float shade)
        {
            var color = label.Color;
            if (color.A <= 0.002f) return;
            color = new Color(color.R * shade, color.G * shade, color.B * shade, color.A);
            // The lines lie in one buffer, each ended by a zero byte and found through LineStart;
            // a lone line that starts with zero is empty text.
            var bytes = label.Utf8Lines(out int lines);
            if (lines == 1 && bytes[0] == 0) return;

            var font = UiFont.Font;
            float baseSize = font.BaseSize;
            float spacing = baseSize * UiFont.SpacingShare;
            if (label.PainterCache is not TextMeasure cache) label.PainterCache = cache = new TextMeasure();
            if (cache.Version != label.EncodedVersion || cache.FontTexture != font.Texture.Id)
            {
                if (cache.Widths.Length < lines) cache.Widths = new float[lines];
                cache.MaxWidth = 0;
                fixed (byte* p = bytes)
                    for (int i = 0; i < lines; i++)
                    {
                        // Measured at base size, so a new font size or a shrink only changes the
                        // factor k and needs no new measuring.
                        float wLine = RL.MeasureTextEx(font, (sbyte*)(p + label.LineStart(i)), baseSize, spacing).X;
                        cache.Widths[i] = wLine;
                        cache.MaxWidth = MathF.Max(cache.MaxWidth, wLine);
                    }
                cache.Version = label.EncodedVersion;
                cache.FontTexture = font.Texture.Id;
            }

            float size = label.FontSize;
            if (!(size > 0)) return;
            float k = size / baseSize;
            float widest = cache.MaxWidth * k;
            // Only the width is fitted. At base size 128 and font size 32, k is 0.25; a widest
            // line of 200 in a rect of 150 brings k to 0.1875 and the size to 24.
            if (label.ShrinkToFit && widest > rect.Width && rect.Width > 0)
            {
                k *= rect.Width / widest;
                size = k * baseSize;
            }
            float advance = size * label.LineSpacing;
            // The last line adds its size but no advance: size 24, spacing 1.2 and three lines
            // give 24 + 2 * 28.8 = 81.6.
            float total = size + (lines - 1) * advance;
            float top = label.VerticalAlignment switch
            {
                TextVerticalAlignment.Top => rect.YMax,
                TextVerticalAlignment.Bottom => rect.Y + total,
                _ => rect.Y + rect.Height / 2 + total / 2,
            };

            // Text space: canvas units with y pointing down, as raylib lays glyphs out.
            var mt = new Matrix3x2(1, 0, 0, -1, 0, 0) * m;
            // The 2-D matrix widened to the 4 x 4 order OpenGL takes, with the translation in
            // elements 12 and 13.
            float* mf = stackalloc float[16]
            {
                mt.M11, mt.M12, 0, 0,
                mt.M21, mt.M22, 0, 0,
                0, 0, 1, 0,
                mt.M31, mt.M32, 0, 1,
            };
            // mt already reaches target pixels, so it replaces the current matrix. rlgl transforms
            // vertices as they are queued, so restoring the matrix afterwards needs no flush.
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(mf);
            fixed (byte* p = bytes)
            {
                // Shadow, outline, then fill, each over the one before. The y offset is negated
                // because text space points down, and the alphas are multiplied by the text's so
                // that all fade together.
                var shadow = label.ShadowOffset;
                if (shadow != Vector2.Zero && label.ShadowColor.A > 0)
                    DrawLines(label, p, lines, cache, rect, top, advance, size, k, spacing, new Vector2(shadow.X, -shadow.Y),
                        ToRaylib(label.ShadowColor.WithAlpha(label.ShadowColor.A * color.A)));
                float ow = label.OutlineWidth;
                if (ow > 0 && label.OutlineColor.A > 0)
                {
                    var oc = ToRaylib(label.OutlineColor.WithAlpha(label.OutlineColor.A * color.A));
                    // The diagonal copies move by ow / √2 on each axis, which keeps them as far
                    // out as the straight ones: 4 gives about 2.83.
                    float d = ow * 0.7071f;
                    DrawLines(label, p, lines, cache, rect, top, advance, size, k, spacing, new Vector2(ow, 0), oc);
                    DrawLines(label, p, lines, cache, rect, top, advance, size, k, spacing, new Vector2(-ow, 0), oc);
                    DrawLines(label, p, lines, cache, rect, top, advance, size, k, spacing, new Vector2(0, ow), oc);
                    DrawLines(label, p, lines, cache, rect, top, advance, size, k, spacing, new Vector2(0, -ow), oc);
                    DrawLines(label, p, lines, cache, rect, top, advance, size, k, spacing, new Vector2(d, d), oc);
                    DrawLines(label, p, lines, cache, rect, top, advance, size, k, spacing, new Vector2(-d, d), oc);
                    DrawLines(label, p, lines, cache, rect, top, advance, size, k, spacing, new Vector2(d, -d), oc);
                    DrawLines(label, p, lines, cache, rect, top, advance, size, k, spacing, new Vector2(-d, -d), oc);
                }
                DrawLines(label, p, lines, cache, rect, top, advance, size, k, spacing, Vector2.Zero, ToRaylib(color));
            }
            Rlgl.PopMatrix();
        }

        private static unsafe void DrawLines(TextLabel label, byte* p, int lines, TextMeasure cache, in Rect rect, float top,
            float advance, float size, float k, float spacing, Vector2 offset, RColor color)
        {
            var font = UiFont.Font;
            for (int i = 0; i < lines; i++)
            {
                float w = cache.Widths[i] * k;
                float x = label.Alignment switch
                {
                    TextAlignment.Left => rect.X,
                    TextAlignment.Right => rect.XMax - w,
                    _ => rect.X + rect.Width / 2 - w / 2,
                };
                var pos = new Vector2(x + offset.X, -(top - i * advance) + offset.Y);
                // DrawTextEx scales glyphs by the size but takes spacing as final units, so k is
                // applied here to match the measured widths.
                RL.DrawTextEx(font, (sbyte*)(p + label.LineStart(i)), pos, size, spacing * k, color);
            }
        }
    }

    /// <summary>
    /// C#'s remainder keeps the sign of a: for -1 and 4 it is -1, which this turns into 3. n must
    /// be positive.
    /// </summary>
    private static int PositiveModulo(int a, int n) => ((a % n) + n) % n;

    private static RColor ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// Clamped first, since a value past 255 would not fit the byte; adding 0.5 rounds to nearest,
    /// so 0.5 becomes 128.
    /// </summary>
    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
