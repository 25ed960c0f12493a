/*
 * Checks the arithmetic behind steering, swimming and climbing with plain numbers and without
 * stepping a level. Drag, SwimCounterText and ClimbYaw are static and are called directly, while
 * SwimSpeed needs a human, which is built for the call. Drag carries its state in two ref
 * arguments, the anchor and the angle, so successive calls on the same pair act as one continuous
 * finger path. The last test covers the walk up a transform's parents.
 */
using System.Numerics;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>The numbers of the finger control, the swim counter, the climb headings and the swimmer's speed.</summary>
public class ControlMathTests
{
    /// <summary>
    /// Straight up the screen is 0 and right is 90, and the pivot's 30 is added: right gives 120,
    /// left -60. Down gives 180 + 30 = 210, so the result is not folded into -180 to 180.
    /// </summary>
    [Theory]
    [InlineData(500, 600, 30)]
    [InlineData(600, 500, 120)]
    [InlineData(400, 500, -60)]
    [InlineData(500, 400, 210)]
    public void A_drag_heads_from_the_anchor_to_the_finger_plus_the_pivot_yaw(float x, float y, float expected)
    {
        var anchor = new Vector2(500, 500);
        float angle = 0;
        Assert.True(PlayerHuman.Drag(ref anchor, new Vector2(x, y), 108, 30, ref angle));
        Assert.Equal(expected, angle, 3);
        // The anchor trails the finger by the leash, on the line back through the old anchor.
        Assert.Equal(108, Vector2.Distance(anchor, new Vector2(x, y)), 3);
        // The finger moved 100 px, less than the leash of 108, so the anchor backs off by 8 px: a
        // finger at (600, 500) leaves it at (492, 500).
        Assert.Equal(new Vector2(500, 500) + (new Vector2(x, y) - new Vector2(500, 500)) / 100 * (100 - 108), anchor);
    }

    [Fact]
    public void A_finger_within_a_tenth_of_a_pixel_keeps_the_heading_and_the_anchor()
    {
        var anchor = new Vector2(500, 500);
        float angle = 42;
        // An offset of 0.05 on both axes is about 0.07 px long, under the limit, so Drag returns
        // false and leaves both ref arguments alone.
        Assert.False(PlayerHuman.Drag(ref anchor, new Vector2(500.05f, 500.05f), 108, 30, ref angle));
        Assert.Equal(42, angle);
        Assert.Equal(new Vector2(500, 500), anchor);
    }

    /// <summary>
    /// The first drag pulls the anchor up to (500, 592). From there the finger at (540, 700) lies
    /// 40 across and 108 up, about 20 degrees, although its last move was purely sideways.
    /// </summary>
    [Fact]
    public void A_bending_path_turns_the_heading_gradually()
    {
        var anchor = new Vector2(500, 500);
        float angle = 0;
        PlayerHuman.Drag(ref anchor, new Vector2(500, 700), 108, 0, ref angle);
        PlayerHuman.Drag(ref anchor, new Vector2(540, 700), 108, 0, ref angle);
        Assert.InRange(angle, 10, 80);
    }

    /// <summary>
    /// Seconds left are rounded up: 5 - 0.2 = 4.8 shows 5, and 5 - 4.5 = 0.5 shows 1. Past the
    /// limit the text stays at 0, and at 0.1 s or less it is empty.
    /// </summary>
    [Theory]
    [InlineData(false, 3f, "")]
    [InlineData(true, 0.1f, "")]
    [InlineData(true, 0.2f, "5")]
    [InlineData(true, 4.5f, "1")]
    [InlineData(true, 5f, "0")]
    [InlineData(true, 5.7f, "0")]
    [InlineData(true, 6.5f, "0")]
    public void The_swim_counter_shows_whole_seconds_left(bool swimming, float swimTime, string text) =>
        Assert.Equal(text, PlayerHuman.SwimCounterText(swimming, swimTime, 0.1f, 5f));

    /// <summary>
    /// A side hit takes the sign of x for 90 or -90, a front hit the sign of z for 0 or 180. With
    /// both, the heading is the diagonal between the two.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0, 8, 0)]
    [InlineData(false, true, 0, -8, 180)]
    [InlineData(true, false, 8, 0, 90)]
    [InlineData(true, false, -8, 0, -90)]
    [InlineData(true, true, 5, 5, 45)]
    [InlineData(true, true, -5, 5, -45)]
    [InlineData(true, true, 5, -5, 135)]
    [InlineData(true, true, -5, -5, -135)]
    // A heading exactly along an axis counts as its negative side.
    [InlineData(true, false, 0, 8, -90)]
    public void A_climber_faces_the_wall_it_hit(bool side, bool front, float x, float z, float yaw) =>
        Assert.Equal(yaw, Human.ClimbYaw(side, front, x, z));

    /// <summary>
    /// The arguments are the swimmer's height, the water's height now and one step before, and the
    /// vertical speed. At a depth of 1.5 m the speed gains 12 / 60 = 0.2 m/s in a step; from 0.99
    /// that would be 1.19, so it is capped at 1. A depth of exactly 1 m still sinks.
    /// </summary>
    [Theory]
    // still water: sink 0.02 m per step
    [InlineData(0.0f, 1.0f, 1.0f, 0f, -0.02f)]
    // the surface rose by 0.5 m: at most 0.2 m per step
    [InlineData(0.0f, 1.0f, 0.5f, 0f, 0.2f)]
    [InlineData(0.0f, 0.0f, 1.0f, 0f, -0.2f)]
    // deeper than 1 m: buoyancy 12 m/s² up to 1 m/s wins over sinking
    [InlineData(0.0f, 1.5f, 1.5f, 0f, 12f / 60f / 60f)]
    [InlineData(0.0f, 1.5f, 1.5f, 0.99f, 1f / 60f)]
    public void A_swimmer_follows_the_surface(float y, float w, float prevW, float vy, float metresPerStep)
    {
        var human = new TestWorld(seed: 5).Human<TestHuman>("H", Vector3.Zero);
        Assert.Equal(metresPerStep, human.SwimSpeed(y, w, prevW, vy, TestWorld.FrameTime) * TestWorld.FrameTime, 4);
    }

    /// <summary>
    /// A transform counts as its own ancestor, and the walk goes upwards only: c finds a, but a
    /// does not find c.
    /// </summary>
    [Fact]
    public void Contains_in_ancestors_walks_up_to_the_root()
    {
        var world = new TestWorld(seed: 5);
        var a = new Tidechase.Engine.SceneObject(world.Runtime, "a");
        var b = new Tidechase.Engine.SceneObject(world.Runtime, "b", a.Transform);
        var c = new Tidechase.Engine.SceneObject(world.Runtime, "c", b.Transform);
        var other = new Tidechase.Engine.SceneObject(world.Runtime, "other");
        Assert.True(c.Transform.ContainsInAncestors(c.Transform));
        Assert.True(c.Transform.ContainsInAncestors(a.Transform));
        Assert.False(a.Transform.ContainsInAncestors(c.Transform));
        Assert.False(c.Transform.ContainsInAncestors(other.Transform));
    }
}
