/*
 * Plays touch input and world conditions against the player and checks steering, winning, drowning
 * and the distance reading. A CharacterLevel created with a player position supplies the player,
 * input, level state, helicopter and interface. Input is changed between frames and takes effect
 * when the next Frame runs, so each press, move or release is followed by at least one frame
 * before the assertions. The drag test depends on its sequence: ready level, press, move, release,
 * then a second press that uses the heading left by the first.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>The player's per-frame step with the touch input a person gives.</summary>
public class PlayerControlTests
{
    /// <summary>
    /// Read from the model's local rotation, since steering turns the model and not the root.
    /// DeltaAngle folds the yaw into a signed angle, so 270 reads as -90.
    /// </summary>
    private static float Heading(PlayerHuman p) => Mathf.DeltaAngle(0, Mathf.EulerAngles(p.Model.Transform.LocalRotation).Y);

    [Fact]
    public void A_drag_starts_the_ready_level_and_steers_relative_to_the_camera_pivot_until_released()
    {
        var level = new CharacterLevel(player: Vector3.Zero, start: false);
        level.Floor();
        var player = level.Player!;
        player.CameraOrigin.LocalRotation = Mathf.Yaw(30);
        level.Frame();
        // The player also stands on the player-only ground.
        Assert.Equal(Layers.PlayerGroundMask, player.GroundLayers);
        level.Level.IsReady = true;

        level.Input.Press(new Vector2(500, 500));
        level.Frame();
        Assert.True(level.Level.IsStart);
        Assert.False(player.IsRunning);
        Assert.Equal(new Vector2(500, 500), player.TouchAnchor);

        // A drag along +Y means straight ahead of the pivot, so the pivot's yaw of 30 becomes the
        // control angle. The finger is 100 pixels from the anchor, and the anchor is left 108
        // behind it: 600 - 108 = 492.
        level.Input.Move(new Vector2(500, 600));
        level.Frame();
        Assert.Equal(30f, player.ControlAngle, 3);
        Assert.Equal(30f, Heading(player), 2);
        Assert.True(player.IsRunning);
        // A tenth of the 1080-pixel width behind the finger.
        Assert.Equal(new Vector2(500, 492), player.TouchAnchor);

        level.Frame(20);
        var v = player.Rb!.Velocity;
        // 8 m/s at 30 degrees splits into 8 × sin 30 = 4 along X and about 6.93 along Z.
        Assert.Equal(4f, v.X, 1);
        Assert.Equal(8f * MathF.Cos(30 * Mathf.Deg2Rad), v.Z, 1);

        level.Input.Release();
        level.Frame();
        Assert.False(player.IsRunning);
        Assert.Equal(0f, new Vector2(player.Rb.Velocity.X, player.Rb.Velocity.Z).Length(), 3);

        // A new touch that does not move turns back to the last heading without running.
        player.RotateImmediately(-90);
        // The player was just turned to -90, so a heading of 30 can only come from the remembered
        // control angle.
        level.Input.Press(new Vector2(200, 900));
        level.Frame(2);
        Assert.Equal(30f, Heading(player), 2);
        Assert.False(player.IsRunning);
    }

    [Fact]
    public void A_touch_on_a_level_that_is_not_ready_does_not_start_it()
    {
        var level = new CharacterLevel(player: Vector3.Zero, start: false);
        level.Floor();
        level.Input.Press(new Vector2(500, 500));
        level.Frame(3);
        Assert.False(level.Level.IsStart);
    }

    [Fact]
    public void The_heliport_wins_only_once_the_helicopter_takes_the_player()
    {
        // The player is 1 m from the heliport in both levels. Only the waiting rescuee, 30 m away,
        // separates a closed helicopter from an open one.
        var closed = new CharacterLevel(player: new Vector3(0, 0, 19), heliport: new Vector3(0, 0, 20),
            rescuees: new[] { new Vector3(30, 0, 0) });
        closed.Floor();
        closed.Frame(3);
        Assert.False(closed.Level.IsWin);
        Assert.False(closed.Player!.IsGoal);

        var open = new CharacterLevel(player: new Vector3(0, 0, 19), heliport: new Vector3(0, 0, 20));
        open.Floor();
        open.Frame();
        Assert.True(open.Level.IsWin);
        Assert.True(open.Player!.IsGoal);
        Assert.True(open.FramesUntil(() => open.Helicopter.IsTakeOff, 60) >= 0);
    }

    [Fact]
    public void A_drowned_player_loses_and_its_camera_pivot_stays_where_it_drowned()
    {
        var level = new CharacterLevel(waterHeight: 0, player: new Vector3(0, -0.5f, 0));
        var player = level.Player!;
        var pivot = player.CameraOrigin;
        var counter = TestWorld.Get<TextLabel>(level.Ui, "swimCounterText");
        level.Frame(3);
        Assert.Equal("", counter.Text);
        // The counter is still empty after 3 frames and shows 5 after 33, about half a second into
        // the water.
        level.Frame(30);
        Assert.Equal("5", counter.Text);
        level.FramesUntil(() => player.IsDrowning, 400);
        Assert.Equal("0", counter.Text);
        Assert.True(level.FramesUntil(() => player.IsDrowned, 400) > 0);
        // Without a parent the pivot no longer follows the sinking body, which is why the later
        // comparison can be exact.
        Assert.Null(pivot.Parent);
        var spot = pivot.Position;
        level.Frame();
        Assert.True(level.Level.IsLose);
        level.Frame(30);
        Assert.Equal(spot, pivot.Position);
        Assert.Equal("", counter.Text);
        // The lost level no longer steps the human: its model stays shown.
        Assert.True(player.Model.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_distance_to_the_goal_is_horizontal_and_read_once_a_frame()
    {
        // The offsets of 3 and 4 m give a distance of 5. The heliport's 10 m of height must not
        // enter the result.
        var level = new CharacterLevel(player: new Vector3(3, 0, 0), heliport: new Vector3(0, 10, 4));
        level.Floor();
        level.Frame();
        Assert.Equal(5f, level.Player!.DistanceToGoal, 2);
        // Moving the player between frames leaves the old reading in place. The next frame
        // measures about 30.3 m.
        level.Player.Transform.Position = new Vector3(30, 0, 0);
        Assert.Equal(5f, level.Player.DistanceToGoal, 2);
        level.Frame();
        Assert.True(level.Player.DistanceToGoal > 25);
    }
}
