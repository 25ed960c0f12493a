/*
 * Checks the meshes that the plate and frustum builders make from 2D outlines and hand to the
 * MeshCollider on the same object. Built creates the object, sets the builder's fields and runs
 * the one frame in which the mesh appears. The tests then compare exact vertex and index lists,
 * probe the result with rays, casts and a falling crate, or judge the winding through Faces, which
 * gives one signed number per triangle.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

public class MeshColliderBuilderTests
{
    /// <summary>
    /// Clockwise with x to the right and y up, the order that makes the faces point outward. The
    /// plate's default outline has the same corners in the same order.
    /// </summary>
    private static readonly Vector2[] Square = [new(1, 1), new(1, -1), new(-1, -1), new(-1, 1)];

    /// <summary>An object with a mesh collider and the builder, its scene data set, run for one frame.</summary>
    private static (TestWorld rt, MeshCollider collider, T builder) Built<T>(Vector3 position, params (string Field, object? Value)[] data)
        where T : Behaviour, new()
    {
        var rt = new TestWorld(seed: 3);
        var o = new SceneObject(rt.Runtime, typeof(T).Name);
        o.Transform.Position = position;
        var collider = o.AddComponent<MeshCollider>();
        var builder = o.AddComponent<T>();
        // The fields must be set before the first frame, because that is when the mesh is built;
        // the null check below proves that adding the component alone builds nothing.
        TestWorld.Set(builder, data);
        Assert.Null(collider.SharedMesh);
        rt.Frame();
        return (rt, collider, builder);
    }

    [Fact]
    public void Default_square_plate_has_eight_vertices_and_the_side_quads_then_face_fans()
    {
        var (_, collider, _) = Built<PolyPlateMeshColliderBuilder>(Vector3.Zero);
        var mesh = collider.SharedMesh!;
        // Outline point i becomes vertices 2i at -thickness and 2i + 1 at +thickness, so the
        // default of 0.1 gives a plate 0.2 deep.
        Assert.Equal(
            [new(1, 1, -0.1f), new(1, 1, 0.1f), new(1, -1, -0.1f), new(1, -1, 0.1f),
             new(-1, -1, -0.1f), new(-1, -1, 0.1f), new(-1, 1, -0.1f), new(-1, 1, 0.1f)],
            mesh.Vertices);
        // The side of edge i is (2i, 2i+1, 2i+2) and (2i+2, 2i+1, 2i+3), wrapping at 8: edge 3
        // gives 6, 7, 0 and 0, 7, 1. Then come the faces, fanned around the last point and
        // alternating between front and back. That makes 24 + 12 = 36 indices.
        Assert.Equal(
            [0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5, 4, 5, 6, 6, 5, 7, 6, 7, 0, 0, 7, 1,
             0, 2, 6, 3, 1, 7, 2, 4, 6, 5, 3, 7],
            mesh.Triangles);
        Near(new Vector3(2, 2, 0.2f), mesh.Bounds.Size);
        Assert.True(AllFaceOutward(mesh));
    }

    [Fact]
    public void Triangle_outline_gives_six_vertices_and_one_triangle_per_face()
    {
        var (_, collider, _) = Built<PolyPlateMeshColliderBuilder>(Vector3.Zero,
            ("points", new Vector2[] { new(0, 1), new(1, -1), new(-1, -1) }), ("thickness", 0.5f));
        var mesh = collider.SharedMesh!;
        Assert.Equal(6, mesh.Vertices.Length);
        // Vertex 3 is the far copy of point 1, which shows that thickness is measured from the
        // middle to each side.
        Assert.Equal(new Vector3(1, -1, 0.5f), mesh.Vertices[3]);
        // Three sides take 18 indices and the two faces 3 each, 24 in all.
        Assert.Equal([0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5, 4, 5, 0, 0, 5, 1, 0, 2, 4, 3, 1, 5], mesh.Triangles);
        Assert.True(AllFaceOutward(mesh));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void Fewer_than_three_points_give_an_empty_mesh_without_error(int count)
    {
        var (rt, collider, _) = Built<PolyPlateMeshColliderBuilder>(Vector3.Zero, ("points", Square[..count]));
        // The collider still receives a mesh object, only one without vertices, and the sphere
        // check below finds nothing solid.
        Assert.Empty(collider.SharedMesh!.Vertices);
        Assert.Empty(collider.SharedMesh.Triangles);
        Assert.Equal(0, rt.Log.Count("", LogLevel.Error));
        Assert.False(rt.Runtime.Physics.CheckSphere(Vector3.Zero, 2, Physics.AllLayers));
    }

    [Fact]
    public void Frustum_with_five_and_four_points_uses_the_first_four_of_each()
    {
        // The fifth point is a marker: its 9 would show up as an x among the vertices if it were
        // used.
        Vector2[] a = [new(2, 2), new(2, -2), new(-2, -2), new(-2, 2), new(9, 9)];
        var (_, collider, _) = Built<FrustrumMeshColliderBuilder>(Vector3.Zero, ("pointsA", a), ("pointsB", Square), ("thickness", 1f));
        var mesh = collider.SharedMesh!;
        Assert.Equal(8, mesh.Vertices.Length);
        Assert.Equal(36, mesh.Triangles.Length);
        // Vertices 2 and 3 both come from index 1 of their outlines: pointsA lies at -thickness
        // and pointsB at +thickness.
        Assert.Equal(new Vector3(2, -2, -1), mesh.Vertices[2]);
        Assert.Equal(new Vector3(1, -1, 1), mesh.Vertices[3]);
        Assert.DoesNotContain(mesh.Vertices, v => v.X == 9);
        Assert.True(AllFaceOutward(mesh));
        // The same index order as the plate of four corners.
        var (_, plate, _) = Built<PolyPlateMeshColliderBuilder>(Vector3.Zero);
        Assert.Equal(plate.SharedMesh!.Triangles, mesh.Triangles);
    }

    [Fact]
    public void Counter_clockwise_outline_turns_every_face_inward()
    {
        // The builder keeps the order it is given, so a reversed outline flips the winding of the
        // sides and of both faces.
        var (_, collider, _) = Built<PolyPlateMeshColliderBuilder>(Vector3.Zero, ("points", Square.Reverse().ToArray()));
        Assert.True(AllFaceInward(collider.SharedMesh!));
    }

    [Fact]
    public void The_plate_is_solid_for_rays_and_casts_from_outside()
    {
        // Centred at y = 3, the plate spans y from 2 to 4 and z from -0.2 to 0.2. The ray from z =
        // -5 therefore travels 4.8, and the one from above stops at y = 4.
        var (rt, collider, _) = Built<PolyPlateMeshColliderBuilder>(new Vector3(0, 3, 0), ("thickness", 0.2f));
        var p = rt.Runtime.Physics;
        Assert.True(p.Raycast(new Vector3(0.3f, 3.2f, -5), Vector3.UnitZ, 10, 1, out var hit));
        Assert.Same(collider, hit.Collider);
        Near(4.8f, hit.Distance, 1e-3f);
        Near(-Vector3.UnitZ, hit.Normal, 1e-3f);
        Assert.True(p.Raycast(new Vector3(0.3f, 10, 0), -Vector3.UnitY, 10, 1, out hit));
        Near(4, hit.Point.Y, 1e-3f);
        // The capsule's axis starts at 4.5 with radius 0.25, so its underside is at 4.25 and it
        // has 0.25 to go to the top at 4.
        Assert.True(p.CapsuleCast(new Vector3(-0.5f, 4.5f, 0), new Vector3(0.5f, 4.5f, 0), 0.25f, -Vector3.UnitY, 2, 1, out hit));
        Near(0.25f, hit.Distance, 0.01f);

        // A dynamic crate comes to rest on the plate's top edge face.
        var crate = new SceneObject(rt.Runtime, "crate");
        crate.Transform.Position = new Vector3(0, 5, 0);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        crate.AddComponent<Rigidbody>();
        // The 0.3 crate fits on the 0.4 deep edge. In 90 frames it drops 0.85 and settles with its
        // centre half its size above the top, at 4 + 0.15.
        rt.Frame(90);
        Near(4.15f, crate.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void The_mesh_is_built_once_and_later_point_changes_do_nothing_until_it_runs_again()
    {
        var (rt, collider, builder) = Built<PolyPlateMeshColliderBuilder>(Vector3.Zero);
        var first = collider.SharedMesh;
        TestWorld.Set(builder, ("points", Square[..3]));
        rt.Frame();
        Assert.Same(first, collider.SharedMesh);
        // Called directly, it builds again from the current fields into a new Mesh object; three
        // points now give six vertices.
        builder.InitValues();
        Assert.NotSame(first, collider.SharedMesh);
        Assert.Equal(6, collider.SharedMesh!.Vertices.Length);
    }

    [Fact]
    public void Without_a_mesh_collider_it_says_so_and_goes_on()
    {
        // Set up by hand because Built would add the collider whose absence is tested.
        var rt = new TestWorld(seed: 3);
        var o = new SceneObject(rt.Runtime, "lonely");
        o.AddComponent<FrustrumMeshColliderBuilder>();
        rt.Frame();
        Assert.Equal(1, rt.Log.Count("needs a MeshCollider", LogLevel.Error));
        Assert.Equal(0, rt.Runtime.ExceptionCount);
    }

    /// <summary>Each triangle's right-hand normal points away from the solid's centre.</summary>
    private static bool AllFaceOutward(Mesh m) => Faces(m).All(f => f > 0);

    /// <summary>
    /// Not the opposite of AllFaceOutward: a mesh with mixed winding, or with a flat triangle that
    /// scores 0, fails both. An empty mesh passes both.
    /// </summary>
    private static bool AllFaceInward(Mesh m) => Faces(m).All(f => f < 0);

    /// <summary>
    /// Yields a positive number for a triangle facing away from the centre and a negative one for a
    /// triangle facing it. The centre is the mean of the vertices, which lies inside the convex
    /// solids used here.
    /// </summary>
    private static IEnumerable<float> Faces(Mesh m)
    {
        var centre = m.Vertices.Aggregate(Vector3.Zero, (s, v) => s + v) / m.Vertices.Length;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            Vector3 a = m.Vertices[m.Triangles[i]], b = m.Vertices[m.Triangles[i + 1]], c = m.Vertices[m.Triangles[i + 2]];
            // The normal is left unscaled since only the sign counts. For the default plate's
            // first triangle (0, 1, 2) it is (0.4, 0, 0), and the triangle's middle lies at x = 1,
            // so the result is 0.4.
            var n = Vector3.Cross(b - a, c - a);
            yield return Vector3.Dot(n, (a + b + c) / 3 - centre);
        }
    }
}
