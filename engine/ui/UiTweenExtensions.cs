using System.Numerics;

namespace Tidechase.Engine;

/// <summary>Tweens of UI elements; each starts at once, returns its handle and stops when the element's object is destroyed.</summary>
public static class UiTweenExtensions
{
    /// <summary>Tweens the alpha of an image's or a label's colour; red, green and blue stay.</summary>
    public static Tween DOFade(this Graphic g, float endAlpha, float duration) =>
        g.Runtime.Tweens.To(() => g.Color.A, a => g.Color = g.Color.WithAlpha(a), endAlpha, duration, g.SceneObject);

    /// <summary>
    /// Writes the whole colour, alpha included, so a DOFade running on the same element competes
    /// with it for alpha.
    /// </summary>
    public static Tween DOColor(this Graphic g, Color end, float duration) =>
        g.Runtime.Tweens.To(() => g.Color, c => g.Color = c, end, duration, g.SceneObject);

    public static Tween DOFillAmount(this Image image, float end, float duration) =>
        image.Runtime.Tweens.To(() => image.FillAmount, v => image.FillAmount = v, end, duration, image.SceneObject);

    /// <summary>
    /// Sets both axes at each step; use the X or Y variant when something else moves the other
    /// axis.
    /// </summary>
    public static Tween DOAnchorPos(this RectTransform r, Vector2 end, float duration) =>
        r.Runtime.Tweens.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, end, duration, r.SceneObject);

    public static Tween DOSizeDelta(this RectTransform r, Vector2 end, float duration) =>
        r.Runtime.Tweens.To(() => r.SizeDelta, v => r.SizeDelta = v, end, duration, r.SceneObject);

    public static Tween DOPivotY(this RectTransform r, float end, float duration) =>
        r.Runtime.Tweens.To(() => r.Pivot.Y, y => r.Pivot = new Vector2(r.Pivot.X, y), end, duration, r.SceneObject);
}
