using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>The player's side of the boat on the real prefabs: boarding from a quay, riding, steering, getting off.</summary>
public sealed class BoatRidingTests
{
    private static readonly Vector2 Middle = new(540, 960);

    private static Vector2 Horizontal(Vector3 v) => new(v.X, v.Z);

    /// <summary>The boat settled at the origin, the player on a quay 4 m off its right side, level started.</summary>
    private static (WaterWorld W, MotorBoat Boat, PlayerHuman Player, UIGetOffButton Button) Quay()
    {
        var w = new WaterWorld(player: new Vector3(4, 0.6f, 0));
        w.Level.Box(new Vector3(1.1f, -1, -10), new Vector3(20, 0.6f, 10), name: "Quay");
        var boat = w.Place<MotorBoat>("motor-boat", new Vector3(0, -0.25f, 0));
        w.Seconds(3);
        var button = w.Runtime.FindObjectOfType<UIGetOffButton>(includeInactive: true)!;
        Assert.False(button.SceneObject.ActiveInHierarchy);
        return (w, boat, w.Level.Player!, button);
    }

    /// <summary>A finger put down in the middle of the screen and dragged toward screen direction d.</summary>
    private static void Drag(WaterWorld w, Vector2 d)
    {
        w.Level.Input.Press(Middle);
        w.Frame();
        w.Level.Input.Move(Middle + d * 150);
        w.Frame();
    }

    private static void Board((WaterWorld W, MotorBoat Boat, PlayerHuman Player, UIGetOffButton Button) q)
    {
        Drag(q.W, new Vector2(-1, 0));
        float boarded = q.W.Seconds(() => q.Player.RidingMotorBoat != null, 2);
        Assert.True(boarded < 2, $"the player ran past the boat to {q.Player.Transform.Position}");
        q.W.Level.Input.Release();
    }

