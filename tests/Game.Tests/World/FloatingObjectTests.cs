/*
 * Drops props into a WaterWorld and follows their height, speed and sink delay over many simulated
 * seconds. The sinking test walks through the states in order: afloat with no timer, timer started
 * by a runner's touch, then no longer floating and going down. The other tests guard the limits:
 * props that must stay up, touches that must not count, and a body that the water must not move at
 * all. The condition form of Seconds returns the time that passed, so a result at its limit means
 * the condition was never met.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>Floating props on real water: they settle at the surface, drift, and the sinkable ones go under for good.</summary>
public sealed class FloatingObjectTests
{
    [Theory]
    [InlineData("floating-crate")]
    [InlineData("floating-barrel")]
    [InlineData("floating-raft")]
    [InlineData("floating-plank")]
    public void A_prop_dropped_in_the_water_settles_at_the_surface_and_stays_within_a_few_centimetres(string prefab)
    {
        var w = new WaterWorld();
        var prop = w.Place<FloatingObject>(prefab, new Vector3(0, 1, 0));
        // The prop falls from 1 m, so the splash needs time to die down before the ten seconds of
        // measuring begin.
        w.Seconds(6);
        float settled = prop.Transform.Position.Y;
        float low = settled, high = settled;
        for (int i = 0; i < 600; i++)
        {
            w.Frame();
            float y = prop.Transform.Position.Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }
        Assert.InRange(high - low, 0, 0.03f);
        // Afloat, not lying on anything: part above the water, part below.
        var box = prop.GetComponent<Collider>()!.Bounds;
        // The surface lies at height 0, so a box reaching to both sides of it is partly under
        // water.
        Assert.True(box.Min.Y < 0 && box.Max.Y > 0, $"{prefab} bounds {box.Min.Y:F2}..{box.Max.Y:F2}");
        Assert.True(prop.IsFloating);
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    [Theory]
    [InlineData("CPU")]
    [InlineData("Player")]
    public void A_runner_on_a_sinkable_plank_sinks_it_after_its_delay_from_the_first_touch_and_it_never_comes_back(string tag)
    {
        var w = new WaterWorld();
        var plank = w.Place<FloatingObject>("floating-plank", Vector3.Zero);
        // Long after the level start nothing has happened yet: the delay waits for a touch.
        w.Seconds(20);
        Assert.True(plank.IsFloating);
        Assert.False(plank.TimerEnabled);

        var runner = w.Dropped(tag, new Vector3(0, 1.5f, 0));
        float touched = w.Seconds(() => plank.TimerEnabled, 3);
        Assert.True(touched < 3, "the touch did not start the delay");
        // The timer is read in the frame the touch is noticed, when it still holds nearly the
        // whole delay, drawn from 10 to 15 seconds.
        float delay = plank.Timer;
        Assert.InRange(delay, 10f, 15f);
        // The countdown runs on though the runner is taken away at once; meanwhile the plank's look rocks.
        w.Runtime.Destroy(runner.SceneObject);
        var look = plank.Transform.Find("Look")!;
        w.Frame(5);
        Assert.True(Quaternion.Dot(look.LocalRotation, Quaternion.Identity) < 0.99999f, "the plank does not rock");
        float sank = w.Seconds(() => !plank.IsFloating, 16);
        // The five frames spent on the rocking check belong to the countdown and are added back.
        // The tolerance of 0.05 s is three frames.
        Assert.Equal(delay, 5 / 60f + sank, 0.05f);

        // It goes under, no faster than its speed limit, and stays there.
        float deepest = 0;
        for (int i = 0; i < 20 * 60; i++)
        {
            w.Frame();
            // The limit is 4 m/s in any direction; the extra thousandth allows for rounding in the
            // length.
            Assert.InRange(plank.Rb.Velocity.Length(), 0, 4.001f);
            float y = plank.Transform.Position.Y;
            // The first second is left out because the plank starts at the surface and needs time
            // to get below half a metre.
            if (i > 60) Assert.True(y < -0.5f, $"the sunk plank is at {y:F2} after {i / 60f:F1} s");
            deepest = MathF.Min(deepest, y);
        }
        Assert.True(deepest < -5, $"the plank only went down to {deepest:F2}");
        // Rocking belongs to the countdown only, so the look must be turned back to exactly its
        // rest rotation once the plank has sunk.
        Assert.Equal(Quaternion.Identity, look.LocalRotation);
        Assert.False(plank.IsFloating);
    }

    /// <summary>
    /// The first row fails on the tag alone, since the plank can sink; the other two use runner
    /// tags on props that cannot.
    /// </summary>
    [Theory]
    [InlineData("floating-plank", "Untagged")]
    [InlineData("floating-crate", "Player")]
    [InlineData("floating-raft", "CPU")]
    public void What_is_not_a_runner_or_not_sinkable_never_starts_a_delay(string prefab, string tag)
    {
        var w = new WaterWorld();
        var prop = w.Place<FloatingObject>(prefab, Vector3.Zero);
        w.Seconds(2);
        w.Dropped(tag, prop.Transform.Position + new Vector3(0, 1.5f, 0));
        // Thirty seconds is twice the longest delay, so a countdown started by the drop would have
        // ended by now.
        w.Seconds(30);
        Assert.False(prop.TimerEnabled);
        Assert.True(prop.IsFloating);
        Assert.True(prop.Transform.Position.Y > -0.5f);
    }

    public static TheoryData<string, Vector3[]> Unlifted => new()
    {
        { "no sample points", Array.Empty<Vector3>() },
        { "one point exactly on the surface", new[] { Vector3.Zero } },
    };

    /// <summary>
    /// These are the two edge cases of the lift: an empty array, which must not lead to a division
    /// by zero or an exception that moves the body, and a depth of exactly zero, which counts as
    /// not under water.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unlifted))]
    public void A_body_with_no_point_under_the_surface_gets_neither_lift_nor_push(string what, Vector3[] offsets)
    {
        var w = new WaterWorld();
        var o = w.Runtime.CreateDormant("Prop");
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>();
        // Without gravity the water is the only thing that could move the body, and the strong
        // noise force would make even one wrong push visible. That is why velocity and position
        // are compared exactly with zero.
        rb.UseGravity = false;
        TestWorld.Set(o.AddComponent<FloatingObject>(), ("offsets", offsets), ("noiseForce", 50f), ("isSinkbale", false));
        w.Runtime.WakeObject(o);
        w.Seconds(2);
        Assert.True(rb.Velocity == Vector3.Zero, $"{what}: moving at {rb.Velocity}");
        Assert.Equal(Vector3.Zero, o.Transform.Position);
    }
}
