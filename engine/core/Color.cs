/*
 * Holds colour as a small mutable value type whose arithmetic works channel by channel, and builds
 * key-based gradients on top of it. Both byte components and hex text pass through FromBytes,
 * which divides by 255. Gradient.Evaluate finds the pair of keys around a position and hands them
 * to Color.Lerp, so alpha blends just as the other channels do.
 */
using System.Numerics;

namespace Tidechase.Engine;

/// <summary>A linear RGBA colour, components 0–1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f);
    public static Color Grey => new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0–255 components or a hex text such as "#FFAA00" / "#FFAA0080".</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static bool TryParseHex(string text, out Color color)
    {
        // On failure the caller gets the default colour, whose four channels are all zero, along
        // with false.
        color = default;
        var s = text.AsSpan().TrimStart('#');
        if (s.Length is not (6 or 8)) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        // Six digits carry no alpha, so they are shifted up and given a full one: FFAA00 becomes
        // FFAA00FF, and both lengths then unpack the same way.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Linear blend of every channel, alpha included; t is clamped to 0–1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Products are not clamped, so factors above 1 can push a channel past 1.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour; follow with WithAlpha to keep the opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Compares floats exactly, with no tolerance, so colours reached by different arithmetic may
    /// differ.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}

/// <summary>A colour gradient over 0–1 with colour keys (alpha interpolated with them).</summary>
public sealed class Gradient
{
    [SceneData] private Color[] colors = { Color.White, Color.White };
    [SceneData] private float[] times = { 0f, 1f };

    public Gradient() { }
    /// <summary>
    /// Keeps the caller's arrays rather than copies. Times must ascend, and must not be empty when
    /// there are colours.
    /// </summary>
    public Gradient(Color[] colors, float[] times) { this.colors = colors; this.times = times; }

    public Color Evaluate(float t)
    {
        if (colors.Length == 0) return Color.White;
        if (t <= times[0]) return colors[0];
        // The first key at or after t ends the span: with times 0, 0.5 and 1, t = 0.75 stops at i
        // = 2 and blends halfway. Two keys sharing a time make a hard step.
        for (int i = 1; i < colors.Length && i < times.Length; i++)
            if (t <= times[i])
                return Color.Lerp(colors[i - 1], colors[i], (t - times[i - 1]) / MathF.Max(1e-6f, times[i] - times[i - 1]));
        // Past the last key the final colour holds.
        return colors[^1];
    }
}
