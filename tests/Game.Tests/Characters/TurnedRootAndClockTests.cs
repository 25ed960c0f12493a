using System.Numerics;
using Tidechase.Engine;

namespace Game.Tests;

/// <summary>
/// Humans whose root is turned (levels place them at any yaw) move as an unturned one would, turned with it; and
/// "more than N s" in the water or on a wall is the first step past N s, at the fixed 1/60 s frame of the host.
/// </summary>
public class TurnedRootAndClockTests
{
    private static SteppedHuman Turned(CharacterLevel level, Vector3 at, float yaw)
    {
        var human = level.Human(at);
        human.Transform.Rotation = Mathf.Yaw(yaw);
        return human;
    }

    [Fact]
    public void A_runner_turned_90_degrees_runs_along_its_own_heading()
    {
        var level = new CharacterLevel();
        level.Floor();
        var human = Turned(level, Vector3.Zero, 90).Runs(0);
        level.Frame(30);
        // Heading 0 of a root at yaw 90 is world +x.
        var v = human.Rb!.Velocity;
        Assert.Equal(8f, v.X, 2);
        Assert.Equal(0f, v.Z, 2);
        Assert.True(human.Transform.Position.X > 3f);
        Assert.True(human.IsOnGround);
    }

    [Fact]
    public void A_runner_turned_90_degrees_jumps_off_a_deep_ledge_ahead_of_it()
    {
        var level = new CharacterLevel();
        level.Box(new Vector3(-15, -1, -10), new Vector3(60, 0, 10), name: "Floor");
        level.Box(new Vector3(-12, 0, -5), new Vector3(0, 4, 5), name: "Ledge");
        var human = Turned(level, new Vector3(-10, 4, 0), 90);
        float jumpSpeed = 0;
        human.Step = h =>
        {
            h.RotateImmediately(0);
            h.StartRun();
            bool was = h.IsJumping;
            h.UpdateHuman();
            if (h.IsJumping && !was && jumpSpeed == 0) jumpSpeed = h.Rb!.Velocity.Y;
        };
        level.Frame(120);
        Assert.Equal(8f, jumpSpeed, 3);
        Assert.True(human.Transform.Position.X > 2f, "it jumped forwards along +x");
        Assert.Equal(0f, human.Transform.Position.Z, 1);
    }

    [Theory]
    // Straight at the wall: 6 m/s up.
    [InlineData(0f, 0f, 6f, 0f)]
    // Slanting by 30°: the share along the wall stays sideways, here world −z (an unturned one goes +x at 3 m/s).
    [InlineData(30f, 0f, 5.196f, -3f)]
    public void A_runner_turned_90_degrees_climbs_the_wall_it_runs_into(float heading, float vx, float vy, float vz)
    {
        var level = new CharacterLevel();
        level.Floor();
        level.Box(new Vector3(0.5f, 0, -5), new Vector3(1.5f, 20, 5), name: "Wall ahead");
        var human = Turned(level, Vector3.Zero, 90).Runs(heading);
        level.Frame();
        Assert.True(human.IsClimbing);
        var v = human.Rb!.Velocity;
        Assert.Equal(vx, v.X, 2);
        Assert.Equal(vy, v.Y, 2);
        Assert.Equal(vz, v.Z, 2);
    }

    [Fact]
    public void A_drowning_human_turned_90_degrees_keeps_its_drift_when_its_fall_is_capped()
    {
        var level = new CharacterLevel(waterHeight: 0);
        var human = Turned(level, new Vector3(0, -0.5f, 0), 90).Stands();
        Assert.True(level.FramesUntil(() => human.IsDrowning, 400) > 0);
        human.Rb!.Velocity = new Vector3(2, -9, 0);
        human.Step = h => h.UpdateHuman();
        level.Frame();
        var v = human.Rb.Velocity;
        Assert.Equal(2f, v.X, 1);
        Assert.Equal(0f, v.Z, 2);
        Assert.True(v.Y >= -4.01f);
    }

    [Fact]
    public void Drowning_starts_on_the_first_step_past_5_s_and_ends_on_the_first_past_6_s()
    {
        var level = new CharacterLevel(waterHeight: 0);
        var human = level.Human(new Vector3(0, -0.5f, 0)).Stands();
        Assert.Equal(301, level.FramesUntil(() => human.IsDrowning, 400));
        Assert.Equal(60, level.FramesUntil(() => human.IsDrowned, 100));
    }

    [Fact]
    public void A_limited_climb_ends_on_the_first_step_past_5_s()
    {
        var level = new CharacterLevel();
        level.Floor();
        level.Box(new Vector3(-5, 0, 0.5f), new Vector3(5, 200, 1.5f), name: "Tall wall");
        var human = level.Human(Vector3.Zero);
        human.IsLimitClimb = true;
        human.Runs(0);
        Assert.Equal(1, level.FramesUntil(() => human.IsClimbing, 10));
        // The first climbing step already counted one frame.
        Assert.Equal(300, level.FramesUntil(() => !human.IsClimbing, 400));
        Assert.False(human.CanClimb);
    }
}
