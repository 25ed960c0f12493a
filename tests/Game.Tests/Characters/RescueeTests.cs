/*
 * Checks rescuees inside a CharacterLevel: the rescue by a nearby player, the ride on the player's
 * neck, drowning, and the help balloon. Each test places its humans through the constructor, adds
 * a floor, and then steps frames, since rescue and water are tested as the level runs. Durations
 * are counted at 60 frames per second.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

public class RescueeTests
{
    [Theory]
    [InlineData(1.9f, true)]
    [InlineData(2.0f, false)]
    public void The_player_within_2_m_rescues(float distance, bool rescued)
    {
        var level = new CharacterLevel(player: Vector3.Zero, rescuees: new[] { new Vector3(0, 0, distance) });
        level.Floor();
        var rescuee = level.Rescuees[0];
        level.Frame();
        Assert.Equal(rescued, rescuee.IsRescued);
        // The last rescue opens the helicopter in the same frame.
        Assert.Equal(rescued, level.Level.IsHelicopterEnabled);
    }

    [Fact]
    public void A_rescued_human_settles_on_the_players_neck_and_its_balloon_goes()
    {
        // At (1, 0, 1) the rescuee is about 1.41 m from the player, so the first frame rescues it.
        var level = new CharacterLevel(player: Vector3.Zero, rescuees: new[] { new Vector3(1, 0, 1) });
        level.Floor();
        var rescuee = level.Rescuees[0];
        // Looked up by field name, so the string must keep the spelling used in RescueeHuman.
        var balloon = TestWorld.Get<Transform>(rescuee, "helpBallon");
        level.Frame();
        Assert.Same(level.Player!.Model.Neck, rescuee.Transform.Parent);
        Assert.True(TestWorld.Get<AnimationController>(rescuee, "animator").GetBool("IsRescued"));
        level.Frame(7);
        Assert.False(balloon.SceneObject.ActiveSelf);
        level.Frame(25);
        // The position is local to the neck, so a length near zero means the rescuee has reached
        // its seat there.
        Assert.True(rescuee.Transform.LocalPosition.Length() < 1e-3f);
        Assert.True(Mathf.Angle(Quaternion.Identity, rescuee.Transform.LocalRotation) < 0.1f);

        // Carried into the water, it is never tested against it again.
        level.SetWater(10);
        level.Frame(5);
        Assert.False(level.Level.IsLose);
    }

    [Fact]
    public void Riders_stack_up_the_neck_one_above_the_other_and_the_chip_counts_them()
    {
        // The first rescuee is within reach at once. The second, 30 m away, waits until the player
        // is moved, which fixes the order of the riders.
        var level = new CharacterLevel(player: Vector3.Zero, rescuees: new[] { new Vector3(1, 0, 1), new Vector3(0, 0, 30) });
        level.Floor();
        var (first, second) = (level.Rescuees[0], level.Rescuees[1]);
        level.Frame();
        Assert.True(first.IsRescued);
        Assert.Equal("1/2 SAVED", level.Ui.RescueChipText);
        Assert.True(level.Ui.IsRescueChipShown);
        // It hops onto the neck: up above its seat, then down onto it.
        float highest = float.NegativeInfinity;
        for (int i = 0; i < 30; i++) { level.Frame(); highest = MathF.Max(highest, first.Transform.LocalPosition.Y); }
        Assert.True(highest > 0.2f, $"highest {highest}");

        // Puts the player half a metre from the second rescuee, inside the 2 m limit.
        level.Player!.Transform.Position = new Vector3(0, 0, 29.5f);
        level.Frame(40);
        Assert.Same(first.Transform.Parent, second.Transform.Parent);
        Assert.Equal((0, 1), (first.RiderIndex, second.RiderIndex));
        Assert.True(first.Transform.LocalPosition.Length() < 1e-3f);
        // The first rider sits at the neck itself and the second exactly one RiderSpacing above
        // it.
        Assert.True(Vector3.Distance(new Vector3(0, RescueeHuman.RiderSpacing, 0), second.Transform.LocalPosition) < 1e-3f);
        Assert.Equal("2/2 SAVED", level.Ui.RescueChipText);
    }

    [Fact]
    public void A_level_without_rescuees_shows_no_chip()
    {
        var level = new CharacterLevel(player: Vector3.Zero);
        level.Floor();
        level.Frame();
        Assert.False(level.Ui.IsRescueChipShown);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.01f, true)]
    public void A_rescuee_strictly_under_the_water_loses_the_level_and_calls_the_camera(float water, bool drowning)
    {
        // The player starts 20 m away, so it cannot rescue the human before the water is tested.
        var level = new CharacterLevel(waterHeight: water, player: new Vector3(0, 0, -20), rescuees: new[] { Vector3.Zero });
        level.Floor();
        var rescuee = level.Rescuees[0];
        // More than one frame is needed to show that a camera stop handed over again is not queued
        // again.
        level.Frame(3);
        Assert.Equal(drowning, level.Level.IsLose);
        Assert.Equal(drowning, TestWorld.Get<AnimationController>(rescuee, "animator").GetBool("IsDrowned"));
        Assert.Equal(drowning, level.Camera.IsMoving);
        // The stop is handed over every frame, but waits in the queue only once.
        Assert.True(level.Camera.QueuedCount <= 1);
    }

    [Fact]
    public void The_help_balloon_wobbles_and_pulses_for_ever()
    {
        var level = new CharacterLevel(player: new Vector3(0, 0, -20), rescuees: new[] { Vector3.Zero });
        level.Floor();
        var balloon = TestWorld.Get<Transform>(level.Rescuees[0], "helpBallon");
        level.Frame(19); // 0.3 s after the first frame: the wobble is at its end
        Assert.True(Mathf.Angle(Mathf.Euler(0, 0, 6), balloon.Rotation) < 0.2f);
        // Another 18 frames, or 0.3 s, bring the wobble back from 6 degrees to upright.
        level.Frame(18);
        Assert.True(Mathf.Angle(Quaternion.Identity, balloon.Rotation) < 0.2f);
        level.FramesUntil(() => balloon.LocalScale.X > 1.049f, 60);
        Assert.True(balloon.LocalScale.X <= 1.05f + 1e-4f);
        // Ten more seconds cover many pulses, so a scale that drifted a little with each one would
        // leave the range.
        level.Frame(600);
        Assert.InRange(balloon.LocalScale.X, 1f, 1.05f + 1e-4f);
    }

    [Fact]
    public void A_rescuee_turned_to_face_the_player_keeps_its_balloon_and_camera_stop_on_the_camera_side()
    {
        var level = new CharacterLevel(player: new Vector3(0, 0, -20), rescuees: new[] { new Vector3(0, 0, 10) });
        level.Floor();
        var rescuee = level.Rescuees[0];
        // Turned before the first frame, so the balloon and the camera stop have to make up for a
        // body that faces the other way.
        rescuee.Transform.LocalRotation = Mathf.Yaw(180);
        level.Frame();
        var balloon = TestWorld.Get<Transform>(rescuee, "helpBallon");
        Assert.True(Vector3.Distance(new Vector3(0, 2.55f, 10), balloon.Position) < 1e-3f);
        Assert.True(Mathf.Angle(Quaternion.Identity, balloon.Rotation) < 1f);
        // The stop lies 7.6 m in front of the rescuee on the low z side: 10 - 7.6 = 2.4. Had it
        // turned with the body, it would be at z 17.6.
        Assert.True(Vector3.Distance(new Vector3(0, 7.2f, 2.4f), rescuee.CameraPosition.Position) < 1e-3f);
        Assert.True(Mathf.Angle(Mathf.Euler(35, 0, 0), rescuee.CameraPosition.Rotation) < 0.01f);
    }
}
