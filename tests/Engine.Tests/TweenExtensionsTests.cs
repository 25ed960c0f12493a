/*
 * Checks the tween shortcuts on transforms and materials: rotating, moving, scaling, punching,
 * colour, fade and named floats. The shortcuts return the same kind of handle as the engine's own
 * tweens, and the tests step Runtime in eighths of a second and compare poses or material values
 * with the expected fraction of the way. Transform shortcuts tie the tween to the scene object by
 * themselves, while material shortcuts are passed the engine and, if wanted, an owner.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

public class TweenExtensionsTests : EngineWorld
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each of them. With Linear
    /// as the default, a value after two of eight steps is a quarter of the way.
    /// </summary>
    public TweenExtensionsTests() => Runtime.Tweens.DefaultEase = Ease.Linear;

    /// <summary>Steps of 0.125 s, exact in binary.</summary>
    private void Steps(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(0.125);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rotation_turns_the_short_way_through_zero(bool local)
    {
        var parent = new SceneObject(Runtime, "parent");
        var o = new SceneObject(Runtime, "o", parent.Transform);
        var t = o.Transform;
        t.LocalRotation = Mathf.Yaw(350);
        var tween = local ? t.DOLocalRotate(new Vector3(0, 10, 0), 1f) : t.DORotate(new Vector3(0, 10, 0), 1f);
        var headings = new List<float>();
        // From 350 to 10 degrees the short way is 20 degrees, 2.5 a step, so the fourth step faces
        // 0. The long way round would leave the -10 to 10 band at once. The parent is not turned,
        // so local and world rotation give the same headings.
        for (int i = 0; i < 8; i++) { Runtime.Frame(0.125); headings.Add(Mathf.Heading(t.Forward)); }
        foreach (var h in headings) Assert.InRange(h, -10.01f, 10.01f);
        Assert.Equal(0f, headings[3], 3);
        Assert.Equal(10f, headings[^1], 3);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Endless_yoyo_rotation_swings_between_start_and_end_even_when_hidden()
    {
        var blade = new SceneObject(Runtime, "blade").Transform;
        blade.SceneObject.SetActive(false); // swings run on while the blade is hidden
        blade.DOLocalRotate(new Vector3(45, 0, 0), 0.25f).SetEase(Ease.InOutCirc).SetLoops(-1, LoopType.Yoyo);
        for (int swing = 1; swing <= 6; swing++)
        {
            // Two steps are one 0.25 s swing, so the pose is checked just at the turning points,
            // where the shape of the ease does not matter.
            Steps(2);
            var expected = swing % 2 == 1 ? Mathf.Euler(45, 0, 0) : Quaternion.Identity;
            Assert.True(Mathf.Angle(blade.LocalRotation, expected) < 0.05f, $"swing {swing}");
        }
    }

    [Fact]
    public void Axis_moves_change_one_axis_and_leave_the_others_to_whoever_moves_them()
    {
        var parent = new SceneObject(Runtime, "parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var o = new SceneObject(Runtime, "o", parent.Transform).Transform;
        o.LocalPosition = new Vector3(1, 2, 3);
        o.DOLocalMoveY(6, 1f);
        o.DOMoveX(105, 1f); // world x 101 → 105
        Steps(4);
        // Z is written from outside halfway through. A tween that stored the whole start position
        // and wrote it back would undo the 9.
        o.LocalPosition = o.LocalPosition with { Z = 9 };
        Steps(4);
        Assert.Equal(new Vector3(5, 6, 9), o.LocalPosition);
        Assert.Equal(new Vector3(105, 6, 9), o.Position);
    }

    [Fact]
    public void Move_scale_and_punch_reach_their_ends()
    {
        var t = new SceneObject(Runtime, "o").Transform;
        t.DOMove(new Vector3(4, 0, 0), 0.5f);
        t.DOScale(2f, 0.5f).SetDelay(0.5f);
        // One second covers the move and then the scale, whose 0.5 s delay lets it start when the
        // move ends.
        Steps(8);
        Assert.Equal(new Vector3(4, 0, 0), t.Position);
        Assert.Equal(new Vector3(2), t.LocalScale);

        var peak = 0f;
        // The peak is read after each update because the punch ends where it began, so its final
        // scale alone would not show that anything happened.
        var punch = t.DOPunchScale(new Vector3(0.5f), 1f).OnUpdate(() => peak = MathF.Max(peak, t.LocalScale.X));
        Steps(9);
        Assert.False(punch.IsActive);
        Assert.True(peak > 2.2f); // it bumped out
        Assert.Equal(new Vector3(2), t.LocalScale); // and came back exactly
    }

    [Fact]
    public void Transform_tweens_belong_to_their_object()
    {
        var o = new SceneObject(Runtime, "o");
        var move = o.Transform.DOLocalMove(new Vector3(8, 0, 0), 1f);
        var scale = o.Transform.DOScale(new Vector3(3), 1f);
        Steps(2);
        // No owner was passed to the shortcuts, yet killing by the object finds both. The move had
        // played a quarter of its way, 8 * 0.25 = 2, and stays there.
        Assert.Equal(2, Runtime.Tweens.Kill(o));
        Assert.False(move.IsActive || scale.IsActive);
        Steps(4);
        Assert.Equal(new Vector3(2, 0, 0), o.Transform.LocalPosition);
    }

    [Fact]
    public void Material_colour_fade_and_float()
    {
        var m = new Material("body", new Color(1, 1, 1, 1));
        m.DOColor(Runtime.Tweens, Color.Grey, 0.5f);
        Steps(4);
        Assert.Equal(Color.Grey, m.Color);

        m.DOFade(Runtime.Tweens, 0f, 0.5f);
        // Halfway through the fade alpha is 0.5, and red, green and blue keep Grey's 0.5 because a
        // fade touches alpha alone.
        Steps(2);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), m.Color);
        Steps(2);
        Assert.Equal(0f, m.Color.A);

        m.DOFloat(Runtime.Tweens, 1f, "_Progress", 0.25f); // absent property starts from 0
        Runtime.Frame(0.125);
        Assert.Equal(0.5f, m.GetFloat("_Progress"));
        Runtime.Frame(0.125);
        Assert.Equal(1f, m.GetFloat("_Progress"));
    }

    [Fact]
    public void A_material_tween_with_an_owner_stops_when_the_owner_goes()
    {
        var o = new SceneObject(Runtime, "o");
        var m = new Material("body", Color.White);
        m.DOColor(Runtime.Tweens, Color.Black, 1f, o);
        Steps(2);
        Runtime.Destroy(o);
        Steps(10);
        // A quarter of the way from white to black is 0.75; the ten steps after the owner's end
        // must not darken it further.
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 1), m.Color);
    }
}
