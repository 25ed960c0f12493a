/*
 * Checks two separate things: the diamond pickup, which disappears when placed in a level or when
 * something enters its hitbox, and the sparkle, a UI image that flies along a bent path. The
 * pickup tests step a world and watch for the root being destroyed. The sparkle tests share the
 * Sparkle helper, call Launch and step frames until the object switches itself off, while the path
 * formula is tested alone through the static Position.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

public class DiamondTests
{
    [Fact]
    public void A_placed_diamond_is_gone_with_model_and_hitbox_before_the_first_frame_is_drawn()
    {
        var world = new TestWorld(seed: 2);
        var rt = world.Runtime;
        var diamond = world.Instantiate("diamond");
        var model = diamond.Transform.Find("Model")!.SceneObject;
        var hitbox = diamond.Transform.Find("Hitbox")!.SceneObject;
        // The window draws between the update and the end of the frame.
        rt.Update(1 / 60.0);
        // The renderer must already be out of the list after Update, because the objects
        // themselves are only checked as destroyed once EndFrame has run.
        Assert.DoesNotContain(model.GetComponent<MeshRenderer>()!, rt.Rendering.Renderers);
        rt.EndFrame();
        Assert.True(diamond.IsDestroyed);
        Assert.True(model.IsDestroyed);
        Assert.True(hitbox.IsDestroyed);
    }

    [Fact]
    public void Anything_entering_the_hitbox_takes_the_diamond_away()
    {
        var level = new CharacterLevel();
        level.Floor();
        // The diamond is built by hand because the prefab is gone after its first frame. Both
        // objects stay dormant until the collider is a trigger and the hitbox component is on.
        var root = level.Runtime.CreateDormant("Diamond");
        var hitbox = level.Runtime.CreateDormant("Hitbox", root.Transform);
        hitbox.Transform.LocalPosition = new Vector3(0, 0.9f, 2);
        hitbox.AddComponent<SphereCollider>().IsTrigger = true;
        hitbox.AddComponent<DiamondHitbox>();
        level.Runtime.WakeObject(root);
        level.Human(Vector3.Zero).Runs(0);
        // Only the child is touched, yet the root is what must go, so the hitbox has to take its
        // parent away.
        Assert.InRange(level.FramesUntil(() => root.IsDestroyed, 60), 1, 30);
    }

    private static DiamondParticle Sparkle(out Runtime rt)
    {
        rt = new Runtime(seed: 4);
        var canvas = new SceneObject(rt, "Canvas");
        canvas.AddComponent<Canvas>();
        var o = rt.CreateDormant("Sparkle", canvas.Transform);
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
        var p = o.AddComponent<DiamondParticle>();
        // The object is switched off before it is woken, so a sparkle begins hidden and Launch has
        // to switch it on.
        o.SetActive(false);
        rt.WakeObject(o);
        return p;
    }

    [Fact]
    public void A_sparkle_bends_out_towards_its_middle_point_and_lands_on_its_end_then_switches_off()
    {
        var p = Sparkle(out var rt);
        var rect = p.GetComponent<RectTransform>()!;
        p.Launch(new Vector2(100, 200), new Vector2(-300, 600), new Color(0.4f, 0.9f, 1f));
        Assert.True(p.SceneObject.ActiveSelf);
        Assert.Equal(new Color(0.4f, 0.9f, 1f), p.GetComponent<Image>()!.Color);
        Assert.Equal(new Vector2(100, 200), rect.AnchoredPosition);
        // The seed decides the direction of the bend, but its length is fixed at 128 units, so
        // only the distance can be checked.
        Assert.Equal(128f, Vector2.Distance(p.StartPoint, p.MiddlePoint), 3);
        Assert.InRange(p.Duration, 0.8f, 1f);
        float scale = p.Transform.LocalScale.X;
        Assert.InRange(scale, 1f, 1.5f);

        Vector2 last = rect.AnchoredPosition;
        while (p.SceneObject.ActiveSelf)
        {
            // The position is saved before each step, so after the loop it holds the last place
            // where the sparkle was still visible.
            last = rect.AnchoredPosition;
            rt.Frame(1 / 60.0);
        }
        // The last frame before switching off stands within a frame's travel of the end.
        Assert.True(Vector2.Distance(last, new Vector2(-300, 600)) < 60f, last.ToString());
        // The timer is checked only once per frame, so it may pass the duration by up to one
        // frame; the small extra covers rounding.
        Assert.InRange(p.Timer, p.Duration, p.Duration + 1 / 60f + 1e-4f);
    }

    [Theory]
    // Halfway: three quarters of the way to the middle point, pulled a quarter of the way to the end.
    [InlineData(0.5f, 75f, 25f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 100f, 100f)]
    public void The_flight_path_weights_the_middle_by_ease_out_and_the_end_by_t_squared(float t, float towardsMiddle, float towardsEnd)
    {
        var start = new Vector2(0, 0);
        var middle = new Vector2(100, 0);
        var end = new Vector2(0, 100);
        var p = DiamondParticle.Position(start, middle, end, t);
        // For t = 0.5 the first step gives (75, 0), and a quarter of the way from there to (0,
        // 100) gives (56.25, 25). At t = 1 the second weight is full, so the middle point no
        // longer counts.
        var a = start + (middle - start) * (towardsMiddle / 100f);
        var want = a + (end - a) * (towardsEnd / 100f);
        Assert.True(Vector2.Distance(want, p) < 1e-3f, $"{p} vs {want}");
    }

    [Fact]
    public void A_sparkle_from_a_point_to_itself_still_bends_out_and_comes_back()
    {
        var p = Sparkle(out var rt);
        var rect = p.GetComponent<RectTransform>()!;
        var s = new Vector2(50, 50);
        p.Launch(s, s, Color.White);
        float farthest = 0;
        while (p.SceneObject.ActiveSelf)
        {
            farthest = MathF.Max(farthest, Vector2.Distance(rect.AnchoredPosition, s));
            rt.Frame(1 / 60.0);
        }
        // With equal ends the path formula gives 128 × (1 - (1 - t)²) × (1 - t²), which peaks at t
        // = 0.5 with 128 × 0.75 × 0.75 = 72 units, well inside the range.
        Assert.InRange(farthest, 30f, 128f);
    }
}
