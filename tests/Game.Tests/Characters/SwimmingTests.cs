/*
 * Checks how the water step switches a human between dry, swimming, drowning and drowned, and what
 * vertical speed it sets in each case. The human starts at a chosen depth, SetWater moves the
 * surface between frames, and the tests compare speed, height and SwimTime afterwards. Expected
 * speeds are worked out from a distance per step divided by TestWorld.FrameTime. Most levels have
 * no floor, so only water and gravity act on the body.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Game.Tests;

/// <summary>The water step: dry, swimming or drowning, in still water whose height the test sets.</summary>
public class SwimmingTests
{
    /// <summary>
    /// The human's origin is at height 0, so the water height is also its depth. The threshold of
    /// 0.1 m lies between the two rows.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.15f, true)]
    public void More_than_a_tenth_of_a_metre_under_the_surface_is_swimming(float depth, bool swimming)
    {
        var level = new CharacterLevel(waterHeight: depth);
        level.Floor();
        var human = level.Human(Vector3.Zero).Stands();
        level.Frame();
        Assert.Equal(swimming, human.IsSwimming);
        Assert.Equal(swimming, human.Model.IsSwim);
        // Swimming takes over the vertical motion, so gravity is off for as long as it lasts.
        Assert.Equal(!swimming, human.Rb!.UseGravity);
    }

    [Fact]
    public void A_swimmer_sinks_with_still_water_floats_up_from_deep_and_follows_a_rise_at_most_a_fifth_of_a_metre_a_step()
    {
        var level = new CharacterLevel(waterHeight: 0);
        var human = level.Human(new Vector3(0, -0.5f, 0)).Stands();
        level.Frame(2);
        float y = human.Transform.Position.Y;
        level.Frame(10);
        // 0.02 m a step below the still surface
        Assert.Equal(y - 0.2f, human.Transform.Position.Y, 2);
        // 0.02 m in a sixtieth of a second is 1.2 m/s downwards.
        Assert.Equal(-0.02f / TestWorld.FrameTime, human.Rb!.Velocity.Y, 2);

        // The surface jumps by 0.5 m, but one step may follow only 0.2 m of it, which gives 12
        // m/s.
        level.SetWater(0.5f);
        level.Frame();
        Assert.Equal(0.2f / TestWorld.FrameTime, human.Rb.Velocity.Y, 2);
    }

    [Fact]
    public void A_deep_swimmer_rises_at_12_m_per_s2_up_to_1_m_per_s_then_sinks_again_near_the_surface()
    {
        var level = new CharacterLevel(waterHeight: 0);
        var human = level.Human(new Vector3(0, -3f, 0)).Stands();
        level.Frame(2);
        float v = human.Rb!.Velocity.Y;
        level.Frame();
        // One frame at 12 m/s² adds 0.2 m/s, so a few more frames reach the cap of 1 m/s.
        Assert.Equal(v + 12f * TestWorld.FrameTime, human.Rb.Velocity.Y, 2);
        level.Frame(5);
        Assert.Equal(1f, human.Rb.Velocity.Y, 3);
        // 2.5 s at up to 1 m/s is enough to cover the 2 m from -3 to the hovering depth.
        level.Frame(150);
        // Within a metre of the surface it sinks, deeper it rises: it hovers about a metre down.
        Assert.InRange(human.Transform.Position.Y, -1.1f, -0.9f);
        Assert.True(human.IsSwimming);
    }

    [Fact]
    public void Drowning_starts_after_more_than_5_s_and_ends_after_more_than_6_s()
    {
        var level = new CharacterLevel(waterHeight: 0);
        var human = level.Human(new Vector3(0, -0.5f, 0)).Stands();
        Assert.InRange(level.FramesUntil(() => human.IsDrowning, 400), 300, 302);
        // The second half checks that the limit was crossed in this very step: one frame earlier
        // the clock had not passed 5 s.
        Assert.True(human.SwimTime > 5f && human.SwimTime - TestWorld.FrameTime <= 5f);
        Assert.True(human.Model.IsDrown);
        Assert.True(human.Rb!.UseGravity);

        float slowest = 0;
        // Wraps the normal step to keep the lowest vertical speed seen, which shows that sinking
        // stops accelerating at about 4 m/s.
        human.Step = h => { h.UpdateHuman(); slowest = MathF.Min(slowest, h.Rb!.Velocity.Y); };
        Assert.InRange(level.FramesUntil(() => human.IsDrowned, 100), 59, 61);
        Assert.True(human.SwimTime > 6f && human.SwimTime - TestWorld.FrameTime <= 6f);
        Assert.InRange(slowest, -4.01f, -1f);
        Assert.True(human.IsSwimming);

        // Its next step hides the model; the human stays in the scene.
        Assert.True(human.Model.SceneObject.ActiveSelf);
        level.Frame();
        Assert.False(human.Model.SceneObject.ActiveSelf);
        Assert.False(human.IsDestroyed);
    }

    [Fact]
    public void One_dry_step_restarts_the_drowning_clock()
    {
        var level = new CharacterLevel(waterHeight: 0);
        // The top at -0.5 m holds the human in place when the water is drained, so it is at the
        // same depth when the water returns.
        level.Box(new Vector3(-5, -2, -5), new Vector3(5, -0.5f, 5), name: "Pool floor");
        var human = level.Human(new Vector3(0, -0.5f, 0)).Stands();
        // Stops just short of the 5 s limit. Without a restart, the 60 frames further down would
        // take the clock to about 5.9 s and start the drowning.
        level.FramesUntil(() => human.SwimTime >= 4.9f, 400);
        level.SetWater(-20);
        level.Frame();
        Assert.Equal(0f, human.SwimTime);
        Assert.False(human.IsSwimming);
        level.SetWater(0);
        level.Frame(60);
        Assert.InRange(human.SwimTime, 0.9f, 1.05f);
        Assert.False(human.IsDrowning);
    }

    [Fact]
    public void A_paused_frame_keeps_a_swimmers_speed_instead_of_dividing_by_zero()
    {
        var level = new CharacterLevel(waterHeight: 0);
        var human = level.Human(new Vector3(0, -0.5f, 0)).Stands();
        level.Frame(5);
        float before = human.Rb!.Velocity.Y;
        // A time scale of zero makes the frame last 0 s, and a speed found as distance over time
        // would not be finite. The old speed must be kept exactly, with nothing non-finite logged.
        level.Runtime.Time.TimeScale = 0;
        level.Frame(3);
        Assert.Equal(before, human.Rb.Velocity.Y);
        Assert.Equal(0, level.Runtime.Log.Count("non-finite"));
        level.Runtime.Time.TimeScale = 1;
        level.Frame();
        Assert.Equal(-0.02f / TestWorld.FrameTime, human.Rb.Velocity.Y, 2);
    }
}
