/*
 * Checks the goal helicopter in three states: idle with turning rotors, climbing after TakeOff,
 * and holding point B on its rope below point A. The tests use the helicopter of a LevelWorld,
 * find its parts by name and compare poses and velocities after a known number of frames at 60 per
 * second. TakeOff detaches the helicopter from its site, so point B, which stays under the site,
 * has to be looked up from the level root.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

public sealed class HelicopterTests
{
    private static Transform Child(GoalHelicopter h, string name) => h.Transform.Find(name)!;
    private static Rigidbody Body(GoalHelicopter h) => h.GetComponent<Rigidbody>()!;

    [Fact]
    public void Rotors_turn_at_720_degrees_a_second_the_negative_way_and_the_body_is_not_driven()
    {
        var world = new LevelWorld();
        var heli = world.Active.Helicopter;
        world.Frame(5); // 1/12 s: 60°
        // The angle is measured against −60°, so a rotor turning the other way would be 120° off
        // and fail.
        Assert.True(Mathf.Angle(Mathf.Euler(0, -60, 0), Child(heli, "Main Blades").LocalRotation) < 0.05f);
        Assert.True(Mathf.Angle(Mathf.Euler(-60, 0, 0), Child(heli, "Back Blades").LocalRotation) < 0.05f);
        Assert.Equal(Vector3.Zero, Body(heli).Velocity);
        Assert.False(heli.IsTakeOff);
    }

    /// <summary>
    /// The expected climb speed is 0.2 · t²: 0.2 at 1 s, 5 at 5 s and 20 at 10 s, while the forward
    /// speed stays at 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0.2f)]
    [InlineData(5, 5f)]
    [InlineData(10, 20f)]
    public void After_take_off_it_climbs_with_the_square_of_time_and_flies_forward_along_its_own_axis(int seconds, float up)
    {
        var world = new LevelWorld();
        var heli = world.Active.Helicopter;
        var site = heli.Transform.Parent!;
        site.LocalRotation = Mathf.Euler(0, 90, 0); // yawed in the level: forward is +x
        world.Frame();
        var pose = heli.Transform.Position;
        heli.TakeOff();
        Assert.Null(heli.Transform.Parent);
        Assert.Equal(pose, heli.Transform.Position);
        // The body is built with FreezeAll; take-off has to release its position or the velocity
        // could not move it.
        Assert.Equal(RigidbodyConstraints.FreezeRotation, Body(heli).Constraints);

        world.Frame(60 * seconds);
        Assert.Equal(seconds, heli.TakeOffTimer, 0.01f);
        var v = Body(heli).Velocity;
        Assert.Equal(2f, v.X, 0.01f);
        Assert.Equal(up, v.Y, up * 0.01f);
        Assert.Equal(0f, v.Z, 0.01f);
    }

    [Fact]
    public void Point_b_is_held_within_the_take_off_distance_of_point_a()
    {
        var world = new LevelWorld();
        var heli = world.Active.Helicopter;
        world.Frame();
        heli.TakeOff();
        var a = Child(heli, "Point A");
        var b = world.Active.Root.Transform.Find("Goal/Point B")!;
        float baseLength = heli.BaseLength;
        // Point A stands at 6 − 1 = 5 above the site and point B at 2, which gives the length of
        // 3.
        Assert.Equal(3f, baseLength, 0.001f);

        // Pulled twice as far: put back at exactly the base length on the same line.
        var dir = Vector3.Normalize(new Vector3(1, -2, 0.5f));
        b.Position = a.Position + dir * 2 * baseLength;
        world.Frame();
        Assert.Equal(baseLength, Vector3.Distance(a.Position, b.Position), 0.001f);
        Assert.True(Vector3.Dot(Vector3.Normalize(b.Position - a.Position), dir) > 0.9999f);

        // Closer is allowed.
        b.Position = a.Position + dir * 1;
        world.Frame();
        // At a forward speed of 2, A covers about 0.033 in one frame, which the tolerance of 0.05
        // allows for.
        Assert.Equal(1f, Vector3.Distance(a.Position, b.Position), 0.05f); // A flies on meanwhile
    }
}
