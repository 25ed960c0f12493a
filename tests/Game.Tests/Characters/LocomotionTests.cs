/*
 * Drives a human through simulated frames on box colliders and checks velocity, position and state
 * flags afterwards. Each test builds its own CharacterLevel, adds whatever geometry it needs,
 * places a human with Stands or Runs, then advances with Frame or FramesUntil. Nothing is shared
 * between tests, so the order inside a test is what matters: colliders go in before the frames
 * that rely on them. Where one particular step matters, the test replaces the human's Step
 * delegate and observes values around UpdateHuman.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Game.Tests;

/// <summary>The locomotion step on real colliders: ground, running, the automatic jump, the start gate.</summary>
public class LocomotionTests
{
    /// <summary>
    /// Drops the vertical part, so settling under gravity does not count as movement.
    /// </summary>
    private static Vector2 Horizontal(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void A_human_standing_on_flat_ground_is_grounded_and_stays_put()
    {
        var level = new CharacterLevel();
        level.Floor();
        var human = level.Human(Vector3.Zero).Stands();
        level.Frame(60);
        Assert.True(human.IsOnGround);
        Assert.False(human.IsFalling);
        Assert.False(human.IsJumping);
        Assert.InRange(human.Transform.Position.Y, -0.03f, 0.03f);
    }

    /// <summary>
    /// The expected direction is the sine and cosine of root yaw plus heading. For example 90 + -90
    /// = 0 runs along +Z, and 0 + 210 gives (-0.5, -0.866).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0f, 90f, 1f, 0f)]
    [InlineData(90f, 0f, 1f, 0f)]
    [InlineData(90f, -90f, 0f, 1f)]
    [InlineData(0f, 210f, -0.5f, -0.8660254f)]
    public void A_runner_runs_at_8_m_per_s_along_its_heading_in_the_roots_frame(float rootYaw, float heading, float x, float z)
    {
        var level = new CharacterLevel();
        level.Floor();
        var human = level.Human(Vector3.Zero).Runs(heading);
        human.Transform.Rotation = Mathf.Yaw(rootYaw);
        level.Frame(30);
        var v = human.Rb!.Velocity;
        Assert.Equal(8f * x, v.X, 1);
        Assert.Equal(8f * z, v.Z, 1);
        Assert.InRange(v.Y, -0.5f, 0f);
        Assert.True(human.IsOnGround);
    }

    [Fact]
    public void Before_the_level_starts_nobody_moves_and_the_flags_keep_their_values()
    {
        var level = new CharacterLevel(start: false);
        level.Floor();
        var human = level.Human(Vector3.Zero).Runs(0);
        level.Frame(30);
        Assert.Equal(0f, Horizontal(human.Rb!.Velocity).Length(), 3);
        Assert.Equal(0f, human.Transform.Position.Z, 3);
        Assert.False(human.Model.IsRun);
        // The human is placed on the floor, yet the flag stays false because it only changes once
        // the level has started.
        Assert.False(human.IsOnGround);
    }

    [Fact]
    public void A_runner_that_a_bump_lifted_loses_the_upward_speed_at_its_next_step()
    {
        var level = new CharacterLevel();
        level.Floor();
        var human = level.Human(Vector3.Zero).Runs(0);
        level.Frame(10);
        human.Step = null;
        // Written between frames, so the very next step is the first to meet the 3 m/s of lift.
        human.Rb!.Velocity = new Vector3(0, 3, 8);
        human.Step = h => { h.StartRun(); h.UpdateHuman(); };
        level.Frame();
        Assert.Equal(0f, human.Rb.Velocity.Y, 3);
    }

    /// <summary>
    /// Water at -50 m stays out of play. At 4.6 m it stands 0.6 m over the 4 m ledge, so that human
    /// swims from the beginning.
    /// </summary>
    [Theory]
    // A drop deeper than 3 m: a full-speed jump on the first step off the edge.
    [InlineData(4f, -50f, true)]
    // A shallower one is walked off.
    [InlineData(2f, -50f, false)]
    // Swimmers never jump.
    [InlineData(4f, 4.6f, false)]
    public void Running_off_a_ledge_jumps_only_above_a_deep_drop(float ledge, float water, bool jumps)
    {
        var level = new CharacterLevel(waterHeight: water);
        level.Box(new Vector3(-10, -1, -15), new Vector3(10, 0, 60), name: "Floor");
        level.Box(new Vector3(-5, 0, -12), new Vector3(5, ledge, 0), name: "Ledge");
        var human = level.Human(new Vector3(0, ledge, -10)).Runs(0);
        bool jumped = false, leftGround = false;
        float jumpSpeed = 0;
        human.Step = h =>
        {
            h.RotateImmediately(0);
            h.StartRun();
            // Read before the step, so that a change from false to true marks the step in which
            // the jump began. The speed is taken in that same step, before gravity can reduce it.
            bool wasJumping = h.IsJumping;
            h.UpdateHuman();
            // The half metre past the edge at Z = 0 keeps a moment off the ground on the ledge
            // itself from counting.
            if (h.Transform.Position.Z > 0.5f && !h.IsOnGround) leftGround = true;
            if (h.IsJumping && !wasJumping && !jumped) { jumped = true; jumpSpeed = h.Rb!.Velocity.Y; }
        };
        // The edge is 10 m ahead, about 75 frames at 8 m/s, so after 20 frames the human must
        // still be on the ledge.
        level.Frame(20);
        Assert.True(human.IsOnGround);
        level.Frame(200);
        Assert.True(leftGround);
        Assert.Equal(jumps, jumped);
        if (jumps) Assert.Equal(8f, jumpSpeed, 3);
        if (water < 0)
        {
            // Either way it lands on the floor below and runs on.
            Assert.InRange(human.Transform.Position.Y, -0.05f, 0.05f);
            Assert.True(human.IsOnGround);
            Assert.False(human.IsJumping);
        }
    }

    [Fact]
    public void Falling_means_sinking_faster_than_1_m_per_s()
    {
        var level = new CharacterLevel();
        var human = level.Human(new Vector3(0, 50, 0)).Stands();
        int frames = level.FramesUntil(() => human.IsFalling);
        // Gravity passes 1 m/s after about 0.1 s.
        Assert.InRange(frames, 5, 9);
        Assert.True(human.Model.IsFall);
    }

    [Fact]
    public void The_jump_safety_prediction_wants_ground_before_the_rising_water()
    {
        var level = new CharacterLevel();
        level.Floor();
        var human = level.Human(Vector3.Zero).Stands();
        level.Frame(10);
        // Straight up and back down onto the floor, 2 s later.
        Assert.True(human.CheckCanSafetyJump());
        Assert.True(human.CheckCanSafetyFall());
        // Water rising at 1.6 m/s from -5 m stands above the landing point by then.
        TestWorld.Set(level.Water, ("waterUpSpeed", 1.6f));
        Assert.False(human.CheckCanSafetyJump());
        Assert.True(human.CheckCanSafetyFall());
        // With no points left to test, the fall check turns false over the same floor that
        // satisfied it just before.
        human.CheckJumpPointCount = 0;
        Assert.False(human.CheckCanSafetyFall());

        // Ground contact has a tolerance below 5 cm: a point on the surface passes, one 0.05 m
        // above it does not.
        Assert.True(human.CheckGround(Vector3.Zero));
        Assert.False(human.CheckGround(new Vector3(0, 0.05f, 0)));
    }
}
