/*
 * Checks the spatial queries of the physics world: ray, line, sphere and capsule casts, point and
 * sphere checks, and overlap lists. Each test places a few shapes with known faces, queries them
 * and compares the collider, distance, point and normal with values worked out by hand. Most
 * queries run without a simulation step; a step or SyncTransforms is needed where a transform has
 * moved, while shape and enabled changes are expected to show at once. The cases cluster at the
 * borders: maximum distance, zero length, starting inside a shape and missing by a millimetre.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>
/// Layer masks are bit sets: 1 selects layer 0 alone, and 1 &lt;&lt; 14 selects layer 14.
/// </summary>
public class PhysicsQueryTests
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    [Fact]
    public void Ray_hits_the_nearest_face_with_its_normal_and_collider()
    {
        var rt = Phys.World();
        var floor = Phys.Floor(rt);
        var crate = Phys.Box(rt, new Vector3(0, 1, 0), new Vector3(2, 2, 2));

        Assert.True(rt.Physics.Raycast(new Vector3(0.3f, 10, 0.2f), Down, 100, Physics.AllLayers, out var hit));
        Assert.Same(crate, hit.Collider);
        // The ray starts at y = 10 and the crate's top is at 2, hence 8. The floor lies under the
        // same ray at 10, so this also proves the nearest hit wins.
        Near(8, hit.Distance, 1e-3f);
        Near(new Vector3(0.3f, 2, 0.2f), hit.Point, 1e-3f);
        Near(Vector3.UnitY, hit.Normal, 1e-3f);

        // At x = 5 the ray passes the crate, which ends at x = 1, and reaches the floor.
        Assert.True(rt.Physics.Raycast(new Vector3(5, 10, 0), Down, 100, Physics.AllLayers, out hit));
        Assert.Same(floor, hit.Collider);
        // Side face: normal faces the ray's origin.
        Assert.True(rt.Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, 100, Physics.AllLayers, out hit));
        Near(-Vector3.UnitX, hit.Normal, 1e-3f);
        Near(4, hit.Distance, 1e-3f);
    }

    [Theory]
    [InlineData(1.0f, true)]      // exactly at the maximum distance counts
    [InlineData(0.9999f, true)]   // within the tolerance
    [InlineData(0.999f, false)]   // a millimetre short
    public void Ray_exactly_at_max_distance(float maxDistance, bool hits)
    {
        var rt = Phys.World();
        Phys.Floor(rt);
        Assert.Equal(hits, rt.Physics.Raycast(new Vector3(0, 1, 0), Down, maxDistance, Physics.AllLayers, out var hit));
        // With a maximum of 0.9999 the floor is really 1 m away and is accepted by tolerance, so
        // the reported distance must still be held to the limit the caller gave.
        if (hits) Assert.True(hit.Distance <= maxDistance);
    }

    /// <summary>Casts straight down at a floor whose top is y = 0; start is the height of the shape's lowest point.</summary>
    private static bool CastDown(Runtime rt, string shape, float start, float maxDistance, out RaycastHit hit)
    {
        const float r = 0.25f;
        // Raises the centre by the radius so that the lowest point sits exactly at start, which
        // gives all three shapes the same expected distance.
        var p = new Vector3(0, start + r, 0);
        // Any name other than ray or sphere falls into the capsule case, whose second end lies 1 m
        // above the first.
        return shape switch
        {
            "ray" => rt.Physics.Raycast(new Vector3(0, start, 0), Down, maxDistance, 1, out hit),
            "sphere" => rt.Physics.SphereCast(p, r, Down, maxDistance, 1, out hit),
            _ => rt.Physics.CapsuleCast(p, p + Vector3.UnitY, r, Down, maxDistance, 1, out hit),
        };
    }

    [Theory]
    [InlineData("ray", 1f, 1f, 1f)]              // exactly at the maximum distance counts
    [InlineData("sphere", 1f, 1f, 1f)]
    [InlineData("capsule", 1f, 1f, 1f)]
    [InlineData("sphere", 1f, 0.999f, float.NaN)] // a millimetre short misses
    [InlineData("capsule", 1f, 0.999f, float.NaN)]
    [InlineData("ray", -0.3f, 0f, 0f)]           // zero distance: only what the query starts in
    [InlineData("sphere", -0.1f, 0f, 0f)]
    [InlineData("capsule", -0.1f, 0f, 0f)]
    [InlineData("ray", 0.5f, 0f, float.NaN)]
    [InlineData("sphere", 0.5f, 0f, float.NaN)]
    [InlineData("capsule", 0.5f, 0f, float.NaN)]
    public void Queries_at_their_maximum_distance_and_at_zero_distance(string shape, float start, float maxDistance, float expected)
    {
        var rt = Phys.World();
        var floor = Phys.Floor(rt);
        bool hits = CastDown(rt, shape, start, maxDistance, out var hit);
        // NaN in the expected column stands for a miss. It needs IsNaN because NaN compares
        // unequal even to itself.
        Assert.Equal(!float.IsNaN(expected), hits);
        if (!hits) return;
        Assert.Same(floor, hit.Collider);
        // For example, a sphere with start 1 has its centre at 1.25 and travels 1 m to touch the
        // floor. With start -0.1 the centre is at 0.15, so it already overlaps and reports 0.
        Near(expected, hit.Distance, 1e-3f);
        Assert.True(hit.Distance <= maxDistance);
    }

    [Fact]
    public void Queries_with_no_direction_a_bad_origin_or_a_negative_distance_miss()
    {
        var rt = Phys.World();
        Phys.Floor(rt);
        var p = new Vector3(0, 1, 0);
        var nan = new Vector3(float.NaN, 1, 0);
        // Each case spoils one argument of a cast that would otherwise hit the floor 1 m below p,
        // so the miss can only come from that argument. NaN needs its own case because a test such
        // as max < 0 is false for it.
        foreach (var (origin, dir, max) in new[] { (p, Vector3.Zero, 5f), (nan, Down, 5f), (p, Down, -1f), (p, Down, float.NaN) })
        {
            Assert.False(rt.Physics.Raycast(origin, dir, max, 1, out var hit));
            Assert.Null(hit.Collider);
            Assert.False(rt.Physics.SphereCast(origin, 0.25f, dir, max, 1));
            Assert.False(rt.Physics.CapsuleCast(origin, origin + Vector3.UnitY, 0.25f, dir, max, 1));
        }
    }

    [Fact]
    public void A_zero_length_line_cast_inside_a_shape_names_the_shape()
    {
        var rt = Phys.World();
        var floor = Phys.Floor(rt);
        // Half a metre below the floor's top, so inside the box. With both ends equal there is no
        // direction to cast along, and the query becomes a point test.
        var inside = new Vector3(1, -0.5f, 1);
        Assert.True(rt.Physics.Linecast(inside, inside, 1, out var hit));
        Assert.Same(floor, hit.Collider);
        Assert.Equal(0, hit.Distance);
        Assert.Equal(inside, hit.Point);
        // This point lies 1 m above the floor. The variable still holds the floor from the earlier
        // hit, so the null check proves that a miss clears it.
        Assert.False(rt.Physics.Linecast(Vector3.One, Vector3.One, 1, out hit));
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void Ray_starting_inside_a_shape_hits_it_at_distance_zero_facing_back()
    {
        var rt = Phys.World();
        var floor = Phys.Floor(rt);
        Assert.True(rt.Physics.Raycast(new Vector3(0, -0.3f, 0), Vector3.UnitX, 5, Physics.AllLayers, out var hit));
        Assert.Same(floor, hit.Collider);
        Assert.Equal(0, hit.Distance);
        Assert.Equal(new Vector3(0, -0.3f, 0), hit.Point);
        // No face was crossed, so there is no surface normal to give; the result is the ray's
        // direction reversed.
        Assert.Equal(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void Grazing_ray_beside_a_face_misses_and_just_inside_hits()
    {
        var rt = Phys.World();
        Phys.Box(rt, Vector3.Zero, new Vector3(2, 2, 2));
        // Parallel to the top face, a millimetre above it and below it.
        Assert.False(rt.Physics.Raycast(new Vector3(-5, 1.001f, 0), Vector3.UnitX, 10, Physics.AllLayers));
        Assert.True(rt.Physics.Raycast(new Vector3(-5, 0.999f, 0), Vector3.UnitX, 10, Physics.AllLayers));
        // A sphere sliding past the top face with a millimetre to spare, and one that scrapes it.
        Assert.False(rt.Physics.SphereCast(new Vector3(-5, 1.301f, 0), 0.3f, Vector3.UnitX, 10, Physics.AllLayers));
        Assert.True(rt.Physics.SphereCast(new Vector3(-5, 1.299f, 0), 0.3f, Vector3.UnitX, 10, Physics.AllLayers, out var hit));
        // The sphere meets the box's edge at x = -1, y = 1, with its centre 0.299 above that edge.
        // The sideways gap is then sqrt(0.09 - 0.089401), about 0.024, so the centre stops near x
        // = -1.024 after travelling about 3.976.
        Near(5 - MathF.Sqrt(0.3f * 0.3f - 0.299f * 0.299f) - 1, hit.Distance, 0.01f);
        Assert.False(rt.Physics.CapsuleCast(new Vector3(-5, 1.301f, 0), new Vector3(-5, 3, 0), 0.3f, Vector3.UnitX, 10, Physics.AllLayers));
    }

    [Fact]
    public void Ray_down_from_a_thousand_metres_finds_the_top_of_a_settled_stack()
    {
        var rt = Phys.World();
        Phys.Floor(rt);
        // Boxes start 5 cm apart and must settle, so their final top is 4 x 1 m. The infinite
        // maximum distance below must be accepted as no limit.
        for (int i = 0; i < 4; i++) Phys.DynamicBox(rt, new Vector3(0, 0.5f + i * 1.05f, 0));
        Phys.Run(rt, 120);
        Assert.True(rt.Physics.Raycast(new Vector3(0.1f, 1000, 0.1f), Down, float.PositiveInfinity, Physics.AllLayers, out var hit));
        Near(4, hit.Point.Y, 0.05f);
        Assert.Equal("crate", hit.Collider.SceneObject.Name);
    }

    [Fact]
    public void Queries_skip_triggers_disabled_colliders_and_masked_layers()
    {
        var rt = Phys.World();
        var floor = Phys.Floor(rt, layer: 0);
        var trigger = Phys.Box(rt, new Vector3(0, 3, 0), new Vector3(4, 1, 4));
        trigger.IsTrigger = true;
        var off = Phys.Box(rt, new Vector3(0, 5, 0), new Vector3(4, 1, 4));
        off.Enabled = false;
        var other = Phys.Box(rt, new Vector3(0, 7, 0), new Vector3(4, 1, 4), layer: 14);
        // Trigger, disabled box and layer-14 box are all in the path from y = 10 to the floor, so
        // a query that wrongly accepts any of them would name it instead of the floor.
        var p = rt.Physics;
        var top = new Vector3(0, 10, 0);
        var results = new List<Collider>();

        Assert.True(p.Raycast(top, Down, 20, 1, out var hit));
        Assert.Same(floor, hit.Collider);
        Assert.True(p.SphereCast(top, 0.4f, Down, 20, 1, out hit));
        Assert.Same(floor, hit.Collider);
        Assert.True(p.CapsuleCast(top, top + Vector3.UnitY, 0.4f, Down, 20, 1, out hit));
        Assert.Same(floor, hit.Collider);
        Assert.False(p.CheckSphere(new Vector3(0, 3, 0), 0.2f, Physics.AllLayers & ~(1 << 14)));
        Assert.False(p.CheckSphere(new Vector3(0, 5, 0), 0, Physics.AllLayers));
        // This sphere covers y 2.8 to 5.2, reaching into the trigger (up to 3.5) and the disabled
        // box (from 4.5) but not the layer-14 box (from 6.5), so even with all layers nothing is
        // found.
        Assert.Equal(0, p.OverlapSphere(new Vector3(0, 4, 0), 1.2f, Physics.AllLayers, results));

        // The layer-14 box is found only by a mask that has layer 14 (here layers 0 and 14).
        Assert.True(p.Raycast(top, Down, 20, 1 << 0 | 1 << 14, out hit));
        Assert.Same(other, hit.Collider);
        Assert.True(p.CheckSphere(new Vector3(0, 7, 0), 0, 1 << 14));

        // Switched back on, it is found again at once.
        off.Enabled = true;
        Assert.True(p.Raycast(top, Down, 20, 1, out hit));
        Assert.Same(off, hit.Collider);
    }

    [Fact]
    public void Capsule_resting_on_a_box_touches_it_at_its_lower_hemisphere()
    {
        var rt = Phys.World();
        var floor = Phys.Floor(rt);
        var (body, capsule) = Phys.Runner(rt, new Vector3(0, 0.05f, 0));
        Phys.Run(rt, 90);
        var p = body.Transform.Position;
        Near(0, p.Y, 0.02f);
        float r = capsule.Radius, h = capsule.Height;
        // Centre of the lower hemisphere: half the height down from the capsule's centre, then one
        // radius back up. The line below mirrors this for the upper end.
        var pb = p + capsule.Center + new Vector3(0, r - h / 2, 0);
        var pt = p + capsule.Center + new Vector3(0, h / 2 - r, 0);

        Assert.True(rt.Physics.CheckSphere(pb, r, 1));
        var found = new List<Collider>();
        // The sphere lies within the runner's own capsule, so a count of 1 also shows that mask 1
        // leaves the runner out.
        Assert.Equal(1, rt.Physics.OverlapSphere(pb, r, 1, found));
        Assert.Same(floor, found[0]);
        // The 0.1 m ground probe of a runner at rest: lifted, slimmer, straight down twice the lift.
        Assert.True(rt.Physics.CapsuleCast(pb + new Vector3(0, 0.1f, 0), pt + new Vector3(0, 0.1f, 0), r - 0.01f, Down, 0.2f, 1, out var hit));
        Assert.Same(floor, hit.Collider);
        // The lift adds 0.1 and the slimmer radius 0.01, so about 0.11 is expected, within the
        // tolerance.
        Near(0.1f, hit.Distance, 0.02f);
    }

    [Fact]
    public void Capsule_cast_from_a_tenth_above_the_floor_hits_at_a_tenth_with_an_upward_normal()
    {
        var rt = Phys.World();
        Phys.Floor(rt);
        float r = 0.3f;
        // The lower end's centre is one radius plus 0.1 up, so the capsule's lowest point is 0.1
        // above the floor.
        var p1 = new Vector3(1, r + 0.1f, 2);
        var p2 = p1 + new Vector3(0, 1.2f, 0);
        Assert.True(rt.Physics.CapsuleCast(p1, p2, r, Down, 1, 1, out var hit));
        Near(0.1f, hit.Distance, 0.005f);
        Near(Vector3.UnitY, hit.Normal, 1e-3f);
        Near(0, hit.Point.Y, 0.005f);

        Assert.True(rt.Physics.CapsuleCast(p1, p2, r, Down, 0.1f, 1, out hit), "exactly at max distance");
        Assert.False(rt.Physics.CapsuleCast(p1, p2, r, Down, 0.09f, 1), "short of the floor");
        // Lying capsule (axis along x) and a sphere cast give the same distance.
        Assert.True(rt.Physics.CapsuleCast(p1, p1 + Vector3.UnitX, r, Down, 1, 1, out hit));
        Near(0.1f, hit.Distance, 0.005f);
        Assert.True(rt.Physics.SphereCast(p1, r, Down, 1, 1, out hit));
        Near(0.1f, hit.Distance, 0.005f);
    }

    [Fact]
    public void Casts_that_start_overlapping_report_distance_zero_whatever_the_direction()
    {
        var rt = Phys.World();
        var floor = Phys.Floor(rt);
        // With radius 0.3 the lower end reaches y = -0.05, so the cast starts 5 cm deep in the
        // floor. Even the upward direction, which leads out of it, must report a hit.
        var p1 = new Vector3(0, 0.25f, 0);
        var p2 = new Vector3(0, 1.5f, 0);
        foreach (var dir in new[] { Down, Vector3.UnitY, Vector3.UnitX })
        {
            Assert.True(rt.Physics.CapsuleCast(p1, p2, 0.3f, dir, 2, 1, out var hit));
            Assert.Same(floor, hit.Collider);
            Assert.Equal(0, hit.Distance);
            Assert.Equal(-dir, hit.Normal);
            Assert.True(rt.Physics.SphereCast(p1, 0.3f, dir, 2, 1, out hit));
            Assert.Equal(0, hit.Distance);
        }
    }

    [Fact]
    public void Wall_casts_with_a_lifted_lower_end_see_walls_and_not_low_steps()
    {
        var rt = Phys.World();
        Phys.Floor(rt);
        Phys.Box(rt, new Vector3(0, 1.5f, 1), new Vector3(4, 3, 0.2f));      // wall ahead (+z), face at z = 0.9
        Phys.Box(rt, new Vector3(1, 0.1f, 0), new Vector3(0.2f, 0.2f, 4));  // 0.2 m kerb to the right, face at x = 0.9
        float r = 0.3f, h = 1.8f;
        var pb = new Vector3(0, r, 0.4f);
        var pt = new Vector3(0, h - r, 0.4f);
        // Moves the lower end 15% up the axis: 0.3 + 0.15 x 1.2 = 0.48. With the radius cut to 0.2
        // the lowest point is 0.28, above the kerb's top at 0.2.
        var lifted = pb + 0.15f * (pt - pb);
        Assert.True(rt.Physics.CapsuleCast(lifted, pt, r - 0.1f, Vector3.UnitZ, 0.4f, 1, out var hit));
        // The capsule's front starts at z = 0.4 + 0.2 = 0.6 and the wall's face is at 0.9.
        Near(0.3f, hit.Distance, 0.01f);
        Assert.False(rt.Physics.CapsuleCast(lifted, pt, r - 0.1f, Vector3.UnitX, 0.4f, 1), "the kerb lies below the lifted end");
    }

    [Fact]
    public void Check_sphere_with_radius_zero_tests_a_point_inside_a_shape()
    {
        var rt = Phys.World();
        Phys.Box(rt, new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var ball = Phys.Object(rt, "ball", new Vector3(5, 0, 0)).AddComponent<SphereCollider>();
        ball.Radius = 1;
        var p = rt.Physics;
        Assert.True(p.CheckSphere(new Vector3(0.9f, 0.9f, 0.9f), 0, 1));
        Assert.False(p.CheckSphere(new Vector3(1.01f, 0, 0), 0, 1));
        // Offset (0.5, 0.5) is 0.71 from the ball's centre and so inside. The next point, at
        // (0.75, 0.75), is 1.06 away: outside the ball but within its bounding box, so a bounds
        // test alone would fail here.
        Assert.True(p.CheckSphere(new Vector3(5.5f, 0.5f, 0), 0, 1));
        Assert.False(p.CheckSphere(new Vector3(5.75f, 0.75f, 0), 0, 1));
        // A sphere reaching a face overlaps; one a centimetre short does not.
        Assert.True(p.CheckSphere(new Vector3(1.5f, 0, 0), 0.51f, 1));
        Assert.False(p.CheckSphere(new Vector3(1.5f, 0, 0), 0.49f, 1));
        // Zero-length line cast is the same point test.
        Assert.True(p.Linecast(Vector3.Zero, Vector3.Zero, 1));
    }

    [Fact]
    public void Overlap_sphere_lists_each_collider_once_and_appends()
    {
        var rt = Phys.World();
        var a = Phys.Box(rt, new Vector3(0, 0, 0), Vector3.One);
        var b = Phys.Box(rt, new Vector3(1.2f, 0, 0), Vector3.One);
        Phys.Box(rt, new Vector3(10, 0, 0), Vector3.One);
        var mesh = Phys.Object(rt, "ramp", new Vector3(0, 0, 1.2f)).AddComponent<MeshCollider>();
        mesh.SharedMesh = Quad();
        // Starts with a already listed, to show that the query neither clears the list nor skips
        // colliders it finds there.
        var list = new List<Collider> { a };
        // Returns how many were found, not the list's length: a, b and the ramp make 3, and the
        // old entry brings the list to 4.
        Assert.Equal(3, rt.Physics.OverlapSphere(new Vector3(0.6f, 0, 0.6f), 1, 1, list));
        Assert.Equal(4, list.Count);
        Assert.Contains(b, list);
        // Both triangles of the quad are within the 1 m radius, yet the mesh must be listed once.
        Assert.Single(list, c => c == mesh);
    }

    [Fact]
    public void Line_cast_finds_ground_within_a_small_margin_of_a_point()
    {
        var rt = Phys.World();
        Phys.Floor(rt, top: 2);
        var p = new Vector3(3, 2, 3);
        // The line runs from 1 cm above the ground to 1 cm below it. The later one ends 3 cm above
        // and must not reach.
        Assert.True(rt.Physics.Linecast(p + new Vector3(0, 0.01f, 0), p - new Vector3(0, 0.01f, 0), 1, out var hit));
        Near(0.01f, hit.Distance, 1e-3f);
        Assert.False(rt.Physics.Linecast(p + new Vector3(0, 0.05f, 0), p + new Vector3(0, 0.03f, 0), 1));
    }

    [Fact]
    public void Static_colliders_follow_their_transform_and_scale()
    {
        var rt = Phys.World();
        var box = Phys.Box(rt, Vector3.Zero, Vector3.One);
        // Changing the transform alone doesn't move the shape that queries see; the check at the
        // old place still succeeds until SyncTransforms or a step runs.
        box.Transform.Position = new Vector3(10, 0, 0);
        box.Transform.LocalScale = new Vector3(4, 1, 1);
        Assert.True(rt.Physics.CheckSphere(Vector3.Zero, 0, 1), "not before the next step");
        rt.Physics.SyncTransforms();
        Assert.False(rt.Physics.CheckSphere(Vector3.Zero, 0, 1));
        // Scale 4 makes the box reach from x = 8 to 12.
        Assert.True(rt.Physics.CheckSphere(new Vector3(11.9f, 0, 0), 0, 1));
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // A step brings the transform across by itself, with no call to SyncTransforms. The long
        // side now lies along z, so z = 1.9 is inside and x = 11.9 is not.
        Phys.Run(rt, 1);
        Assert.True(rt.Physics.CheckSphere(new Vector3(10, 0, 1.9f), 0, 1));
        Assert.False(rt.Physics.CheckSphere(new Vector3(11.9f, 0, 0), 0, 1));

        // An off-centre box turned 90° about +y: its centre offset along +x now lies along −z.
        var offset = Phys.Box(rt, new Vector3(0, 0, 20), Vector3.One);
        offset.Center = new Vector3(1.5f, 0, 0);
        offset.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        rt.Physics.SyncTransforms();
        Assert.True(rt.Physics.CheckSphere(new Vector3(0, 0, 18.5f), 0, 1));
        // 21.5 is where the box would be if the turn went the other way, and x = 1.5 in the next
        // check is where it would be if the offset were not turned at all.
        Assert.False(rt.Physics.CheckSphere(new Vector3(0, 0, 21.5f), 0, 1));
        Assert.False(rt.Physics.CheckSphere(new Vector3(1.5f, 0, 20), 0, 1));
    }

    [Fact]
    public void Collider_shape_changes_take_effect_at_once()
    {
        var rt = Phys.World();
        var o = Phys.Object(rt, "sight", Vector3.Zero);
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Direction = 2;
        capsule.Radius = 0.2f;
        // Height includes the round ends, so the capsule spans z -0.5 to 0.5. At height 5 it spans
        // -2.5 to 2.5 and takes in the point at z = 2, with no step or sync between.
        capsule.Height = 1;
        Assert.False(rt.Physics.CheckSphere(new Vector3(0, 0, 2), 0, 1));
        capsule.Height = 5;
        Assert.True(rt.Physics.CheckSphere(new Vector3(0, 0, 2), 0, 1));
        Assert.False(rt.Physics.CheckSphere(new Vector3(0, 2, 0), 0, 1), "the axis is z");
        capsule.Center = new Vector3(0, 2, 0);
        Assert.True(rt.Physics.CheckSphere(new Vector3(0, 2, 2), 0, 1));
    }

    [Fact]
    public void Meshes_are_one_sided_surfaces_for_rays_and_have_no_inside()
    {
        var rt = Phys.World();
        var mesh = Phys.Object(rt, "plate", Vector3.Zero).AddComponent<MeshCollider>();
        // The winding decides the front: triangle 0, 2, 1 has edges (2, 0, 2) and (2, 0, 0), whose
        // cross product (0, 4, 0) points up. Reversing the indices would swap the results of the
        // two rays below.
        mesh.SharedMesh = Quad();
        Assert.True(rt.Physics.Raycast(new Vector3(0.2f, 5, 0.2f), Down, 10, 1, out var hit));
        Assert.Same(mesh, hit.Collider);
        Near(5, hit.Distance, 1e-3f);
        Assert.False(rt.Physics.Raycast(new Vector3(0.2f, -5, 0.2f), Vector3.UnitY, 10, 1), "back face");
        Assert.True(rt.Physics.SphereCast(new Vector3(0.2f, 5, 0.2f), 0.25f, Down, 10, 1, out hit));
        // The sphere's centre stops one radius above the plate: 5 - 0.25.
        Near(4.75f, hit.Distance, 0.01f);
        // The point is 1 cm under the plate. A solid box would contain it, but a mesh is only a
        // surface.
        Assert.False(rt.Physics.CheckSphere(new Vector3(0.2f, -0.01f, 0.2f), 0, 1));
    }

    /// <summary>A 2 × 2 m quad in the x-z plane at y = 0, facing up.</summary>
    internal static Mesh Quad() => new()
    {
        Vertices = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)],
        Triangles = [0, 2, 1, 0, 3, 2],
    };
}
