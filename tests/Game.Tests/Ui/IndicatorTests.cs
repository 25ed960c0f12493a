using Tidechase.Game;
using System.Numerics;
using Tidechase.Engine;

namespace Game.Tests;

public sealed class IndicatorTests
{
    private static readonly Vector2 Screen = new(540, 960);
    private static readonly Vector2 Canvas = new(1080, 1920);
    private const float Margin = 160f;
    private static readonly Vector2 Left = -Vector2.UnitX, Right = Vector2.UnitX, Up = Vector2.UnitY;

    private static readonly Vector2 Down = -Vector2.UnitY;

    public static IEnumerable<object[]> Placements()
    {
        // screen point (pixels, z = depth) → anchored position (canvas units) and the way the arrow points.
        // The margin box is x 160..920, y 160..1760 around the centre (540, 960).
        // In front, on screen: a marker above the head, pointing down at it.
        yield return new object[] { new Vector3(270, 480, 10), new Vector2(540, 960 + 200), Down };
        yield return new object[] { new Vector3(100, 200, 10), new Vector2(200, 400 + 200), Down };
        // In front, near the top: no room above, so below it, pointing up.
        yield return new object[] { new Vector3(270, 850, 10), new Vector2(540, 1700 - 200), Up };
        // In front, off screen: on the margin box the way it lies, pointing out.
        yield return new object[] { new Vector3(5000, 480, 10), new Vector2(920, 960), Right };
        yield return new object[] { new Vector3(270, 9000, 10), new Vector2(540, 1760), Up };
        yield return new object[] { new Vector3(-1000, -1000, 10), new Vector2(160, 960 - 2960 * 380f / 2540), Vector2.Normalize(new(-2540, -2960)) };
        // On screen but outside the margin box: the marker stays in the box, above it, pointing at it.
        yield return new object[] { new Vector3(530, 480, 10), new Vector2(920, 1160), Vector2.Normalize(new(140, -200)) };
        // Beside the camera (barely in front, projected far out): on the side it lies.
        yield return new object[] { new Vector3(-20000, 480, 2), new Vector2(160, 960), Left };
        // Behind the camera: mirrored back, and always in the bottom half (back down the screen).
        yield return new object[] { new Vector3(500, 480, -10), new Vector2(160, 960), Left };
        yield return new object[] { new Vector3(270, 480, -10), new Vector2(540, 160), Down };
        yield return new object[] { new Vector3(100, 100, -10), new Vector2(540 + 340 * 800f / 760, 160), Vector2.Normalize(new(340, -760)) };
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void IndicatorSitsAboveAnOnScreenTargetOrOnTheEdgeTowardAnOffScreenOne(Vector3 screenPoint, Vector2 expected, Vector2 pointing)
    {
        float angle = 0f;
        bool moved = UIIndicatorPlacement.Place(screenPoint, screenPoint.Z, Screen, Canvas, Margin, ref angle, out var position);
        Assert.True(moved);
        AssertNear(expected, position, 1e-2f);
        AssertNear(pointing, Pointing(UIIndicatorPlacement.ArrowRotation(angle)), 1e-4f);
    }

    [Fact]
    public void IndicatorNeverCoversItsTargetAndNeverLeavesTheMarginBox()
    {
        for (float x = -300; x <= 840; x += 30)
        for (float y = -300; y <= 1260; y += 30)
        foreach (float depth in new[] { 5f, -5f })
        {
            float angle = 0f;
            Assert.True(UIIndicatorPlacement.Place(new Vector3(x, y, depth), depth, Screen, Canvas, Margin, ref angle, out var p));
            Assert.InRange(p.X, Margin, Canvas.X - Margin);
            Assert.InRange(p.Y, Margin, Canvas.Y - Margin);
            bool onScreen = depth > 0 && x >= 0 && x <= Screen.X && y >= 0 && y <= Screen.Y;
            if (onScreen)
                Assert.True(Vector2.Distance(p, new Vector2(x, y) * 2f) >= UIIndicatorPlacement.PositionRadius - 1e-3f, $"({x}, {y}) covered by {p}");
        }
    }

    [Fact]
    public void TargetNearTheCameraPlaneLeavesTheIndicatorAndItsArrowAsTheyWere()
    {
        float angle = 1.25f;
        Assert.False(UIIndicatorPlacement.Place(new Vector3(500, 480, 0.5f), 0.5f, Screen, Canvas, Margin, ref angle, out _));
        Assert.False(UIIndicatorPlacement.Place(new Vector3(500, 480, -0.5f), -0.5f, Screen, Canvas, Margin, ref angle, out _));
        Assert.Equal(1.25f, angle);
    }

    [Fact]
    public void RealRescueeIndicatorFollowsItsTargetThroughTheMainCamera()
    {
        var b = new CanvasWorld();
        var cam = new SceneObject(b.Runtime, "Main Camera");
        cam.AddComponent<Camera>();
        cam.AddComponent<MainCamera>();
        var layer = b.Element("Indicator Layer", Vector2.Zero);
        layer.AnchorMin = Vector2.Zero;
        layer.AnchorMax = Vector2.One;
        var rect = b.Element("Indicator", new Vector2(140, 140), layer.Transform, anchor: Vector2.Zero);
        var origin = b.Element("Origin", Vector2.Zero, rect.Transform);
        var indicator = rect.SceneObject.AddComponent<UIRescueeIndicator>();
        TestWorld.Set(indicator, ("origin", origin));
        var rescuee = new SceneObject(b.Runtime, "Rescuee").AddComponent<RescueeHuman>();
        indicator.Rescuee = rescuee;

        rescuee.Transform.Position = new Vector3(0, -1.8f, 10); // its head straight ahead
        b.Frame(2);
        AssertNear(new Vector2(540, 1160), rect.AnchoredPosition, 0.5f);
        AssertNear(Down, Pointing(origin.Transform.LocalRotation), 1e-3f);

        rescuee.Transform.Position = new Vector3(-5, 0, -10); // behind and to the left
        b.Frame();
        Assert.True(rect.AnchoredPosition.X < 540, $"left of centre: {rect.AnchoredPosition}");
        var back = Pointing(origin.Transform.LocalRotation);
        Assert.True(back.X < 0 && back.Y < 0, $"down and left: {back}");

        rescuee.Transform.Position = new Vector3(100, -1.8f, 10); // far right
        b.Frame();
        AssertNear(new Vector2(1080 - 160, 960), rect.AnchoredPosition, 0.5f);
        AssertNear(Right, Pointing(origin.Transform.LocalRotation), 1e-3f);
    }

    private sealed class SequenceHost : Behaviour { }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HelicopterIndicatorSwitchesItselfOffOnceTheLevelIsOver(bool win)
    {
        using var w = new UiWorld();
        var arrow = w.Find("Helicopter Indicator");
        w.Ui.SetActiveHelicopterIndicator(true);
        w.Frame();
        Assert.True(arrow.ActiveSelf);

        var host = new SceneObject(w.Runtime, "Sequence Host").AddComponent<SequenceHost>();
        host.StartSequence(win ? LevelManager.Instance.PlayerWin() : LevelManager.Instance.PlayerLose());
        Assert.True(win ? LevelManager.Instance.IsWin : LevelManager.Instance.IsLose);
        w.Frame();
        Assert.False(arrow.ActiveSelf);
    }

    // The arrow art points along +x; this is where it points once turned.
    private static Vector2 Pointing(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        return new Vector2(x.X, x.Y);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
