/*
 * Tests particle effects from emission to death: bursts, streams, stopping, restarting, forces,
 * pose and seeding. NewEffect creates a dormant object, fills in the effect's fields and wakes it;
 * unless playOnEnable is off, the effect plays at that moment. The tests then advance the world
 * and read Particles, AliveCount, IsEmitting and IsPlaying. An effect goes on playing after its
 * emission ends, until the last particle has died.
 */
using System.Numerics;
using System.Reflection;
using Tidechase.Engine;

namespace Engine.Tests;

public class ParticleTests : EngineWorld
{
    /// <summary>An effect set up as a scene file would: scene data written before the object wakes.</summary>
    private static ParticleEffect NewEffect(Runtime rt, params (string Field, object Value)[] data)
    {
        var o = rt.CreateDormant("fx");
        var fx = o.AddComponent<ParticleEffect>();
        foreach (var (field, value) in data)
            SceneDataFields.Find(typeof(ParticleEffect), field)!.SetValue(fx, value);
        // The fields must be in place before this call, as waking can start the effect and emit
        // its burst at once.
        rt.WakeObject(o);
        return fx;
    }

    [Theory]
    [InlineData(30, 64, 30)]
    [InlineData(100, 64, 64)] // never more than the pre-sized array holds
    [InlineData(0, 64, 0)]
    public void A_burst_emits_its_count_at_play(int burst, int max, int expected)
    {
        var fx = NewEffect(Runtime, ("burst", burst), ("maxParticles", max));
        Assert.Equal(expected, fx.AliveCount);
        Assert.Equal(expected > 0, fx.IsPlaying);
    }

