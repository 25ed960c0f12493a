/*
 * Checks the derived data of Mesh (normals, tangents, bounds and version) and the built-in shapes
 * handed out by Primitives. The first tests use tiny hand-made meshes whose results can be worked
 * out on paper, including one with broken indices. The later ones run the same geometric checks
 * over the named shapes: size, centring, winding and agreement between winding and normals.
 * Primitives.Get hands out one shared mesh per name, so a test that wants to edit a shape takes a
 * copy first.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

public class RenderingMeshTests
{
    [Fact]
    public void Normals_are_smooth_across_shared_vertices_and_face_along_the_winding()
    {
        // Two triangles folded along the shared edge (0,0,0)-(1,0,0): one faces +z, the other +y.
        var m = new Mesh
        {
            Vertices = new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, -1) },
            Triangles = new[] { 0, 1, 2, 0, 1, 3 },
        };
        m.RecalculateNormals();
        // Vertices 0 and 1 belong to both triangles, so their normal is the normalised sum of +z
        // and +y, about (0, 0.707, 0.707). Vertices 2 and 3 belong to one triangle each and keep
        // its face normal.
        var shared = Vector3.Normalize(new Vector3(0, 1, 1));
        Assert.True(Vector3.Distance(shared, m.Normals[0]) < 1e-5f);
        Assert.True(Vector3.Distance(shared, m.Normals[1]) < 1e-5f);
        Assert.Equal(Vector3.UnitZ, m.Normals[2]);
        Assert.Equal(Vector3.UnitY, m.Normals[3]);
    }

    [Fact]
    public void Recalculations_survive_bad_indices_and_reuse_their_arrays()
    {
        var m = new Mesh
        {
            Vertices = new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(5, 5, 5) },
            Triangles = new[] { 0, 1, 2, 0, 1, 9, 2, 1 }, // a triangle past the list, and two stray indices
        };
        m.RecalculateNormals();
        var normals = m.Normals;
        // Only the triangle 0, 1, 2 counts: index 9 is past the four vertices, and the trailing 2,
        // 1 do not make up a triangle.
        Assert.Equal(Vector3.UnitZ, normals[0]);
        Assert.Equal(Vector3.UnitY, normals[3]); // unused vertex: a defined direction, not NaN
        m.RecalculateNormals();
        // The second run must refill the existing array, so a reference taken earlier stays
        // current.
        Assert.Same(normals, m.Normals);
        m.RecalculateTangents();
        // W holds only a sign, +1 or -1. The mesh was given no texture coordinates, and its
        // tangents must still be finite.
        Assert.All(m.Tangents, t => Assert.True(float.IsFinite(t.X) && MathF.Abs(t.W) == 1));
    }

    [Fact]
    public void Tangents_follow_u_and_stay_perpendicular_to_the_normal()
    {
        var plane = Primitives.Get("plane")!;
        for (int i = 0; i < plane.Vertices.Length; i++)
        {
            var t = plane.Tangents[i];
            var dir = new Vector3(t.X, t.Y, t.Z);
            Assert.Equal(0, Vector3.Dot(dir, plane.Normals[i]), 4);
            // u grows along +x on the plane.
            Assert.True(Vector3.Distance(Vector3.UnitX, dir) < 1e-4f, $"tangent {dir}");
        }
    }

    [Fact]
    public void Bounds_and_versions_follow_changes()
    {
        var m = new Mesh();
        int v0 = m.Version;
        m.Vertices = new Vector3[] { new(-1, 2, 3), new(4, -5, 6), new(0, 0, -7) };
        Assert.True(m.Version > v0);
        Assert.Equal(new Vector3(-1, -5, -7), m.Bounds.Min);
        Assert.Equal(new Vector3(4, 2, 6), m.Bounds.Max);
        int v1 = m.Version;
        m.Vertices[0] = new(10, 10, 10);
        // Writing to an array element does not pass through the Vertices setter, so the version
        // has to be raised by hand, and the bounds are recalculated before they are read.
        m.MarkChanged();
        Assert.True(m.Version > v1);
        m.RecalculateBounds();
        Assert.Equal(new Vector3(10, 10, 10), m.Bounds.Max);
        m.Vertices = Array.Empty<Vector3>();
        // Without vertices the bounds must collapse to zero size rather than keep the old box.
        Assert.Equal(default, m.Bounds.Size);
    }

    /// <summary>
    /// Expected extents per shape. The capsule and cylinder are two units high, the plane has no
    /// height and the quad has no depth.
    /// </summary>
    public static TheoryData<string, Vector3> PrimitiveSizes => new()
    {
        { "box", new(1, 1, 1) },
        { "sphere", new(1, 1, 1) },
        { "capsule", new(1, 2, 1) },
        { "cylinder", new(1, 2, 1) },
        { "cone", new(1, 1, 1) },
        { "plane", new(1, 0, 1) },
        { "quad", new(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(PrimitiveSizes))]
    public void Primitives_are_shared_centred_and_face_outwards(string name, Vector3 size)
    {
        var m = Primitives.Get(name)!;
        // Repeated calls give the same instance, so an edit to it would show wherever that shape
        // is used.
        Assert.Same(m, Primitives.Get(name));
        Assert.True(Vector3.Distance(size, m.Bounds.Size) < 0.02f, $"{name} size {m.Bounds.Size}");
        Assert.True(m.Bounds.Center.Length() < 0.02f);
        Assert.Equal(0, m.Triangles.Length % 3);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.Uv.Length);

        // Closed shapes are centred on the origin, so the direction from there to a triangle's
        // centroid serves as outwards; a zero vector marks them. The flat shapes have no inside
        // and need a stated facing.
        var outward = name switch { "plane" => Vector3.UnitY, "quad" => -Vector3.UnitZ, _ => Vector3.Zero };
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            int a = m.Triangles[t], b = m.Triangles[t + 1], c = m.Triangles[t + 2];
            Assert.InRange(a, 0, m.Vertices.Length - 1);
            // The cross product of two edges points to the side the winding faces, and its length
            // is twice the triangle's area.
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            if (face.Length() < 1e-7f) continue; // the poles of the sphere and capsule
            var centroid = (m.Vertices[a] + m.Vertices[b] + m.Vertices[c]) / 3;
            var expected = outward == Vector3.Zero ? centroid : outward;
            Assert.True(Vector3.Dot(face, expected) > 0, $"{name} triangle {t / 3} faces inwards");
            Assert.True(Vector3.Dot(face, m.Normals[a]) > 0, $"{name} triangle {t / 3} disagrees with its normals");
        }
    }

    [Fact]
    public void Box_is_flat_shaded_and_unknown_names_give_nothing()
    {
        var box = Primitives.Get("box")!;
        // Six faces with four corners each. A box corner meets three faces and needs a different
        // normal for each, so it cannot be shared.
        Assert.Equal(24, box.Vertices.Length);
        // For a unit vector the absolute components add up to 1 only when it lies along an axis; a
        // diagonal such as (0.707, 0.707, 0) would give 1.414.
        Assert.All(box.Normals, n => Assert.Equal(1f, MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z), 5));
        Assert.Null(Primitives.Get("teapot"));
        var copy = Primitives.Copy(box);
        copy.Vertices[0] = new Vector3(9, 9, 9);
        // The copy must own its vertex array, or this write would reach the shared box.
        Assert.NotEqual(copy.Vertices[0], box.Vertices[0]);
    }
}
