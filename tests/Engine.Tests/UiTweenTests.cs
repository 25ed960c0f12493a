/*
 * Runs the UI tween extensions on real canvas elements and checks their end values after stepping
 * the frames. The tweens run side by side, several of them on the same banner, so each must leave
 * the values of the others alone. The last part destroys an element in mid-tween to check that its
 * tween ends with it.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

public class UiTweenTests : EngineWorld
{
    [Fact]
    public void Ui_tweens_drive_colour_alpha_fill_and_layout_and_stop_with_their_object()
    {
        var canvas = UiLayoutTests.NewCanvas(Runtime);
        var c = new Vector2(0.5f, 0.5f);
        var banner = UiLayoutTests.Element(canvas.Transform, "banner", c, c, new Vector2(0.5f, -2f), Vector2.Zero, new Vector2(600, 200));
        var image = banner.SceneObject.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 0f);
        image.Type = ImageType.Filled;
        image.FillAmount = 0;
        var label = UiLayoutTests.Element(banner.Transform, "label", c, c, c, Vector2.Zero, new Vector2(600, 200)).SceneObject.AddComponent<TextLabel>();

        image.DOFade(0.8f, 0.5f);
        image.DOFillAmount(1f, 0.5f);
        label.DOColor(Color.Red, 0.5f);
        banner.DOPivotY(0f, 0.5f);
        banner.DOSizeDelta(new Vector2(800, 200), 0.5f);
        var other = UiLayoutTests.Element(canvas.Transform, "other", c, c, c, Vector2.Zero, new Vector2(10, 10));
        other.DOAnchorPos(new Vector2(300, -400), 0.5f);
        Frame(40);

        // Compared without a tolerance, so a finished tween must land exactly on its end value.
        // Red, green and blue are as they started, because DOFade changes only the alpha.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), image.Color);
        Assert.Equal(1f, image.FillAmount);
        Assert.Equal(Color.Red, label.Color);
        Assert.Equal(new Vector2(0.5f, 0f), banner.Pivot);
        Assert.Equal(new Vector2(800, 200), banner.SizeDelta);
        // The banner slid up: its lower edge now sits on the canvas centre.
        Assert.Equal(480f, banner.ScreenPosition.Y, 3);
        // The offset (300, -400) is (150, -200) in pixels, so the centre moves from (270, 480) to
        // (420, 280).
        Assert.Equal(new Vector2(270 + 150, 480 - 200), other.ScreenCenter);

        // A tween on a destroyed element stops without touching it.
        var fade = image.DOFade(0f, 1f);
        Runtime.Destroy(banner.SceneObject);
        Frame(2);
        Assert.False(fade.IsActive);
        Assert.Equal(0, Runtime.ExceptionCount);
    }
}
