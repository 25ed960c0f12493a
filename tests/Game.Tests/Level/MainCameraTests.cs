/*
 * Checks the main camera in its phases: the opening tour over the stops, following the player,
 * visiting a queued point, and riding along after the level has ended. The tests step a LevelWorld
 * for a set time and compare the camera with the camera positions of the player, the rescuees and
 * the helicopter. A visit takes two seconds, one of waiting and one of moving, and most sample
 * times below are chosen around those borders. Ready has to be called after the first frame,
 * because that frame loads the saved progress.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

public sealed class MainCameraTests
{
    [Fact]
    public void From_the_first_frame_the_camera_sits_at_the_players_camera_position()
    {
        var world = new LevelWorld();
        world.Frame();
        var target = world.Active.Player.CameraPosition;
        Assert.Equal(target.Position, world.Camera.Transform.Position);
        Assert.Same(world.Camera.GetComponent<Camera>(), world.Camera.Camera);

        // Only the player is moved; the target is its descendant, and the camera must be on it
        // again after a single frame, without easing.
        world.Active.Player.Transform.Position = new Vector3(3, 1, 12);
        world.Frame();
        Assert.Equal(target.Position, world.Camera.Transform.Position);
        Assert.True(Mathf.Angle(target.Rotation, world.Camera.Transform.Rotation) < 0.01f);
    }

    /// <summary>
    /// The time is 2 s for each of rescuees + 2 stops: none gives 4 s, one gives 6 s, three give 10
    /// s.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 6)]
    [InlineData(3, 10)]
    public void The_opening_tour_visits_each_stop_for_two_seconds_before_the_level_starts(int rescuees, int seconds)
    {
        var world = new LevelWorld(rescuees: rescuees, tour: true);
        world.Frame();
        world.Camera.Ready();
        Assert.False(world.Level.IsStart);
        int frames = world.FramesUntil(() => world.Level.IsStart);
        // Each stop may finish a frame late: a move starts on the frame after the last one ended.
        Assert.InRange(frames, seconds * 60 - 1, seconds * 60 + rescuees + 3);
        Assert.True(world.Level.IsReady);
        Assert.False(world.Camera.IsMoving);
    }

    [Fact]
    public void The_tour_moves_to_each_stop_after_a_second_and_arrives_a_second_later()
    {
        var world = new LevelWorld(rescuees: 1, tour: true);
        world.Frame();
        var start = world.Camera.Transform.Position;
        var stop = world.Active.Rescuees[0].CameraPosition.Position;
        world.Camera.Ready();
        // Sampled at 0.9 s, inside the first waiting second. The next samples, at 2.05 s and 4.05
        // s, fall just after an arrival, while the camera waits before its next move.
        world.Seconds(0.9f);
        Assert.Equal(start, world.Camera.Transform.Position);
        world.Seconds(1.15f);
        Assert.True(Vector3.Distance(stop, world.Camera.Transform.Position) < 0.01f);
        var heli = world.Active.Helicopter.CameraPosition.Position;
        world.Seconds(2);
        Assert.True(Vector3.Distance(heli, world.Camera.Transform.Position) < 0.01f);
    }

    /// <summary>
    /// Each row removes one condition for the tour: the first asks for it but has a loop count of
    /// 1, the second is in loop 0 but does not ask. No frame is stepped after Ready, so the start
    /// must be immediate.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Without_a_tour_play_starts_the_level_at_once(int loopCount, bool tourAsked)
    {
        var world = new LevelWorld(rescuees: 1, tour: tourAsked);
        world.Frame(); // the saved progress is loaded on the first frame
        SaveDataManager.LoopCount = loopCount;
        world.Camera.Ready();
        Assert.True(world.Level.IsReady);
        Assert.True(world.Level.IsStart);
        Assert.False(world.Camera.IsMoving);
    }

    [Fact]
    public void A_stop_handed_over_every_frame_is_queued_once_and_visited_every_two_seconds()
    {
        var world = new LevelWorld(rescuees: 1);
        world.Frame();
        world.Camera.Ready();
        var stop = world.Active.Rescuees[0].CameraPosition;
        int arrivals = 0;
        bool wasThere = false;
        for (int i = 0; i < 60 * 7; i++)
        {
            // Enqueued before every frame, so a stop is already waiting when a move ends and the
            // camera never falls back to following. The bound of 1 shows that the same stop is not
            // queued twice.
            world.Camera.EnqueuePosition(stop);
            Assert.True(world.Camera.QueuedCount <= 1);
            world.Frame();
            bool there = Vector3.Distance(stop.Position, world.Camera.Transform.Position) < 0.001f;
            // Counts only the change from away to there, so standing on the stop for many frames
            // is one arrival.
            if (there && !wasThere) arrivals++;
            wasThere = there;
            // The player moves away meanwhile: the camera would snap back if it were idle.
            world.Active.Player.Transform.Position = new Vector3(0, 0, i * 0.01f);
        }
        Assert.True(world.Camera.IsMoving);
        Assert.Equal(1, arrivals); // it stays on the stop: each return is a move from the stop to itself
    }

    [Fact]
    public void A_point_enqueued_while_following_is_visited_then_the_camera_snaps_back()
    {
        var world = new LevelWorld(rescuees: 1);
        world.Frame();
        world.Camera.Ready();
        var stop = world.Active.Rescuees[0].CameraPosition;
        var from = world.Camera.Transform.Position;
        world.Camera.EnqueuePosition(stop);
        world.Seconds(1.5f);
        Assert.True(world.Camera.IsMoving);
        // 1.5 s is one second of waiting plus half of the move, so half of the distance is
        // covered.
        Assert.Equal(0.5f, Vector3.Distance(from, world.Camera.Transform.Position) / Vector3.Distance(from, stop.Position), 0.05f);
        world.Seconds(0.45f);
        // At 1.95 s the move is 95% through. The path is about 12.2 long, so at constant speed 0.6
        // would remain; being within 0.2 shows that the move slows down towards its end.
        Assert.True(Vector3.Distance(stop.Position, world.Camera.Transform.Position) < 0.2f);
        // The move ends on the stop and, the level still running, the follow step takes over in the same frame.
        world.Seconds(0.1f);
        Assert.False(world.Camera.IsMoving);
        Assert.Equal(world.Active.Player.CameraPosition.Position, world.Camera.Transform.Position);
    }

    [Fact]
    public void After_the_level_ends_the_camera_rides_with_the_player()
    {
        var world = new LevelWorld();
        world.Frame();
        world.Camera.Ready();
        var player = world.Active.Player;
        world.Active.Player.StartSequence(world.Level.PlayerLose());
        world.Frame();
        Assert.Same(player.Transform, world.Camera.Transform.Parent);
        var offset = world.Camera.Transform.Position - player.Transform.Position;
        player.Transform.Position += new Vector3(5, 3, 1);
        // Moving the target itself separates riding from following: a camera that still followed
        // would rise by 4 and break the offset.
        player.CameraPosition.LocalPosition += new Vector3(0, 4, 0); // no longer followed
        world.Frame(3);
        Assert.True(Vector3.Distance(offset, world.Camera.Transform.Position - player.Transform.Position) < 0.001f);
    }

    [Fact]
    public void Win_particles_are_switched_on()
    {
        var world = new LevelWorld();
        var fx = world.Runtime.CreateDormant("Confetti", world.Camera.Transform);
        // Switched off before waking, so the effect is inactive until PlayWinParticle turns its
        // object on.
        fx.SetActive(false);
        var effect = fx.AddComponent<ParticleEffect>();
        world.Runtime.WakeObject(fx);
        TestWorld.Set(world.Camera, ("winParticles", new[] { effect }));
        world.Camera.PlayWinParticle();
        Assert.True(fx.ActiveInHierarchy);
    }
}
