namespace Tidechase.Engine;

/// <summary>Sprites drawn by our own code.</summary>
public enum SpriteShape { Rect, RoundedRect, Circle, Arrow, Coin, Lock, Play, VideoCamera, Gear, Check, Cross, Hand, Mask, Star, Ring, Triangle }

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A UI image: a sprite with a colour, optional fill and a material override (e.g. greyscale).</summary>
public sealed class Image : Graphic
{
    [SceneData] private SpriteShape sprite = SpriteShape.Rect;
    [SceneData] private ImageType type = ImageType.Simple;
    [SceneData] private FillMethod fillMethod = FillMethod.Horizontal;
    [SceneData] private int fillOrigin;
    [SceneData] private float fillAmount = 1f;
    [SceneData] private Material? material;
    [SceneData] private float pixelsPerUnitMultiplier = 1f;

    public SpriteShape Sprite { get => sprite; set => sprite = value; }
    public ImageType Type { get => type; set => type = value; }
    public FillMethod FillMethod { get => fillMethod; set => fillMethod = value; }
    public int FillOrigin { get => fillOrigin; set => fillOrigin = value; }
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }
    public Material? Material { get => material; set => material = value; }
    public float PixelsPerUnitMultiplier { get => pixelsPerUnitMultiplier; set => pixelsPerUnitMultiplier = value; }
}
