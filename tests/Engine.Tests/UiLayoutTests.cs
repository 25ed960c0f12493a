/*
 * Checks how anchors, pivot, offsets and canvas scale turn into pixels, and how screen and world
 * points are turned back into layout. The static helpers build a canvas, a plain element or a
 * clickable button, and other UI tests use them too. Expected values follow one chain: canvas
 * units from the anchor, then the parents' scale and rotation, then the canvas scale factor, with
 * the origin at the lower-left corner. On the default 540 × 960 picture that factor is 0.5, so two
 * units make a pixel.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

public class UiLayoutTests : EngineWorld
{
    private const float Tol = 1e-3f;

    /// <summary>A canvas on a picture of that size.</summary>
    internal static Canvas NewCanvas(Runtime rt, int width = 540, int height = 960)
    {
        // The size set here decides the scale factor: the canvas is 1080 units wide or 1920 high,
        // whichever gives the smaller scale, and longer the other way.
        rt.Screen.SetSize(width, height);
        return new SceneObject(rt, "Canvas").AddComponent<Canvas>();
    }

    /// <summary>A centred button that notes its clicks by name; main and cancel as Enter and Esc find them.</summary>
    internal static Button KeyButton(Transform parent, string name, Vector2 pos, Vector2 size, List<string> clicks,
        bool main = false, bool cancel = false)
    {
        var centre = new Vector2(0.5f, 0.5f);
        // Anchors and pivot are all the centre, so pos is simply the distance from the parent's
        // centre to the button's centre.
        var r = Element(parent, name, centre, centre, centre, pos, size);
        r.SceneObject.AddComponent<Image>();
        var b = r.SceneObject.AddComponent<Button>();
        b.IsMain = main;
        b.IsCancel = cancel;
        b.AddListener(() => clicks.Add(name));
        return b;
    }

    internal static RectTransform Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        // The runtime is taken from the parent, so an element can't end up in another world than
        // its canvas.
        var o = new SceneObject(parent.SceneObject.Runtime, name, parent);
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.AnchoredPosition = anchoredPosition;
        r.SizeDelta = sizeDelta;
        return r;
    }

    public static IEnumerable<object[]> Layouts()
    {
        var c = new Vector2(0.5f, 0.5f);
        // picture, anchors, pivot, anchored position, size delta → lower-left and upper-right corner in pixels
        yield return new object[] { 540, 960, c, c, c, new Vector2(100, 50), new Vector2(200, 100), new Vector2(270, 480), new Vector2(370, 530) };
        // Stretched over the whole canvas, a size delta of -100 takes 50 units off each side,
        // which is 25 pixels at scale 0.5.
        yield return new object[] { 540, 960, Vector2.Zero, Vector2.One, c, Vector2.Zero, new Vector2(-100, -100), new Vector2(25, 25), new Vector2(515, 935) };
        // This and the next case describe the same rectangle, first from its lower-left corner
        // with an offset, then from its upper-right corner with none.
        yield return new object[] { 540, 960, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(-200, -100), new Vector2(200, 100), new Vector2(440, 910), new Vector2(540, 960) };
        yield return new object[] { 540, 960, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(200, 100), new Vector2(440, 910), new Vector2(540, 960) };
        // A strip along the top: its upper edge is at (1920 - 40) * 0.5 = 940 and its lower edge
        // 200 units, or 100 pixels, below.
        yield return new object[] { 540, 960, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(0, 200), new Vector2(0, 840), new Vector2(540, 940) };
        // 1080 × 1920 shows the reference canvas one to one.
        yield return new object[] { 1080, 1920, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 20), new Vector2(100, 100), new Vector2(10, 20), new Vector2(110, 120) };
        // A square picture: height decides the scale (1080 / 1920), the canvas grows wider (1920 units).
        yield return new object[] { 1080, 1080, Vector2.Zero, Vector2.One, c, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1080, 1080) };
        // The reference area shrinks to 1080 * 0.5625 = 607.5 pixels wide and is centred, which
        // leaves 236.25 on either side.
        yield return new object[] { 1080, 1080, c, c, c, Vector2.Zero, new Vector2(1080, 1920), new Vector2(236.25f, 0), new Vector2(843.75f, 1080) };
        // A tall picture: width decides, the canvas grows taller.
        yield return new object[] { 540, 1200, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 100), new Vector2(0, 1150), new Vector2(540, 1200) };
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_offsets_place_the_rectangle_on_the_picture(int w, int h, Vector2 aMin, Vector2 aMax, Vector2 pivot,
        Vector2 pos, Vector2 size, Vector2 lowerLeft, Vector2 upperRight)
    {
        var canvas = NewCanvas(Runtime, w, h);
        var r = Element(canvas.Transform, "e", aMin, aMax, pivot, pos, size);
        Span<Vector2> corners = stackalloc Vector2[4];
        // Corner 0 is the lower left and corner 2 the upper right, so their mean is the centre.
        r.GetScreenCorners(corners);
        Near(lowerLeft, corners[0], Tol);
        Near(upperRight, corners[2], Tol);
        Near((lowerLeft + upperRight) / 2, r.ScreenCenter, Tol);
    }

    [Fact]
    public void Canvas_scale_keeps_the_reference_area_inside_any_picture()
    {
        var canvas = NewCanvas(Runtime, 540, 960);
        Assert.Equal(0.5f, canvas.ScaleFactor);
        Near(new Vector2(1080, 1920), canvas.Size, Tol);
        Near(new Vector2(1080, 1920), canvas.RectTransform.Size, Tol);
        Runtime.Screen.SetSize(1920, 1080);
        // The scale is the smaller of 1920 / 1080 and 1080 / 1920, so 0.5625, and 1920 / 0.5625
        // gives 3413.333 units of width. The same canvas follows the new picture size without
        // being made again.
        Near(new Vector2(3413.333f, 1920), canvas.Size, 0.01f);
        Runtime.Screen.SetSize(540, 1200);
        // Here width gives the smaller scale, 0.5, so the height becomes 1200 / 0.5 = 2400 units.
        Near(new Vector2(1080, 2400), canvas.Size, Tol);
    }

    [Fact]
    public void Nested_rectangles_follow_their_parents_size_rotation_and_scale()
    {
        var canvas = NewCanvas(Runtime);
        var c = new Vector2(0.5f, 0.5f);
        var panel = Element(canvas.Transform, "panel", c, c, c, Vector2.Zero, new Vector2(400, 200));
        // Pivot on the panel's upper-right corner, 20 units in: its centre is 40 units in from that corner.
        var badge = Element(panel.Transform, "badge", Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(40, 40));
        // The panel's corner is (200, 100) units from its centre; 40 units in from there is (160,
        // 60), or (80, 30) pixels.
        Near(new Vector2(270 + 80, 480 + 30), badge.ScreenCenter, Tol);
        // Growing the panel moves the badge with its corner.
        panel.SizeDelta = new Vector2(600, 200);
        Near(new Vector2(270 + 130, 480 + 30), badge.ScreenCenter, Tol);
        // Rotating the panel by 90° turns the badge about the panel's pivot, counter-clockwise (y is up).
        panel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // A quarter turn takes the offset (130, 30) to (-30, 130).
        Near(new Vector2(270 - 30, 480 + 130), badge.ScreenCenter, Tol);
        panel.Transform.LocalRotation = Quaternion.Identity;
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        Near(new Vector2(270 + 260, 480 + 60), badge.ScreenCenter, Tol);
        // Size is the element's own, in its own units: the panel's scale of 2 doubles the badge on
        // the picture but not here.
        Assert.Equal(new Vector2(40, 40), badge.Size);
    }

    [Fact]
    public void World_positions_of_elements_are_canvas_world_points_and_writes_to_them_move_the_element()
    {
        var canvas = NewCanvas(Runtime);
        var c = new Vector2(0.5f, 0.5f);
        // In pixels the panel starts at (50, 100) and is 200 wide and high, so its centre, where
        // the coin is anchored, is at (150, 200).
        var panel = Element(canvas.Transform, "panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(400, 400));
        var coin = Element(panel.Transform, "coin", c, c, c, Vector2.Zero, new Vector2(50, 50));
        // One world unit per pixel, origin at the lower-left corner: world position = pixel position.
        var world = coin.Transform.Position;
        Near(new Vector2(50 + 100, 100 + 100), new Vector2(world.X, world.Y), Tol);
        Near(new Vector2(150, 200), coin.ScreenCenter, Tol);

        // Writing the world position (as a flying coin does) is taken over as the anchored position.
        coin.Transform.Position = new Vector3(300, 400, 0);
        // Layout has to run after the write: this is the step that turns the new world position
        // into an anchored position.
        Runtime.Ui.UpdateLayout();
        Near(new Vector2(300, 400), coin.ScreenCenter, Tol);
        // The distance from the anchor at (150, 200) is (150, 200) pixels, doubled into units.
        Near(new Vector2(300 - 150, 400 - 200) * 2, coin.AnchoredPosition, Tol);

        // A canvas world centred on the picture, 10 units high.
        canvas.WorldOrigin = c;
        canvas.WorldHeight = 10;
        Runtime.Ui.UpdateLayout();
        var p = coin.Transform.Position;
        // 960 pixels over 10 world units make 96 pixels a unit. The coin stays at pixel (300,
        // 400), which is now 30 right of and 80 below the world's origin.
        Near(new Vector2((300 - 270) / 96f, (400 - 480) / 96f), new Vector2(p.X, p.Y), Tol);
        Near(new Vector2(300, 400), canvas.WorldToScreenPoint(p), Tol);
        Span<Vector3> corners = stackalloc Vector3[4];
        coin.GetWorldCorners(corners);
        // The coin's pivot is its centre, so the mean of two opposite corners has to meet its
        // position.
        Near(new Vector2(p.X, p.Y), new Vector2(corners[0].X + corners[2].X, corners[0].Y + corners[2].Y) / 2, Tol);
    }

    [Fact]
    public void An_element_can_be_put_on_a_screen_point_through_a_rotated_parent()
    {
        var canvas = NewCanvas(Runtime);
        var layer = Element(canvas.Transform, "layer", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Turned and scaled unevenly, so that placing the arrow works only if the parent's whole
        // mapping is undone, not just an offset.
        layer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        layer.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1);
        var arrow = Element(layer.Transform, "arrow", Vector2.Zero, Vector2.Zero, new Vector2(0.2f, 0.8f), Vector2.Zero, new Vector2(80, 30));
        arrow.SetScreenPosition(new Vector2(123, 456));
        Near(new Vector2(123, 456), arrow.ScreenPosition, Tol);
        Assert.True(arrow.ScreenPointToLocal(new Vector2(123, 456), out var local));
        // Local points are measured from the pivot, and the pivot is what was put on the screen
        // point, so the result is zero even though it lies off centre.
        Near(Vector2.Zero, local, Tol);
        Assert.True(arrow.ContainsScreenPoint(new Vector2(123, 456)));
    }

    [Fact]
    public void A_copied_element_keeps_its_layout_under_a_new_parent()
    {
        var canvas = NewCanvas(Runtime);
        var left = Element(canvas.Transform, "left", Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var right = Element(canvas.Transform, "right", new Vector2(0.5f, 0), Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var template = Element(left.Transform, "dot", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(20, 20));
        var copy = Runtime.Instantiate(template, right.Transform);
        // The copy keeps its numbers, not its place on the picture: still (10, 10) from its
        // parent's corner, but that corner is now 270 pixels further right.
        Near(new Vector2(10, 10), copy.AnchoredPosition, Tol);
        Near(new Vector2(270 + 10, 10), copy.ScreenCenter, Tol);
    }
}
