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

    public static IEnumerable<object[]> Placements()
    {
        // screen point (pixels, z = depth) → anchored position (canvas units) and the way the arrow points
        // Straight ahead on the centre: the last direction (0 at first) puts the arrow right of centre, pointing left.
        yield return new object[] { new Vector3(270, 480, 10), new Vector2(540 + 200, 960), Left };
        // Far off the right edge: pinned a margin in from the right, pointing right.
        yield return new object[] { new Vector3(5000, 480, 10), new Vector2(1080 - Margin, 960), Right };
        // Far above the top: pinned a margin below the top, pointing up.
        yield return new object[] { new Vector3(270, 9000, 10), new Vector2(540, 1920 - Margin), Up };
        // On screen, left of centre: the radius toward the centre, pointing left at the target.
        yield return new object[] { new Vector3(100, 480, 10), new Vector2(200 + 200, 960), Left };
        // Behind the camera, projected to the right: mirrored to the left, pointing left.
        yield return new object[] { new Vector3(500, 480, -10), new Vector2(80 + 200, 960), Left };
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void IndicatorSitsTowardTheCentreInsideTheMarginAndPointsAtTheTarget(Vector3 screenPoint, Vector2 expected, Vector2 pointing)
    {
        float angle = 0f;
        bool moved = UIIndicatorPlacement.Place(screenPoint, screenPoint.Z, Screen, Canvas, Margin, ref angle, out var position);
        Assert.True(moved);
        AssertNear(expected, position, 1e-2f);
        AssertNear(pointing, Pointing(UIIndicatorPlacement.ArrowRotation(angle)), 1e-4f);
    }

    [Fact]
    public void TargetNearTheCameraPlaneOnlyTurnsTheArrow()
    {
        float angle = 0f;
        Assert.False(UIIndicatorPlacement.Place(new Vector3(500, 480, 0.5f), 0.5f, Screen, Canvas, Margin, ref angle, out _));
        Assert.Equal(MathF.PI, MathF.Abs(angle), 4);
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

        rescuee.Transform.Position = new Vector3(0, 0, 10); // straight ahead
        b.Frame(2);
        AssertNear(new Vector2(740, 960), rect.AnchoredPosition, 0.5f);
        AssertNear(Left, Pointing(origin.Transform.LocalRotation), 1e-3f);

        rescuee.Transform.Position = new Vector3(-5, 0, -10); // behind and to the left
        b.Frame();
        Assert.True(rect.AnchoredPosition.X < 540, $"left of centre: {rect.AnchoredPosition}");
        AssertNear(Left, Pointing(origin.Transform.LocalRotation), 1e-3f);

        rescuee.Transform.Position = new Vector3(100, 0, 10); // far right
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
