using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>The motor boat prefab on real water: floating, steering, the boarding trigger and getting off.</summary>
public sealed class MotorBoatTests
{
    private static float Yaw(Component c) => Mathf.EulerAngles(c.Transform.Rotation).Y;

    private static Vector2 Horizontal(Vector3 v) => new(v.X, v.Z);

    /// <summary>A boat settled on the water at the origin, bow along +z.</summary>
    private static MotorBoat SettledBoat(WaterWorld w)
    {
        var boat = w.Place<MotorBoat>("motor-boat", new Vector3(0, -0.25f, 0));
        w.Seconds(8);
        Assert.True(boat.OnWater);
        return boat;
    }

    [Fact]
    public void The_boat_floats_held_to_the_surface_from_both_sides()
    {
        var w = new WaterWorld();
        var boat = SettledBoat(w);
        float rest = boat.Transform.Position.Y;
        // Floating, not sitting on its keel: the keel is under water, the deck well above it.
        Assert.InRange(rest, -0.4f, -0.1f);
        // Pushed down or lifted up by half its freeboard, it comes back to the same height.
        foreach (float shift in new[] { -0.3f, 0.35f })
        {
            boat.Transform.Position = new Vector3(0, rest + shift, 0);
            boat.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            w.Seconds(8);
            Assert.Equal(rest, boat.Transform.Position.Y, 0.02f);
        }
    }

    [Fact]
    public void Steering_at_90_degrees_drives_the_boat_along_plus_x_at_16_m_per_s_and_the_hull_turns_only_once_it_moves()
    {
        var w = new WaterWorld();
        var boat = SettledBoat(w);
        var rb = boat.GetComponent<Rigidbody>()!;

        // The first steering frame: the velocity follows at once, but a boat at rest does not turn yet.
        boat.Control(true, 90);
        Assert.Equal(0f, Yaw(boat), 0.01f);
        Assert.True(Vector2.Distance(new Vector2(1, 0), boat.TargetVelocity) < 1e-6f);
        w.Frame();
        for (int i = 0; i < 3; i++) { boat.Control(true, 90); w.Frame(); }
        Assert.Equal(1f, boat.HVelocity.X, 5);
        Assert.Equal(0f, boat.HVelocity.Y, 5);
        Assert.Equal(16f, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Z, 3);

        // At speed the hull swings round to the heading within a second.
        for (int i = 0; i < 60; i++) { boat.Control(true, 90); w.Frame(); }
        Assert.Equal(90f, Yaw(boat), 1f);
        Assert.Equal(16f, Horizontal(rb.Velocity).Length(), 2);

        // Finger lifted on the water: stopped within two frames.
        boat.Control(false, 0);
        w.Frame(2);
        Assert.Equal(Vector2.Zero, boat.HVelocity);
        Assert.Equal(0f, Horizontal(rb.Velocity).Length(), 3);
        Assert.Equal(90f, Yaw(boat), 1f);
    }

    [Fact]
    public void A_boat_half_a_metre_above_the_water_cannot_be_boarded_or_turned_and_coasts_to_a_stop_at_4_per_second()
    {
        var w = new WaterWorld(player: new Vector3(8, 0.6f, 0));
        w.Level.Box(new Vector3(1.1f, -1, -10), new Vector3(20, 0.6f, 10), name: "Quay");
        var boat = SettledBoat(w);
        var rb = boat.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 20; i++) { boat.Control(true, 0); w.Frame(); }
        Assert.Equal(new Vector2(0, 1), boat.HVelocity);

        // Lifted clear: the keel (where the sample points are) just over 0.5 m above the surface, held there.
        rb.UseGravity = false;
        boat.Transform.Position = new Vector3(boat.Transform.Position.X, 0.505f, boat.Transform.Position.Z);
        rb.Velocity = new Vector3(0, 0, 16);
        float z0 = boat.Transform.Position.Z;
        w.Frame();
        Assert.False(boat.OnWater);
        float yaw = Yaw(boat);
        // 4 per second of the full 16 m/s: 64/60 m/s less each frame, nothing left after a quarter second.
        for (int i = 1; i <= 16; i++)
        {
            boat.Control(true, 90);
            Assert.Equal(yaw, Yaw(boat), 0.001f);
            Assert.Equal(MathF.Max(0, 16 * (1 - 4 * i / 60f)), rb.Velocity.Z, 0.05f);
            w.Frame();
        }
        Assert.Equal(Vector2.Zero, boat.HVelocity);

        // The player walks into the trigger of the boat in the air: nothing happens.
        var player = w.Level.Player!;
        player.Transform.Position = new Vector3(1.5f, 0.6f, boat.Transform.Position.Z);
        w.Frame(10);
        Assert.Null(boat.Player);
        Assert.Null(player.RidingMotorBoat);
        Assert.True(player.enableCollider);
    }
}
