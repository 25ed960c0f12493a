using System.Numerics;
using System.Text;

namespace Tidechase.Engine;

public enum TextAlignment { Left, Center, Right }
public enum TextVerticalAlignment { Top, Middle, Bottom }

/// <summary>
/// A line (or lines, split at '\n') of text in the system font. The size is the line height in canvas units.
/// An outline and a drop shadow keep it readable over the 3-D picture.
/// </summary>
public sealed class TextLabel : Graphic
{
    [SceneData] private string text = "";
    [SceneData] private float fontSize = 60f;
    [SceneData] private TextAlignment alignment = TextAlignment.Center;
    [SceneData] private TextVerticalAlignment verticalAlignment = TextVerticalAlignment.Middle;
    /// <summary>Line advance as a share of the font size.</summary>
    [SceneData] private float lineSpacing = 1.15f;
    /// <summary>Shrinks the text to fit the rectangle's width when it is wider.</summary>
    [SceneData] private bool shrinkToFit;
    [SceneData] private float outlineWidth;
    [SceneData] private Color outlineColor = new(0, 0, 0, 0.75f);
    [SceneData] private Vector2 shadowOffset;
    [SceneData] private Color shadowColor = new(0, 0, 0, 0.5f);

    public string Text { get => text; set => text = value ?? ""; }
    public float FontSize { get => fontSize; set => fontSize = value; }
    public TextAlignment Alignment { get => alignment; set => alignment = value; }
    public TextVerticalAlignment VerticalAlignment { get => verticalAlignment; set => verticalAlignment = value; }
    public float LineSpacing { get => lineSpacing; set => lineSpacing = value; }
    public bool ShrinkToFit { get => shrinkToFit; set => shrinkToFit = value; }
    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get => outlineWidth; set => outlineWidth = MathF.Max(0, value); }
    public Color OutlineColor { get => outlineColor; set => outlineColor = value; }
    /// <summary>Shadow offset in canvas units (y up); zero draws none.</summary>
    public Vector2 ShadowOffset { get => shadowOffset; set => shadowOffset = value; }
    public Color ShadowColor { get => shadowColor; set => shadowColor = value; }

    // ---------------------------------------------------------------- text as the painter needs it

    private string? encodedFrom;
    private byte[] utf8 = new byte[16];
    private int[] lineStarts = new int[2];
    private int lineCount;

    /// <summary>Counts re-encodings; a drawing cache built for another number is stale.</summary>
    internal int EncodedVersion { get; private set; }

    /// <summary>Scratch space of the painter (measurements of the current text in its font).</summary>
    internal object? PainterCache;

    /// <summary>
    /// The text as UTF-8, each line ending in a zero byte, re-encoded only when the text changed (by reference:
    /// the same string object is never encoded twice).
    /// </summary>
    internal byte[] Utf8Lines(out int lines)
    {
        if (!ReferenceEquals(encodedFrom, text)) Encode();
        lines = lineCount;
        return utf8;
    }

    /// <summary>Start offset of a line in <see cref="Utf8Lines"/>.</summary>
    internal int LineStart(int line) => lineStarts[line];

    private void Encode()
    {
        var s = text ?? "";
        int max = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        if (utf8.Length < max) utf8 = new byte[Math.Max(max, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(s, 0, s.Length, utf8, 0);
        int lines = 1;
        for (int i = 0; i < n; i++) if (utf8[i] == (byte)'\n') lines++;
        if (lineStarts.Length < lines) lineStarts = new int[Math.Max(lines, lineStarts.Length * 2)];
        lineStarts[0] = 0;
        int line = 1;
        for (int i = 0; i < n; i++)
        {
            if (utf8[i] != (byte)'\n') continue;
            utf8[i] = 0;
            if (i > 0 && utf8[i - 1] == (byte)'\r') utf8[i - 1] = 0;
            lineStarts[line++] = i + 1;
        }
        if (n > 0 && utf8[n - 1] == (byte)'\r') utf8[n - 1] = 0;
        utf8[n] = 0;
        lineCount = lines;
        encodedFrom = text;
        EncodedVersion++;
    }
}
