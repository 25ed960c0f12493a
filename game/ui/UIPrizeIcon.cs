using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// A prize icon that pops in and out and shows how far the next prize is: its material's "_Progress" (0 to 1)
/// lights the icon from the bottom up.
/// </summary>
public sealed class UIPrizeIcon : Behaviour
{
    private const string ProgressProperty = "_Progress";

    private Image? image;
    private float progress;
    [SceneData] private SpriteShape[] icons = Array.Empty<SpriteShape>();
    // Several mask silhouettes share one sprite, told apart by variant; one per icon, or none.
    [SceneData] private int[] iconVariants = Array.Empty<int>();
    private bool ownMaterial;
    // The pop in or out under way: a new one kills it, so a Hidden still running cannot switch a shown icon off.
    private Tween? scaleTween;

    public int IconCount => icons.Length;

    /// <summary>The fill last written; writing lights the icon that far (ignored by an image without a material).</summary>
    public float Progress
    {
        get => progress;
        set
        {
            var img = FindImage();
            if (img?.Material == null) return;
            progress = value;
            img.Material.SetFloat(ProgressProperty, value);
        }
    }

    /// <summary>Shows icon iconId popping in from nothing; always starts from scale 0.</summary>
    public Tween Show(int iconId, float duration)
    {
        var img = FindImage()!;
        img.Sprite = icons[iconId];
        if (iconId < iconVariants.Length) img.SpriteVariant = iconVariants[iconId];
        scaleTween?.Kill();
        Transform.LocalScale = new System.Numerics.Vector3(0f);
        SceneObject.SetActive(true);
        return scaleTween = Transform.DOScale(1f, duration);
    }

    /// <summary>Shrinks the icon away, then switches it off.</summary>
    public Tween Hidden(float duration)
    {
        scaleTween?.Kill();
        return scaleTween = Transform.DOScale(0f, duration).OnComplete(() => SceneObject.SetActive(false));
    }

    public Tween DOProgress(float endValue, float duration) =>
        Tweens.To(() => progress, v => Progress = v, endValue, duration, SceneObject);

    private Image? FindImage()
    {
        image ??= GetComponent<Image>();
        // The palette's material is shared by every image that names it: this icon's fill is its own.
        if (image?.Material != null && !ownMaterial)
        {
            image.Material = new Material(image.Material);
            ownMaterial = true;
        }
        return image;
    }
}
