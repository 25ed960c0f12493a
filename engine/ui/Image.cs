using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// Sprites drawn by our own code. Icons fill their rectangle; Arrow and Play point along +x. Vignette is clear in the
/// middle and shades toward the edges and the bottom (a dimmer that leaves the picture readable).
/// </summary>
public enum SpriteShape { Rect, RoundedRect, Circle, Arrow, Coin, Lock, Play, VideoCamera, Gear, Check, Cross, Hand, Mask, Star, Ring, Triangle, Vignette }

public enum ImageType { Simple, Sliced, Filled }

/// <summary>
/// How a Filled image is cut by its fill amount. Fill origin: Horizontal 0 = left, 1 = right; Vertical 0 = bottom,
/// 1 = top; Radial360 0 = bottom, 1 = right, 2 = top, 3 = left.
/// </summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A UI image: a sprite with a colour, optional fill and a material override (e.g. greyscale).</summary>
public sealed class Image : Graphic
{
    /// <summary>Nominal pixel size of every built-in sprite, and the corner radius of the rounded rectangle in those pixels.</summary>
    public const float SpritePixels = 64f, RoundedRectBorderPixels = 32f;
    /// <summary>Number of mask silhouettes; SpriteVariant picks one (wrapping around).</summary>
    public const int MaskVariants = 6;

    [SceneData] private SpriteShape sprite = SpriteShape.Rect;
    [SceneData] private ImageType type = ImageType.Simple;
    [SceneData] private FillMethod fillMethod = FillMethod.Horizontal;
    [SceneData] private int fillOrigin;
    [SceneData] private float fillAmount = 1f;
    [SceneData] private Material? material;
    [SceneData] private float pixelsPerUnitMultiplier = 1f;
    [SceneData] private int spriteVariant;
    [SceneData] private bool fillClockwise = true;
    [SceneData] private bool preserveAspect;
    [SceneData] private float ringThickness = 0.2f;

    public SpriteShape Sprite { get => sprite; set => sprite = value; }
    public ImageType Type { get => type; set => type = value; }
    public FillMethod FillMethod { get => fillMethod; set => fillMethod = value; }
    public int FillOrigin { get => fillOrigin; set => fillOrigin = value; }
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }
    public Material? Material { get => material; set => material = value; }
    public float PixelsPerUnitMultiplier { get => pixelsPerUnitMultiplier; set => pixelsPerUnitMultiplier = value; }
    /// <summary>Which silhouette of a sprite with several (the masks).</summary>
    public int SpriteVariant { get => spriteVariant; set => spriteVariant = value; }
    public bool FillClockwise { get => fillClockwise; set => fillClockwise = value; }
    /// <summary>Draws the sprite in the largest centred square instead of stretching it over the rectangle.</summary>
    public bool PreserveAspect { get => preserveAspect; set => preserveAspect = value; }
    /// <summary>Width of a Ring as a share of its radius.</summary>
    public float RingThickness { get => ringThickness; set => ringThickness = Math.Clamp(value, 0.01f, 1f); }

    /// <summary>The sprite's size in pixels, as a sliced sprite's border math needs it.</summary>
    public Vector2 SpritePixelSize => new(SpritePixels, SpritePixels);

    /// <summary>Whether the greyscale material override is on.</summary>
    public bool IsGreyscale => material?.Kind == MaterialKind.GreyscaleUi;

    /// <summary>
    /// Corner radius of a RoundedRect, in canvas units, for a rectangle of the given size: a sliced sprite keeps
    /// its border (32 sprite pixels divided by the pixels-per-unit multiplier); a simple one stretches, so its
    /// corners scale with the shorter side. Never more than half the shorter side.
    /// </summary>
    public float CornerRadius(Vector2 size)
    {
        float half = MathF.Max(0, MathF.Min(MathF.Abs(size.X), MathF.Abs(size.Y)) / 2);
        float r = type == ImageType.Sliced
            ? RoundedRectBorderPixels / MathF.Max(1e-4f, pixelsPerUnitMultiplier)
            : half * 2 * RoundedRectBorderPixels / SpritePixels;
        return MathF.Min(r, half);
    }
}
