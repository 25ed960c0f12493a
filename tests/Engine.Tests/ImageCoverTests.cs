/*
 * Checks which screen areas a UI image reports as fully opaque, so that the world behind them
 * counts as covered. Panel builds a fresh image that qualifies. The tests then read its rectangles
 * through TryGetOpaqueRects, spoil one condition at a time, or follow its entry in the renderer's
 * CoverList as it is hidden and shown.
 */
using System.Numerics;
using Tidechase.Engine;
using TestSupport;
using static Engine.Tests.UiLayoutTests;

namespace Engine.Tests;

public class ImageCoverTests : EngineWorld
{
    // 400 × 200 canvas units at the middle of a 540 × 960 picture: 200 × 100 pixels from (170, 430).
    private Image Panel(SpriteShape sprite = SpriteShape.RoundedRect)
    {
        var canvas = NewCanvas(Runtime);
        var c = new Vector2(0.5f, 0.5f);
        var e = Element(canvas.Transform, "card", c, c, c, Vector2.Zero, new Vector2(400, 200));
        var image = e.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = new Color(0.1f, 0.2f, 0.3f);
        image.CoversWorld = true;
        return image;
    }

    [Fact]
    public void An_opaque_rounded_panel_covers_its_box_less_the_corners_and_a_pixel_of_edge()
    {
        var image = Panel();
        Assert.Contains(image, Runtime.Rendering.CoverList);
        // Two overlapping rectangles describe the rounded box: one keeps the width and loses the
        // corner rows, the other keeps the height and loses the corner columns.
        Assert.True(image.TryGetOpaqueRects(out var wide, out var tall));
        // Corner radius 32 units is 16 pixels.
        AssertRect(new Rect(171, 447, 198, 66), wide);
        // Across, 170 + 16 + 1 = 187 and 200 - 2 · 17 = 166. Downwards only the pixel of edge
        // goes, leaving 431 and 98.
        AssertRect(new Rect(187, 431, 166, 98), tall);
    }

    [Fact]
    public void A_panel_that_lets_anything_through_covers_nothing()
    {
        var image = Panel();
        image.Color = new Color(0.1f, 0.2f, 0.3f, 0.9f);
        Assert.False(image.TryGetOpaqueRects(out _, out _));

        // A new panel for each case leaves the earlier change behind, so a single property is to
        // blame for the refusal.
        image = Panel(SpriteShape.Circle);
        Assert.False(image.TryGetOpaqueRects(out _, out _));

        image = Panel();
        image.Transform.LocalRotation = Mathf.Euler(0, 0, 17);
        Assert.False(image.TryGetOpaqueRects(out _, out _));

        image = Panel();
        image.Type = ImageType.Filled;
        Assert.False(image.TryGetOpaqueRects(out _, out _));
    }

    [Fact]
    public void A_hidden_panel_leaves_the_list_and_comes_back_with_its_object()
    {
        var image = Panel();
        image.SceneObject.SetActive(false);
        Assert.DoesNotContain(image, Runtime.Rendering.CoverList);
        Assert.False(image.TryGetOpaqueRects(out _, out _));
        image.SceneObject.SetActive(true);
        Assert.Contains(image, Runtime.Rendering.CoverList);
        // Clearing the flag takes the image off the list although its object is still active.
        image.CoversWorld = false;
        Assert.DoesNotContain(image, Runtime.Rendering.CoverList);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