    [Fact]
    public void Particles_die_after_their_lifetime()
    {
        var fx = NewEffect(Runtime, ("burst", 20), ("lifetimeMin", 0.4f), ("lifetimeMax", 0.8f));
        // 0.3 s is short of the least lifetime, so no particle may be gone yet; the 0.85 s reached
        // below is past the longest, so none may be left.
        Seconds(0.3f);
        Assert.Equal(20, fx.AliveCount);
        Assert.All(fx.Particles.ToArray(), p => Assert.InRange(p.Lifetime, 0.4f, 0.8f));
        Seconds(0.55f);
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void A_stream_emits_about_rate_times_time_and_stops_after_its_duration()
    {
        // The 10 s lifetime outlasts the test and 500 is more than is ever emitted, so AliveCount
        // equals the number emitted: 30 per second for 2 s, then no more.
        var fx = NewEffect(Runtime, ("burst", 0), ("rate", 30f), ("duration", 2f), ("lifetimeMin", 10f), ("lifetimeMax", 10f), ("maxParticles", 500));
        Seconds(1f);
        Assert.InRange(fx.AliveCount, 29, 31);
        Seconds(2f);
        Assert.InRange(fx.AliveCount, 59, 61);
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsPlaying);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_live_particles_finish()
    {
        var fx = NewEffect(Runtime, ("burst", 0), ("rate", 50f), ("looping", true), ("lifetimeMin", 0.5f), ("lifetimeMax", 0.5f));
        Seconds(5f);
        Assert.True(fx.IsEmitting);
        // Births and deaths balance at rate times lifetime, 50 × 0.5 = 25 alive.
        Assert.InRange(fx.AliveCount, 24, 26);
        fx.Stop();
        int before = fx.AliveCount;
        Frame();
        Assert.True(fx.AliveCount <= before && fx.AliveCount > 0);
        Assert.True(fx.IsPlaying);
        // A further half second is a full lifetime, so even the youngest particle has died.
        Seconds(0.5f);
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Play_restarts_and_switching_the_object_off_clears_it()
    {
        var fx = NewEffect(Runtime, ("burst", 10), ("playOnEnable", false), ("lifetimeMin", 5f), ("lifetimeMax", 5f));
        Assert.False(fx.IsPlaying);
        fx.Play();
        fx.Play(); // a second Play restarts rather than doubling the burst
        Assert.Equal(10, fx.AliveCount);
        Assert.Contains(fx, Runtime.Rendering.ParticleEffects);

        fx.SceneObject.SetActive(false);
        Assert.False(fx.IsPlaying);
        Assert.DoesNotContain(fx, Runtime.Rendering.ParticleEffects);
        fx.Play(); // switched off: nothing to play
        Assert.Equal(0, fx.AliveCount);

        // The flag takes effect when the object is switched on, so setting it now is enough to get
        // a new burst.
        fx.PlayOnEnable = true;
        fx.SceneObject.SetActive(true);
        Assert.Equal(10, fx.AliveCount);
    }

    [Fact]
    public void Gravity_drag_size_and_colour_shape_each_particle_over_its_life()
    {
        var fade = new Gradient(new[] { Color.White, new Color(1, 1, 1, 0) }, new[] { 0f, 1f });
        var fx = NewEffect(Runtime, ("burst", 1), ("speedMin", 0f), ("speedMax", 0f), ("gravity", 1f),
            ("lifetimeMin", 2f), ("lifetimeMax", 2f), ("sizeMin", 0.2f), ("sizeMax", 0.2f), ("sizeOverLife", 0f),
            ("startColor", Color.Red), ("colorOverLife", fade));
        // One second is half of the 2 s life: the size has gone halfway from 0.2 to 0, alpha
        // halfway from 1 to 0, and the fall is ½ · 9.81 · 1² ≈ 4.9 m, give or take 5 %.
        Seconds(1f);
        var p = fx.Particles[0];
        Assert.InRange(p.Position.Y, -0.5f * 9.81f * 1.05f, -0.5f * 9.81f * 0.95f);
        Assert.Equal(0.1f, p.Size, 2);
        Assert.Equal(0.5f, p.Color.A, 2);
        Assert.Equal(1f, p.Color.R, 3);

        var slowed = NewEffect(Runtime, ("burst", 1), ("speedMin", 10f), ("speedMax", 10f), ("drag", 2f), ("coneAngle", 0f), ("lifetimeMin", 5f), ("lifetimeMax", 5f));
        Seconds(1f);
        // Drag 2 acting for one second leaves 10 · e^-2 ≈ 1.35 m/s, with 5 % allowed for stepping.
        Assert.InRange(slowed.Particles[0].Velocity.Length(), 10f * MathF.Exp(-2f) * 0.95f, 10f * MathF.Exp(-2f) * 1.05f);
    }

    [Fact]
    public void Emission_follows_the_shape_the_cone_and_the_objects_pose()
    {
        var fx = NewEffect(Runtime, ("burst", 64), ("shape", ParticleShape.Sphere), ("radius", 0.5f), ("coneAngle", 20f),
            ("direction", Vector3.UnitZ), ("playOnEnable", false), ("lifetimeMin", 5f), ("lifetimeMax", 5f));
        fx.Transform.Position = new Vector3(10, 0, 0);
        fx.Transform.Rotation = Mathf.Yaw(90); // +z of the object now points along +x
        // Playing was held back until here so that the burst uses the new pose. No frame runs
        // afterwards, so the particles are still where they were born.
        fx.Play();
        foreach (var p in fx.Particles)
        {
            Assert.True(Vector3.Distance(p.Position, new Vector3(10, 0, 0)) <= 0.5f + 1e-4f);
            Assert.True(Mathf.Angle(p.Velocity, Vector3.UnitX) <= 20f + 0.01f);
        }
    }

    [Fact]
    public void Local_particles_move_with_the_object_and_world_particles_stay()
    {
        // With zero speed the particles do not drift, so a new position can be put down to the
        // object's move.
        var common = new (string, object)[] { ("burst", 5), ("speedMin", 0f), ("speedMax", 0f), ("lifetimeMin", 5f), ("lifetimeMax", 5f) };
        var world = NewEffect(Runtime, common);
        var local = NewEffect(Runtime, common.Append(("worldSpace", false)).ToArray());
        Frame();
        world.Transform.Position = new Vector3(0, 0, 5);
        local.Transform.Position = new Vector3(0, 0, 5);
        Frame();
        Assert.All(world.Particles.ToArray(), p => Assert.Equal(Vector3.Zero, p.Position));
        // Particles gives world positions for local particles too, so theirs show the object's new
        // place and not zero.
        Assert.All(local.Particles.ToArray(), p => Assert.Equal(new Vector3(0, 0, 5), p.Position));
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Particle[] RunOnce()
        {
            // Each run gets a world of its own with the same seed, and the particles are copied
            // out with ToArray before that world is disposed of.
            using var world = new EngineWorld(seed: 42);
            var fx = NewEffect(world.Runtime, ("burst", 20), ("rate", 40f), ("looping", true), ("coneAngle", 45f),
                ("speedMin", 1f), ("speedMax", 4f), ("startColors", new[] { Color.Red, Color.Blue, Color.Green }));
            world.Seconds(0.5f);
            return fx.Particles.ToArray();
        }
        var a = RunOnce();
        var b = RunOnce();
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++)
        {
            Assert.Equal(a[i].Position, b[i].Position);
            Assert.Equal(a[i].Color, b[i].Color);
        }
        // Without this check, a pick that returned one colour every time would pass as well.
        Assert.True(a.Select(p => p.Color).Distinct().Count() > 1);
    }

    [Fact]
    public void Wild_scene_values_do_not_break_the_effect()
    {
        var fx = NewEffect(Runtime, ("burst", -5), ("rate", float.NaN), ("looping", true), ("maxParticles", 0),
            ("lifetimeMin", -1f), ("lifetimeMax", -1f), ("direction", Vector3.Zero));
        Seconds(0.5f);
        // Either no particle or a single one is accepted; what matters is that the count stays
        // bounded.
        Assert.InRange(fx.AliveCount, 0, 1);
        var big = NewEffect(Runtime, ("burst", 5), ("coneAngle", 900f), ("lifetimeMin", 1f));
        Seconds(0.1f);
        // A NaN or an infinity in one component makes the sum non-finite, so one check covers all
        // three.
        Assert.All(big.Particles.ToArray(), p => Assert.True(float.IsFinite(p.Velocity.X + p.Velocity.Y + p.Velocity.Z)));
    }
}
