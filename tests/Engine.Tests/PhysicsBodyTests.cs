/*
 * Tests rigid bodies: gravity, forces, drag, constraints, kinematic motion, colliders joining and
 * leaving a body, sleeping and contacts. Each test makes its own runtime with Phys.World, adds
 * objects to it and steps it with Phys.Run or rt.Frame at 1/60 s, so 60 frames are one second.
 * Results are read from the Transform or the Rigidbody, or asked of the physics world by a ray or
 * a zero-radius sphere check, which tells whether a point lies inside a solid shape. Tolerances
 * absorb the error of stepping.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

public class PhysicsBodyTests
{
    [Fact]
    public void Gravity_pulls_bodies_that_use_it_and_leaves_the_others_floating()
    {
        var rt = Phys.World();
        var falling = Phys.DynamicBox(rt, new Vector3(0, 10, 0));
        var floating = Phys.DynamicBox(rt, new Vector3(5, 10, 0));
        floating.UseGravity = false;
        floating.Velocity = new Vector3(1, 0, 0);
        // Sixty steps add up to 9.81 · (60 · 61 / 2) / 3600 ≈ 4.99 m, against 4.905 m from the
        // formula, a gap the 0.1 tolerance takes in.
        Phys.Run(rt, 60);
        // One second of free fall at 9.81 m/s² (semi-implicit steps land a little further).
        Near(10 - 0.5f * 9.81f, falling.Transform.Position.Y, 0.1f);
        Near(-9.81f, falling.Velocity.Y, 0.05f);
        Near(new Vector3(6, 10, 0), floating.Transform.Position, 0.02f);
        Near(new Vector3(1, 0, 0), floating.Velocity, 1e-3f);

        // The world's gravity is a setting, and turning a body's gravity back on takes hold at once.
        rt.Physics.Gravity = new Vector3(0, 0, 5);
        floating.UseGravity = true;
        Phys.Run(rt, 60);
        // One second at 5 m/s² along z. The height stays at 10 because nothing pulls downwards any
        // more and the body had no vertical speed.
        Near(5, floating.Velocity.Z, 0.05f);
        Near(10, floating.Transform.Position.Y, 0.01f);
    }

    [Theory]
    [InlineData(ForceMode.Acceleration, 1f, 1f)]
    [InlineData(ForceMode.Acceleration, 50f, 1f)]
    [InlineData(ForceMode.Force, 1f, 1f)]
    [InlineData(ForceMode.Force, 50f, 1f / 50)]
    [InlineData(ForceMode.VelocityChange, 50f, 60f)]
    [InlineData(ForceMode.Impulse, 2f, 30f)]
    public void Force_modes_change_velocity_by_mass_and_step_as_named(ForceMode mode, float mass, float expectedDv)
    {
        var rt = Phys.World();
        var rb = Phys.DynamicBox(rt, new Vector3(0, 10, 0), mass: mass);
        rb.UseGravity = false;
        // Applied once per frame for a second, except the one-off modes which go in once.
        bool once = mode is ForceMode.Impulse or ForceMode.VelocityChange;
        for (int i = 0; i < 60; i++)
        {
            // Lasting modes push with 1 in each frame, one-off modes with a single 60. Force
            // divides by mass, so 50 kg gains 1/50 = 0.02 m/s in a second, and so does Impulse, 60
            // / 2 = 30; the other two ignore mass.
            if (!once || i == 0) rb.AddForce(new Vector3(once ? 60 : 1, 0, 0), mode);
            rt.Frame(1 / 60.0);
        }
        Near(expectedDv, rb.Velocity.X, expectedDv * 1e-3f + 1e-4f);
    }

    [Fact]
    public void Forces_wait_for_the_next_step_while_a_set_velocity_is_immediate()
    {
        var rt = Phys.World();
        var rb = Phys.DynamicBox(rt, new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // Setting the velocity replaces the current value but leaves the waiting change alone, so
        // the step adds 3 along x to the 2 along z.
        rb.Velocity = new Vector3(0, 0, 2);
        Assert.Equal(new Vector3(0, 0, 2), rb.Velocity);
        Phys.Run(rt, 1);
        Near(new Vector3(3, 0, 2), rb.Velocity, 1e-3f);
    }

    [Fact]
    public void Ground_push_of_four_metres_per_second_squared_adds_to_gravity_for_any_mass()
    {
        var rt = Phys.World();
        var light = Phys.DynamicBox(rt, new Vector3(0, 50, 0), mass: 1);
        var heavy = Phys.DynamicBox(rt, new Vector3(5, 50, 0), mass: 50);
        for (int i = 0; i < 30; i++)
        {
            light.AddForce(new Vector3(0, -4, 0), ForceMode.Acceleration);
            heavy.AddForce(new Vector3(0, -4, 0), ForceMode.Acceleration);
            rt.Frame(1 / 60.0);
        }
        // 9.81 + 4 = 13.81 m/s² over 30 frames, half a second, gives about 6.9 m/s.
        Near(-13.81f * 0.5f, light.Velocity.Y, 0.02f);
        Near(light.Velocity.Y, heavy.Velocity.Y, 1e-4f);
        Near(light.Transform.Position.Y, heavy.Transform.Position.Y, 1e-4f);
    }

    [Fact]
    public void Frozen_rotation_capsule_pushed_into_an_edge_does_not_tip_while_a_free_one_does()
    {
        var rt = Phys.World();
        Phys.Floor(rt);
        Phys.Box(rt, new Vector3(0, 0.2f, 2), new Vector3(4, 0.4f, 1));      // a kerb ahead of both
        Phys.Box(rt, new Vector3(3, 0.2f, 2), new Vector3(1, 0.4f, 1));
        // Each runner has a kerb of its own, 0.4 m high with its front face at z = 1.5: the frozen
        // one meets the wide kerb around x = 0, the free one the narrow kerb at x = 3.
        var (frozen, _) = Phys.Runner(rt, new Vector3(0, 0, 0));
        var (free, _) = Phys.Runner(rt, new Vector3(3, 0, 0));
        free.Constraints = RigidbodyConstraints.None;
        for (int i = 0; i < 90; i++)
        {
            // Only the horizontal speed is forced. Passing the current Y back lets gravity and the
            // ground go on deciding the vertical part.
            frozen.Velocity = new Vector3(0, frozen.Velocity.Y, 4);
            free.AddForce(new Vector3(0, 0, 400), ForceMode.Force);
            rt.Frame(1 / 60.0);
        }
        // The comparison is exact on purpose: locked axes must not pick up even a rounding error.
        Assert.Equal(Quaternion.Identity, frozen.Transform.Rotation);
        Assert.Equal(Vector3.Zero, frozen.AngularVelocity);
        // Unhindered, 4 m/s for 90 frames would carry it to z = 6.
        Assert.True(frozen.Transform.Position.Z < 1.3f, $"stopped by the kerb at z = {frozen.Transform.Position.Z}");
        Assert.True(Mathf.Angle(free.Transform.Rotation, Quaternion.Identity) > 10, "the free capsule tips over the kerb");
    }

    [Fact]
    public void Frozen_position_axis_never_moves()
    {
        var rt = Phys.World();
        var rb = Phys.DynamicBox(rt, new Vector3(0, 5, 0));
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(1, 3, 0);
        Phys.Run(rt, 30);
        // Half a second at 1 m/s gives 0.5 along x, while neither the upward 3 m/s nor gravity may
        // show in Y.
        Near(new Vector3(0.5f, 5, 0), rb.Transform.Position, 1e-3f);
        Assert.Equal(0, rb.Velocity.Y);
    }

    [Fact]
    public void Kinematic_body_pushes_a_dynamic_one_and_is_not_pushed_back()
    {
        var rt = Phys.World();
        Phys.Floor(rt);
        var crate = Phys.DynamicBox(rt, new Vector3(0, 0.5f, 0), mass: 1000);
        var pusher = Phys.DynamicBox(rt, new Vector3(-2, 0.6f, 0), size: 1.2f, name: "pusher");
        pusher.IsKinematic = true;
        Phys.Run(rt, 10);
        var p = Vector3.Zero;
        for (int i = 0; i < 60; i++)
        {
            // 0.05 m per frame is 3 m/s. The last round, i = 59, puts the centre at 0.95 and the
            // front face at 0.95 + 0.6 = 1.55.
            p = new Vector3(-2 + i * 0.05f, 0.6f, 0);
            pusher.Transform.Position = p;
            rt.Frame(1 / 60.0);
            // Checked after every frame: even a 1000 kg crate may not shift the pusher from where
            // code put it.
            Assert.Equal(p, pusher.Transform.Position);
        }
        // The pusher's front ended at x = 1.55, so the crate (half width 0.5) was shoved to about 2.05.
        Assert.True(crate.Transform.Position.X > 1.8f, $"crate at {crate.Transform.Position}");
        Near(0.5f, crate.Transform.Position.Y, 0.05f);

        // A kinematic body ignores gravity, forces and set velocities.
        pusher.AddForce(Vector3.UnitY * 100, ForceMode.VelocityChange);
        pusher.Velocity = Vector3.UnitY * 10;
        Phys.Run(rt, 10);
        Assert.Equal(p, pusher.Transform.Position);

        // Switched to dynamic it falls to the floor.
        pusher.Transform.Position = new Vector3(5, 3, 0);
        Phys.Run(rt, 1);
        pusher.IsKinematic = false;
        // The fall of 2.4 m takes about 0.7 s, so a second is enough to land, with the centre at
        // half of the 1.2 m size.
        Phys.Run(rt, 60);
        Near(0.6f, pusher.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void A_dynamic_body_moved_by_code_is_placed_there_keeping_its_velocity()
    {
        var rt = Phys.World();
        var rb = Phys.DynamicBox(rt, new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 3);
        Phys.Run(rt, 5);
        rb.Transform.Position = new Vector3(20, 1, 0);
        rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        Phys.Run(rt, 1);
        // One step at the kept 3 m/s adds 3 / 60 = 0.05 along z to the new place.
        Near(new Vector3(20, 1, 0.05f), rb.Transform.Position, 1e-3f);
        Assert.True(Mathf.Angle(rb.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1)) < 0.01f);
        Near(new Vector3(0, 0, 3), rb.Velocity, 1e-3f);
        Assert.True(rt.Physics.CheckSphere(new Vector3(20, 1, 0.05f), 0, 1));
    }

    [Fact]
    public void Adding_a_rigidbody_frees_static_colliders_and_removing_it_makes_them_static_again()
    {
        var rt = Phys.World();
        Phys.Floor(rt);
        var blade = Phys.Object(rt, "blade", new Vector3(0, 3, 0));
        var box = blade.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 1, 0.2f);
        Phys.Run(rt, 10);
        Assert.Equal(new Vector3(0, 3, 0), blade.Transform.Position);
        int bodies = rt.Physics.BodyCount;

        var rb = blade.AddComponent<Rigidbody>();
        // The blade's collider already counted as a static body. The Rigidbody takes its place
        // instead of joining it, so the count stays the same.
        Assert.Equal(bodies, rt.Physics.BodyCount);
        Assert.Same(rb, box.AttachedRigidbody);
        Phys.Run(rt, 120);
        // The blade is 1 m tall, so its centre ends near 0.5 standing or 0.1 lying; both are under
        // the limit.
        Assert.True(blade.Transform.Position.Y < 0.6f, $"dropped to {blade.Transform.Position}");

        rt.Destroy(rb);
        rt.Frame(1 / 60.0);
        // Wherever the blade has come to rest serves as the reference, since how it toppled does
        // not matter here.
        var rest = blade.Transform.Position;
        Assert.Null(box.AttachedRigidbody);
        Phys.Run(rt, 30);
        Assert.Equal(rest, blade.Transform.Position);
        Assert.True(rt.Physics.CheckSphere(rest, 0, 1));
        Assert.Equal(bodies, rt.Physics.BodyCount);
    }

    [Fact]
    public void A_blade_taken_off_a_runner_is_static_and_drops_once_it_gets_a_body_of_its_own()
    {
        var rt = Phys.World();
        Phys.Floor(rt);
        var (runner, _) = Phys.Runner(rt, new Vector3(0, 0, 0));
        var left = Blade("left", -0.5f);
        var right = Blade("right", 0.5f);
        Phys.Run(rt, 30);
        Assert.Same(runner, left.AttachedRigidbody);
        var runnerAt = runner.Transform.Position;
        // Noted after 30 frames of settling and compared exactly later on: the released blade must
        // hang at this very spot although its parent is gone.
        var hangAt = left.Transform.Position;

        // One blade is let go and left hanging; the other is dropped with a body of its own.
        left.Transform.SetParent(null);
        right.Transform.SetParent(null);
        var rb = right.SceneObject.AddComponent<Rigidbody>();
        Phys.Run(rt, 90);
        Assert.Null(left.AttachedRigidbody);
        Assert.Equal(hangAt, left.Transform.Position);
        Assert.True(rt.Physics.CheckSphere(hangAt, 0, 1));
        Assert.Same(rb, right.AttachedRigidbody);
        Assert.True(right.Transform.Position.Y < 0.2f, $"dropped to {right.Transform.Position}");
        Near(runnerAt, runner.Transform.Position, 0.01f);

        // Hangs a blade under a holder that hangs under the runner, so finding the attached body
        // means climbing two levels. It uses the runner variable from the test, which must be set
        // before the first call.
        BoxCollider Blade(string name, float x)
        {
            var holder = Phys.Object(rt, name + " holder", Vector3.Zero);
            holder.Transform.SetParent(runner.Transform, false);
            var blade = Phys.Object(rt, name, Vector3.Zero);
            blade.Transform.SetParent(holder.Transform, false);
            blade.Transform.LocalPosition = new Vector3(x, 1.5f, 0);
            var box = blade.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.05f, 0.3f, 0.05f);
            return box;
        }
    }

    [Fact]
    public void Child_colliders_join_their_parents_body_and_set_its_centre_of_mass()
    {
        var rt = Phys.World();
        Phys.Floor(rt);
        var root = Phys.Object(rt, "cart", new Vector3(0, 2, 0));
        var left = Phys.Object(rt, "left", Vector3.Zero);
        left.Transform.SetParent(root.Transform, false);
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        left.AddComponent<BoxCollider>();
        var right = Phys.Object(rt, "right", Vector3.Zero);
        right.Transform.SetParent(root.Transform, false);
        right.Transform.LocalPosition = new Vector3(2, 0, 0);
        // Twice the volume of the left box, so it counts twice in the average: (1 · -1 + 2 · 2) /
        // 3 = 1.
        right.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 2);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 3;
        Assert.Equal(2, rt.Physics.BodyCount); // the floor and the cart

        // Volumes 1 and 2 m³ at x = -1 and x = 2: the centre of mass sits at x = 1.
        Near(new Vector3(1, 0, 0), rb.CenterOfMass, 1e-3f);
        Phys.Run(rt, 120);
        Near(0.5f, root.Transform.Position.Y, 0.03f);
        Assert.True(Mathf.Angle(root.Transform.Rotation, Quaternion.Identity) < 1, "landed flat");
        // The point is 0.9 off the centre along z, which is inside only because the right box is 2
        // m deep.
        Assert.True(rt.Physics.CheckSphere(new Vector3(2, 0.5f, 0.9f), 0, 1), "the child's box moved with the body");

        // A force through the centre of mass pushes without turning; off it, the body spins.
        rb.CenterOfMass = new Vector3(1, 0, 0);
        rt.Physics.Gravity = Vector3.Zero;
        // With gravity off, 30 N·s on 3 kg should give 10 m/s upwards and next to no spin.
        rb.AddForceAtPosition(new Vector3(0, 30, 0), rb.WorldCenterOfMass, ForceMode.Impulse);
        Phys.Run(rt, 1);
        Near(10, rb.Velocity.Y, 0.05f);
        Assert.True(rb.AngularVelocity.Length() < 0.1f);
        rb.Velocity = Vector3.Zero;
        // The arm is 1 m along x and the push goes along y; x × y = z, so the spin is about +z.
        rb.AddForceAtPosition(new Vector3(0, 3, 0), rb.WorldCenterOfMass + new Vector3(1, 0, 0), ForceMode.Impulse);
        Phys.Run(rt, 1);
        Assert.True(rb.AngularVelocity.Z > 1, $"spin {rb.AngularVelocity}");
    }

    [Fact]
    public void Object_scale_sizes_the_shape_and_a_scale_change_rebuilds_it()
    {
        var rt = Phys.World();
        Phys.Floor(rt);
        var rb = Phys.DynamicBox(rt, new Vector3(0, 3, 0));
        rb.Transform.LocalScale = new Vector3(1, 2, 1);
        Phys.Run(rt, 90);
        // The unit box is now 2 m tall and rests with its centre at 1. Squashed to 0.5 m below, it
        // must sink to 0.25, which a shape left at its old size would not do.
        Near(1, rb.Transform.Position.Y, 0.03f);
        rb.Transform.LocalScale = new Vector3(1, 0.5f, 1);
        Phys.Run(rt, 90);
        Near(0.25f, rb.Transform.Position.Y, 0.03f);

        var ball = Phys.Object(rt, "ball", new Vector3(5, 0, 0)).AddComponent<SphereCollider>();
        ball.Transform.LocalScale = new Vector3(1, 3, 2);
        // No frame runs here, so the collider's new scale is handed to the physics world
        // explicitly before the query.
        rt.Physics.SyncTransforms();
        // 0.5 × 3 = 1.5, so a point 1.45 above the centre is just inside.
        Assert.True(rt.Physics.CheckSphere(new Vector3(5, 1.45f, 0), 0, 1), "radius 0.5 × the largest scale");
    }

    [Fact]
    public void Angular_velocity_is_in_degrees_per_second_and_turns_the_transform()
    {
        var rt = Phys.World();
        var rb = Phys.DynamicBox(rt, new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        rb.AngularVelocity = new Vector3(0, 90, 0);
        Near(new Vector3(0, 90, 0), rb.AngularVelocity, 1e-3f);
        // 90° per second for one second, with no angular drag to eat into it.
        Phys.Run(rt, 60);
        // A quarter turn about +y takes the forward axis (+z) to +x.
        Near(Vector3.UnitX, rb.Transform.Forward, 0.01f);
    }

    [Fact]
    public void Drag_slows_a_body_down()
    {
        var rt = Phys.World();
        var rb = Phys.DynamicBox(rt, new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.Drag = 1;
        rb.Velocity = new Vector3(10, 0, 0);
        // The expected remainder is about 3.65 of the 10 m/s.
        Phys.Run(rt, 60);
        // Losing 1/60 of itself per step for a second: 10 · (59/60)^60.
        Near(10 * MathF.Pow(59f / 60f, 60), rb.Velocity.X, 0.05f);
    }

    [Fact]
    public void Destroying_or_switching_off_a_body_takes_it_out_of_the_world()
    {
        var rt = Phys.World();
        var rb = Phys.DynamicBox(rt, new Vector3(0, 0, 0));
        // Without gravity the body stays at the origin, where the sphere checks below look for it.
        rb.UseGravity = false;
        int bodies = rt.Physics.BodyCount;
        rb.SceneObject.SetActive(false);
        // Switching off and on shows in the count at once, without a frame; the destroyed object
        // is checked after one has run.
        Assert.Equal(bodies - 1, rt.Physics.BodyCount);
        Assert.False(rt.Physics.CheckSphere(Vector3.Zero, 0, 1));
        rb.SceneObject.SetActive(true);
        Assert.Equal(bodies, rt.Physics.BodyCount);
        Assert.True(rt.Physics.CheckSphere(Vector3.Zero, 0, 1));
        rt.Destroy(rb.SceneObject);
        rt.Frame(1 / 60.0);
        Assert.Equal(bodies - 1, rt.Physics.BodyCount);
        Assert.False(rt.Physics.CheckSphere(Vector3.Zero, 0, 1));
    }

    [Fact]
    public void Bad_values_are_refused_with_a_message_and_change_nothing()
    {
        var rt = Phys.World();
        var rb = Phys.DynamicBox(rt, new Vector3(0, 0, 0));
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        // NaN is refused and the mass stays at 1, whereas the negative value below is raised to
        // the least mass, 1e-7.
        rb.Mass = float.NaN;
        Assert.Equal(1, rb.Mass);
        rb.Mass = -5;
        Assert.Equal(1e-7f, rb.Mass);
        Phys.Run(rt, 2);
        Assert.True(JFinite(rb.Transform.Position));
        Assert.True(rt.Log.Count("non-finite") >= 2);
        var flat = Phys.Box(rt, new Vector3(5, 0, 0), new Vector3(4, 0, 4));
        Assert.True(rt.Physics.Raycast(new Vector3(5, 1, 0), -Vector3.UnitY, 2, 1, out var hit), "a flat box still stops rays");
        Assert.Same(flat, hit.Collider);
    }

    [Fact]
    public void A_mesh_on_a_dynamic_body_is_its_convex_hull_and_triangles_on_a_kinematic_one()
    {
        var rt = Phys.World();
        Phys.Floor(rt);
        var o = Phys.Object(rt, "rock", new Vector3(0, 3, 0));
        var mesh = o.AddComponent<MeshCollider>();
        mesh.SharedMesh = Cube();
        var rb = o.AddComponent<Rigidbody>();
        Phys.Run(rt, 120);
        Near(0.5f, o.Transform.Position.Y, 0.03f);
        Assert.True(rt.Physics.CheckSphere(o.Transform.Position, 0, 1), "a hull has an inside");

        // Turning kinematic swaps the solid hull for the bare triangles straight away: the queries
        // below run without a frame in between.
        rb.IsKinematic = true;
        Assert.False(rt.Physics.CheckSphere(o.Transform.Position, 0, 1), "triangles have none");
        Assert.True(rt.Physics.Raycast(o.Transform.Position + new Vector3(0.1f, 5, 0.1f), -Vector3.UnitY, 10, 1, out var hit));
        Assert.Same(mesh, hit.Collider);
        Near(1, hit.Point.Y, 0.03f);
    }

    /// <summary>A 1 m cube around the origin, faces outward.</summary>
    private static Mesh Cube()
    {
        var v = new Vector3[8];
        // The bits of the index choose the side: bit 0 for x, bit 1 for y, bit 2 for z. Corner 5,
        // binary 101, is (0.5, -0.5, 0.5).
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        // The order of the corners decides which way a face looks. For 0, 1, 5 the edges (1, 0, 0)
        // and (1, 0, 1) have the cross product (0, -1, 0), which points down and so outward.
        int[] t =
        [
            0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, // y = -0.5, y = +0.5
            0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5, // x = -0.5, x = +0.5
            0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, // z = -0.5, z = +0.5
        ];
        return new Mesh { Vertices = v, Triangles = t };
    }

    private static bool JFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    /// <summary>
    /// A name picks its case in the switch below, except the last one, which falls to default. A
    /// new name without a case of its own would quietly repeat the thrown crate.
    /// </summary>
    public static TheoryData<string> Wakers => new() { "force", "velocity", "pose", "gravity switch", "crate thrown at it" };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_crate_at_rest_sleeps_and_wakes_for_anything_game_code_or_a_moving_body_does(string waker)
    {
        var rt = Phys.World();
        Phys.Floor(rt);
        var rb = Phys.DynamicBox(rt, new Vector3(0, 0.5f, 0));
        Phys.Run(rt, 150);
        Assert.True(rb.IsSleeping);
        var rested = rb.Transform.Position;

        switch (waker)
        {
            case "force": rb.AddForce(new Vector3(0, 0, 600)); break;
            case "velocity": rb.Velocity = new Vector3(0, 0, 2); break;
            case "pose": rb.Transform.Position = new Vector3(0, 3, 0); break;
            // The world's gravity turns sideways while the body ignores it, and switching
            // UseGravity back on must wake the body to feel the change.
            case "gravity switch": rb.UseGravity = false; rt.Physics.Gravity = new Vector3(0, 0, 5); rb.UseGravity = true; break;
            // The gap between the crates is 2 m, which 6 m/s covers in about 20 frames if friction
            // is left out, so 40 frames leave time for the hit.
            default: Phys.DynamicBox(rt, new Vector3(-3, 0.5f, 0), mass: 5).Velocity = new Vector3(6, 0, 0); break;
        }
        Phys.Run(rt, 40);
        Assert.False(rb.IsSleeping);
        // Being awake is not enough: the crate must also have left its resting place.
        Assert.True(Vector3.Distance(rested, rb.Transform.Position) > 0.05f, $"{waker}: still at {rb.Transform.Position}");
    }

    [Fact]
    public void A_body_whose_velocity_game_code_sets_every_frame_never_sleeps_even_standing_still()
    {
        var rt = Phys.World();
        Phys.Floor(rt);
        var (runner, _) = Phys.Runner(rt, Vector3.Zero);
        for (int i = 0; i < 180; i++)
        {
            // The velocity written amounts to standing still, but the write itself must keep the
            // body awake. 180 frames is longer than the 150 within which the untouched crate of
            // the test above falls asleep.
            runner.Velocity = new Vector3(0, runner.Velocity.Y, 0);
            rt.Frame(1 / 60.0);
        }
        Assert.False(runner.IsSleeping);
    }
    [Fact]
    public void A_crate_landing_fast_on_the_floor_or_on_another_crate_comes_to_rest_on_top_and_reports_the_contact()
    {
        var rt = Phys.World();
        var floor = Phys.Floor(rt);
        // 8 m/s at the floor: 13 cm into it in one step, far deeper than resting contacts go.
        var lower = Phys.DynamicBox(rt, new Vector3(0, 3.8f, 0), mass: 30);
        // Starts 0.2 off the lower crate's centre, well within its half width of 0.5, so it can
        // stay balanced on top.
        var upper = Phys.DynamicBox(rt, new Vector3(0.2f, 8, 0), mass: 30);
        var touched = upper.SceneObject.AddComponent<Touches>();
        Phys.Run(rt, 240);
        Near(0.5f, lower.Transform.Position.Y, 0.03f);
        Near(1.5f, upper.Transform.Position.Y, 0.05f);
        Assert.Contains(lower.SceneObject, touched.Seen);
        // Had the upper crate slid off the lower one and landed beside it, the floor would be in
        // the list.
        Assert.DoesNotContain(floor.SceneObject, touched.Seen);
    }

    private sealed class Touches : Behaviour
    {
        public readonly List<SceneObject> Seen = new();
        /// <summary>
        /// The same two objects can part and meet again, so an object already noted is not added
        /// twice.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision c) { if (!Seen.Contains(c.SceneObject)) Seen.Add(c.SceneObject); }
    }
}