    [Fact]
    public void Running_into_the_boat_glides_the_player_onto_the_seat_in_a_quarter_second_and_shows_the_get_off_button()
    {
        var q = Quay();
        var (w, boat, player, button) = q;
        Board(q);
        Assert.Same(player, boat.Player);
        Assert.False(player.IsRide);
        Assert.True(player.Model.IsRide);
        Assert.False(player.enableCollider);
        Assert.True(player.Rb!.IsKinematic);
        Assert.True(button.SceneObject.ActiveInHierarchy);
        Assert.False(boat.Transform.Find("Wake")!.SceneObject.ActiveSelf);

        // A press of the button while gliding does nothing, and the button stays up.
        button.OnClickGetOffButton();
        Assert.Same(boat, player.RidingMotorBoat);
        Assert.True(button.SceneObject.ActiveInHierarchy);

        float seated = w.Seconds(() => player.IsRide, 1);
        Assert.InRange(seated, 0.2f, 0.27f);
        w.Frame();
        Assert.True(Vector3.Distance(boat.RidePoint.Position, player.Transform.Position) < 1e-3f);
        Assert.True(Quaternion.Dot(boat.RidePoint.Rotation, player.Model.Transform.Rotation) > 0.9999f);
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    [Fact]
    public void The_finger_steers_the_boat_as_it_steers_the_runner_and_lifting_it_stops_the_boat()
    {
        var q = Quay();
        var (w, boat, player, _) = q;
        Board(q);
        w.Seconds(0.5f);
        // Straight up the screen: along the camera pivot's heading, +z.
        Drag(w, new Vector2(0, 1));
        w.Seconds(1);
        var v = boat.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(16f, v.Z, 1);
        Assert.Equal(0f, v.X, 1);
        Assert.True(boat.Transform.Position.Z > 10);
        // The rider moves with the seat.
        Assert.True(Vector3.Distance(boat.RidePoint.Position, player.Transform.Position) < 0.3f);
        // A drag bent to the right turns boat and hull toward +x.
        w.Level.Input.Move(Middle + new Vector2(0, 150) + new Vector2(300, 0));
        w.Seconds(1.5f);
        Assert.True(boat.GetComponent<Rigidbody>()!.Velocity.X > 10);
        Assert.InRange(Mathf.EulerAngles(boat.Transform.Rotation).Y, 45f, 135f);

        w.Level.Input.Release();
        w.Frame(3);
        Assert.Equal(0f, Horizontal(boat.GetComponent<Rigidbody>()!.Velocity).Length(), 2);
        Assert.True(player.IsRide);
    }

    [Fact]
    public void Getting_off_jumps_the_player_clear_with_its_collider_back_after_a_fifth_of_a_real_second_and_the_boat_waits_a_second()
    {
        var q = Quay();
        var (w, boat, player, button) = q;
        Board(q);
        w.Seconds(0.5f);
        player.Model.Transform.Rotation = Mathf.Euler(10, 70, 5);
        // Half speed: the collider comes back after 0.2 s of real time, not of game time.
        w.Runtime.Time.TimeScale = 0.5f;

        button.OnClickGetOffButton();
        Assert.False(button.SceneObject.ActiveInHierarchy);
        Assert.Null(player.RidingMotorBoat);
        Assert.False(player.IsRide);
        Assert.False(player.Model.IsRide);
        Assert.False(player.Rb!.IsKinematic);
        Assert.True(player.Rb.UseGravity);
        Assert.Equal(12f, player.Rb.Velocity.Y, 3);
        var e = Mathf.EulerAngles(player.Model.Transform.Rotation);
        Assert.Equal(70f, e.Y, 1);
        Assert.Equal(0f, Mathf.DeltaAngle(0, e.X), 1);
        Assert.Equal(0f, Mathf.DeltaAngle(0, e.Z), 1);
        Assert.Null(boat.Player);
        Assert.False(boat.CanRide);
        Assert.True(boat.Transform.Find("Wake")!.SceneObject.ActiveSelf);

        Assert.False(player.enableCollider);
        w.Frame(11);
        Assert.False(player.enableCollider);
        w.Frame(2);
        Assert.True(player.enableCollider);
        w.Runtime.Time.TimeScale = 1;

        // Back on the quay inside the trigger before the second is up: no boarding.
        void Put(float x) { player.Transform.Position = new Vector3(x, 0.6f, 0); player.Rb!.Velocity = Vector3.Zero; }
        Put(1.5f);
        w.Frame(3);
        Assert.Null(player.RidingMotorBoat);
        Put(6);
        w.Frame(3);
        w.Seconds(() => boat.CanRide, 2);
        Put(1.5f);
        w.Frame(3);
        Assert.Same(boat, player.RidingMotorBoat);
    }

    // A tap on GET OFF lifts the steering finger: the boat stops and the rider jumps straight up, 7 m high and
    // 2.4 s in the air, and comes down on the deck inside the boarding trigger, long after the second's cool-down.
    [Fact]
    public void Getting_off_with_the_finger_up_lands_the_rider_on_the_deck_and_the_boat_takes_it_back_only_after_it_stood_ashore()
    {
        var q = Quay();
        var (w, boat, player, button) = q;
        Board(q);
        w.Seconds(0.5f);
        w.Level.Tap(button.SceneObject);
        Assert.Null(player.RidingMotorBoat);
        w.Seconds(5);
        Assert.Null(player.RidingMotorBoat);
        Assert.True(player.IsOnGround);
        Assert.InRange(player.Transform.Position.X - boat.Transform.Position.X, -0.9f, 0.9f);

        // Ashore and back: the boat is boarded again.
        Drag(w, new Vector2(1, 0));
        Assert.True(w.Seconds(() => player.Transform.Position.X > 3, 2) < 2, $"the rider did not reach the quay: {player.Transform.Position}");
        w.Level.Input.Release();
        w.Seconds(0.5f);
        Board(q);
    }

    [Fact]
    public void A_level_lost_while_riding_lets_the_boat_go_and_keeps_the_rider_on_the_seat()
    {
        var q = Quay();
        var (w, boat, player, _) = q;
        Board(q);
        w.Seconds(0.5f);
        Drag(w, new Vector2(0, 1));
        w.Seconds(0.5f);
        Assert.True(boat.GetComponent<Rigidbody>()!.Velocity.Z > 10);

        // A rescuee under water, say: the level is lost with the finger still down.
        player.StartSequence(w.Level.Level.PlayerLose());
        w.Frame();
        Assert.True(w.Level.Level.IsLose);
        w.Seconds(1);
        Assert.Equal(0f, Horizontal(boat.GetComponent<Rigidbody>()!.Velocity).Length(), 2);
        Assert.True(Vector3.Distance(boat.RidePoint.Position, player.Transform.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_the_level_ends_on_the_boat_get_off_hides_and_neither_enter_nor_a_tap_on_its_place_throws_the_rider_off(bool won)
    {
        var q = Quay();
        var (w, boat, player, button) = q;
        Board(q);
        w.Seconds(0.5f);
        var spot = UiSystem.ScreenCenterOf(button.SceneObject);
        var level = w.Level.Level;
        player.StartSequence(won ? level.PlayerWin() : level.PlayerLose());
        w.Frame();
        Assert.False(button.SceneObject.ActiveInHierarchy);

        w.Level.Input.KeyDown(Key.Enter);
        w.Frame();
        w.Level.Input.KeyUp(Key.Enter);
        w.Level.Tap(spot);
        w.Seconds(1);
        Assert.Same(boat, player.RidingMotorBoat);
        Assert.True(Vector3.Distance(boat.RidePoint.Position, player.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void On_the_desktop_Space_presses_the_get_off_button()
    {
        var q = Quay();
        var (w, _, player, button) = q;
        Board(q);
        w.Seconds(0.5f);
        w.Level.Input.KeyDown(Key.Space);
        w.Frame();
        w.Level.Input.KeyUp(Key.Space);
        w.Frame();
        Assert.Null(player.RidingMotorBoat);
        Assert.False(button.SceneObject.ActiveInHierarchy);
    }
}
