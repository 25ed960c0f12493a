using System.Globalization;
using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>A rounded horizontal bar with an optional percentage label; lays itself out every frame.</summary>
public sealed class UIProgressBar : Behaviour
{
    private RectTransform? rectTransform;
    private Image? image;
    private Image? fillImage;
    private Tween? valueTween;
    // Show and Hidden share it: a hide still shrinking must not switch off a bar shown again meanwhile.
    private Tween? scaleTween;
    [SceneData] private RectTransform? fill;
    [SceneData] private TextLabel? percentText;
    [SceneData] private float value;
    [SceneData] private float paddingRatio = 0.15f;

    // The label is rewritten only when its number changes, so a steady bar allocates nothing.
    private int shownPercent;
    private bool percentShown;

    public float Value => value;

    protected override void Update() => Layout();

    /// <summary>Places and sizes the fill for the current value and size; the frame's own step does this too.</summary>
    public void Layout()
    {
        Find();
        var size = rectTransform!.Size;
        float w = size.X, h = size.Y;
        float m = h * paddingRatio;
        float v = Mathf.Clamp01(value);

        // Written only when they change: each write lays the fill out again.
        var local = fill!.Transform.LocalPosition;
        var place = new Vector3(m - w / 2f, 0f, local.Z);
        if (local != place) fill.Transform.LocalPosition = place;
        var fillSize = new Vector2(h - 2f * m + (w - h) * v, h - 2f * m);
        if (fill.SizeDelta != fillSize) fill.SizeDelta = fillSize;

        // Keep the rounded ends round whatever the bar's height.
        if (image != null && h != 0f) image.PixelsPerUnitMultiplier = image.SpritePixelSize.Y / h;
        if (fillImage != null && fillSize.Y != 0f) fillImage.PixelsPerUnitMultiplier = fillImage.SpritePixelSize.Y / fillSize.Y;

        if (percentText != null)
        {
            // Halves go to the even neighbour; the value is not clamped here.
            int percent = (int)MathF.Round(value * 100f, MidpointRounding.ToEven);
            if (!percentShown || percent != shownPercent)
            {
                percentText.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
                shownPercent = percent;
                percentShown = true;
            }
        }
    }

    public void SetValue(float v)
    {
        valueTween?.Kill();
        value = v;
    }

    public Tween DOValue(float endValue, float duration)
    {
        valueTween?.Kill();
        valueTween = Tweens.To(() => value, x => value = x, endValue, duration, SceneObject);
        return valueTween;
    }

    public Tween Show(float duration)
    {
        scaleTween?.Kill();
        Transform.LocalScale = Vector3.Zero;
        SceneObject.SetActive(true);
        scaleTween = Transform.DOScale(1f, duration);
        return scaleTween;
    }

    public Tween Hidden(float duration)
    {
        scaleTween?.Kill();
        scaleTween = Transform.DOScale(0f, duration).OnComplete(() => SceneObject.SetActive(false));
        return scaleTween;
    }

    public Tween DOFillColor(Color endValue, float duration)
    {
        Find();
        return fillImage!.DOColor(endValue, duration);
    }

    public Tween DOFillFade(float endValue, float duration)
    {
        Find();
        return fillImage!.DOFade(endValue, duration);
    }

    public void SetFillColor(Color c)
    {
        Find();
        fillImage!.Color = c;
    }

    public Color GetFillColor()
    {
        Find();
        return fillImage!.Color;
    }

    // Found on the first layout pass, or by a fill-colour call that comes before it.
    private void Find()
    {
        rectTransform ??= GetComponent<RectTransform>();
        image ??= GetComponent<Image>();
        if (fillImage == null && fill != null) fillImage = fill.GetComponent<Image>();
    }
}
