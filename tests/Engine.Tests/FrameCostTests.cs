/*
 * Guards the bookkeeping that lets transforms and meshes avoid needless work. The transform tests
 * move a chain of objects, with and without reading poses in between, and check that the leaf's
 * version still rises and that a child's pose is up to date. The mesh test recalculates normals
 * and tangents, moves a vertex and recalculates, then hands in normals of its own.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>The cheaper bookkeeping behind the frame: what callers of a version or a recalculation rely on still holds.</summary>
public class FrameCostTests : EngineWorld
{
    [Fact]
    public void A_version_changes_with_every_move_of_the_transform_or_an_ancestor_and_never_goes_back()
    {
        var root = new SceneObject(Runtime, "root");
        var mid = new SceneObject(Runtime, "mid", root.Transform);
        var leaf = new SceneObject(Runtime, "leaf", mid.Transform);
        var other = new SceneObject(Runtime, "other");
        var seen = new List<long> { leaf.Transform.Version };
        // Compares with the last version seen and then stores the new one, so each call demands a
        // strict rise since the call before.
        void Changed()
        {
            long v = leaf.Transform.Version;
            Assert.True(v > seen[^1], $"version {v} after {seen[^1]}");
            seen.Add(v);
        }

        // Moves with no read of the pose in between: the ancestors are still dirty from the first one.
        root.Transform.LocalPosition = new Vector3(1, 0, 0);
        Changed();
        root.Transform.LocalRotation = Mathf.Yaw(30);
        Changed();
        mid.Transform.LocalScale = new Vector3(2, 2, 2);
        Changed();
        // Reading the pose brings the chain up to date, so the next move is tried from that state
        // and not from a dirty one.
        _ = leaf.Transform.Position;
        leaf.Transform.LocalPosition = Vector3.UnitZ;
        Changed();
        leaf.Transform.SetParent(other.Transform);
        Changed();
        other.Transform.Position = new Vector3(0, 5, 0);
        Changed();

        long now = leaf.Transform.Version;
        root.Transform.Position = Vector3.Zero; // no longer an ancestor
        Assert.Equal(now, leaf.Transform.Version);
    }

    [Fact]
    public void A_child_moved_by_its_parent_twice_between_reads_is_posed_from_the_latest_move()
    {
        var p = new SceneObject(Runtime, "p");
        var c = new SceneObject(Runtime, "c", p.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        _ = c.Transform.Position;
        p.Transform.Position = new Vector3(3, 0, 0);
        p.Transform.Rotation = Mathf.Yaw(90);
        // The parent's second change turns the child's offset from +z to +x, giving 3 + 1 = 4. A
        // pose kept from the first move alone would be (3, 0, 1).
        Assert.True(Vector3.Distance(new Vector3(4, 0, 0), c.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Recalculated_normals_and_tangents_follow_the_vertices_they_are_read_from()
    {
        var m = new Mesh
        {
            Vertices = new Vector3[] { new(0, 0, 0), new(0, 0, 1), new(1, 0, 0) },
            Triangles = new[] { 0, 1, 2 },
            Uv = new Vector2[] { new(0, 0), new(0, 1), new(1, 0) },
        };
        int version = m.Version;
        m.RecalculateNormals();
        m.RecalculateTangents();
        Assert.True(m.Version > version);
        // The edges from the first vertex run along +z and +x, and z × x is +y. The tangent is +x
        // because U grows that way.
        Assert.Equal(Vector3.UnitY, m.Normals[0]);
        Assert.Equal(Vector3.UnitX, new Vector3(m.Tangents[0].X, m.Tangents[0].Y, m.Tangents[0].Z));

        // The strip rewritten in place, then recalculated, as the water does every frame.
        var v = m.Vertices;
        v[1] = new Vector3(0, 1, 0);
        m.Vertices = v;
        // With vertex 1 lifted to +y the cross product becomes y × x, which is -z, so a normal
        // left over from the first shape would show.
        m.RecalculateNormals();
        m.RecalculateTangents();
        Assert.True(Vector3.Distance(-Vector3.UnitZ, m.Normals[0]) < 1e-5f, $"normal {m.Normals[0]}");
        Assert.Equal(0f, Vector3.Dot(m.Normals[0], new Vector3(m.Tangents[0].X, m.Tangents[0].Y, m.Tangents[0].Z)), 5);

        // Normals given outright are kept, not recomputed over.
        var given = new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitX };
        m.RecalculateNormals();
        m.Normals = given;
        Assert.Same(given, m.Normals);
        Assert.Equal(Vector3.UnitX, m.Normals[2]);
    }
}
