/*
 * Runs humans against box walls and reads back their heading, velocity, gravity and climbing flag.
 * Each test builds a level with a floor, adds its wall before the human, gives the human a step to
 * repeat and lets frames pass. The distances and frame counts follow from a climb at 6 m/s and a
 * run at 8 m/s with 60 frames to the second, so a change to either speed shifts the expected
 * numbers.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Game.Tests;

/// <summary>The wall step on real walls: which way a climber faces and how fast it goes.</summary>
public class ClimbingTests
{
    /// <summary>
    /// The signed turn from 0, so that a yaw of 270 reads as -90 and compares with the expected
    /// headings.
    /// </summary>
    private static float Yaw(Quaternion q) => Mathf.DeltaAngle(0, Mathf.EulerAngles(q).Y);

    /// <summary>
    /// The 6 m/s is split by the angle to the wall: at 30 degrees 6 × sin 30 = 3 goes sideways and
    /// 6 × cos 30 = 5.196 goes up. Straight on, the whole 6 goes up.
    /// </summary>
    [Theory]
    // straight at a wall ahead: faces 0 and climbs at 6 m/s
    [InlineData(0f, true, false, 0f, 0f, 6f)]
    // slanting at it: the share along the wall stays sideways
    [InlineData(30f, true, false, 0f, 3f, 5.196f)]
    // a wall on the right only
    [InlineData(90f, false, true, 90f, 0f, 6f)]
    // into a corner
    [InlineData(45f, true, true, 45f, 0f, 6f)]
    public void A_runner_climbs_the_wall_it_runs_into(float heading, bool wallAhead, bool wallRight, float faces, float vx, float vy)
    {
        var level = new CharacterLevel();
        level.Floor();
        if (wallAhead) level.Box(new Vector3(-5, 0, 0.5f), new Vector3(5, 20, 1.5f), name: "Wall ahead");
        // Ends at z = 0.45, just short of the wall ahead at 0.5, so the two boxes of the corner do
        // not overlap.
        if (wallRight) level.Box(new Vector3(0.5f, 0, -5), new Vector3(1.5f, 20, 0.45f), name: "Wall right");
        var human = level.Human(Vector3.Zero).Runs(heading);
        level.Frame();
        Assert.True(human.IsClimbing);
        Assert.Equal(faces, Yaw(human.Model.Transform.LocalRotation), 2);
        // With gravity left on, the climbing speed would be worn down step by step.
        Assert.False(human.Rb!.UseGravity);
        var v = human.Rb.Velocity;
        Assert.Equal(vx, v.X, 2);
        Assert.Equal(vy, v.Y, 2);
        Assert.Equal(0f, v.Z, 2);
    }

    [Fact]
    public void On_the_ground_a_kerb_below_the_lifted_probe_is_no_wall()
    {
        var level = new CharacterLevel();
        level.Floor();
        level.Box(new Vector3(-5, 0, 0.5f), new Vector3(5, 0.2f, 5), name: "Kerb");
        var human = level.Human(Vector3.Zero);
        bool climbed = false;
        // Collects the flag after each update, since a climb of a single frame would be gone by
        // the final check.
        human.Step = h => { h.RotateImmediately(0); h.StartRun(); h.UpdateHuman(); climbed |= h.IsClimbing; };
        level.Frame(30);
        Assert.False(climbed);
    }

    /// <summary>
    /// Climbing 3 m at 6 m/s takes about 30 frames. The other 30 of the 60 carry the runner some 4
    /// m along the top, which is 6 m deep, so it is still on the block when checked.
    /// </summary>
    [Fact]
    public void A_climber_goes_over_the_top_of_a_3_m_wall_and_runs_on()
    {
        var level = new CharacterLevel();
        level.Floor();
        level.Box(new Vector3(-5, 0, 0), new Vector3(5, 3, 6), name: "Block");
        var human = level.Human(new Vector3(0, 0, -1)).Runs(0);
        Assert.True(level.FramesUntil(() => human.IsClimbing, 30) >= 0);
        level.Frame(60);
        Assert.False(human.IsClimbing);
        Assert.True(human.IsOnGround);
        Assert.InRange(human.Transform.Position.Y, 2.95f, 3.05f);
        Assert.True(human.Transform.Position.Z > 1);
    }

    /// <summary>
    /// Six seconds at 6 m/s make 36 m, inside the expected range and well below the 60 m top, so
    /// the climb cannot end by running out of wall.
    /// </summary>
    [Fact]
    public void A_climb_longer_than_the_limit_goes_on_with_the_time_below_zero()
    {
        var level = new CharacterLevel();
        level.Floor();
        level.Box(new Vector3(-5, 0, 0.5f), new Vector3(5, 60, 1.5f), name: "Tower");
        var human = level.Human(Vector3.Zero).Runs(0);
        level.Frame(6 * 60);
        Assert.True(human.IsClimbing);
        Assert.True(human.CanClimb);
        Assert.True(human.ClimbTime < -0.9f);
        Assert.InRange(human.Transform.Position.Y, 30f, 37f);
    }

    [Fact]
    public void Without_its_capsule_a_runner_sees_no_wall()
    {
        var level = new CharacterLevel();
        level.Floor();
        level.Box(new Vector3(-5, 0, 0.4f), new Vector3(5, 20, 1.5f), name: "Wall ahead");
        var human = level.Human(Vector3.Zero).Runs(0);
        human.enableCollider = false;
        level.Frame();
        Assert.False(human.IsClimbing);
        // The full running speed is still there, so the wall 0.4 m ahead has not turned the run
        // into a climb.
        Assert.Equal(8f, human.Rb!.Velocity.Z, 2);
    }

    /// <summary>
    /// The flag and the motion part ways here: gravity is back and the human moves down while
    /// IsClimbing stays true. Code that reads the flag must not take it to mean moving up.
    /// </summary>
    [Fact]
    public void A_climber_that_stops_running_falls_still_marked_as_climbing()
    {
        var level = new CharacterLevel();
        level.Floor();
        level.Box(new Vector3(-5, 0, 0.5f), new Vector3(5, 20, 1.5f), name: "Wall ahead");
        var human = level.Human(Vector3.Zero).Runs(0);
        level.Frame(30);
        Assert.True(human.IsClimbing);
        human.Stands();
        level.Frame(60);
        Assert.True(human.IsClimbing);
        Assert.True(human.Rb!.UseGravity);
        Assert.True(human.Rb.Velocity.Y < 0);
    }
}
