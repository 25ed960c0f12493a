/*
 * Turns colliders' saved dimensions into shapes for the Jitter2 solver. Every setter here stores
 * the raw value and calls Reshape, so limits and scale are applied only when a shape is measured.
 * Capsule, box and sphere share one Measure between CreateShape, which builds a shape, and
 * UpdateShape, which resizes an existing one in place, so both routes give the same size. The mesh
 * collider overrides creation only. LocalCenter is handed over without scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tidechase.Engine;

/// <summary>A capsule along a local axis (y by default): centre, radius, total height (both caps included).</summary>
public sealed class CapsuleCollider : Collider
{
    [SceneData] private Vector3 center;
    [SceneData] private float radius = 0.5f;
    [SceneData] private float height = 2f;
    [SceneData] private int direction = 1;

    public Vector3 Center { get => center; set { center = value; Reshape(); } }
    public float Radius { get => radius; set { radius = value; Reshape(); } }
    public float Height { get => height; set { height = value; Reshape(); } }
    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction { get => direction; set { direction = value; Reshape(); } }

    internal override Vector3 LocalCenter => center;

    /// <summary>
    /// Turns the capsule's own y axis onto the chosen one: -90° about z takes +y to +x, and 90°
    /// about x takes +y to +z. Any other direction value counts as y, and Measure must keep the
    /// same fallback.
    /// </summary>
    internal override Quaternion LocalAxis => direction switch
    {
        0 => PortableMath.AxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => PortableMath.AxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    /// <summary>
    /// Height follows the scale along the axis, radius the larger scale across it, since the caps
    /// must stay round. With direction 1, radius 0.5, height 2 and scale (2, 3, 1), radius × across
    /// is 1 and h is 6; if Extent keeps the 1, length is 4.
    /// </summary>
    private void Measure(Vector3 scale, out float r, out float length)
    {
        var s = Vector3.Abs(scale);
        float along = direction == 0 ? s.X : direction == 2 ? s.Z : s.Y;
        float across = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        r = Extent(radius * across);
        float h = float.IsFinite(height) ? MathF.Abs(height * along) : 0;
        // Only the straight part between the caps. A height below two radii would go negative, so
        // it stops at 0 and leaves a ball of radius r.
        length = MathF.Max(0, h - 2 * r);
    }

    internal override RigidBodyShape CreateShape(ColliderLink link, Vector3 scale)
    {
        Measure(scale, out float r, out float length);
        return new OwnedCapsule(link, r, length);
    }

    internal override bool UpdateShape(RigidBodyShape shape, Vector3 scale)
    {
        // False means the shape is of another kind and was left untouched.
        if (shape is not OwnedCapsule capsule) return false;
        Measure(scale, out float r, out float length);
        capsule.Radius = r;
        capsule.Length = length;
        return true;
    }
}

public sealed class BoxCollider : Collider
{
    [SceneData] private Vector3 center;
    [SceneData] private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { center = value; Reshape(); } }
    public Vector3 Size { get => size; set { size = value; Reshape(); } }

    internal override Vector3 LocalCenter => center;

    private JVector Measure(Vector3 scale) => new(Extent(size.X * scale.X), Extent(size.Y * scale.Y), Extent(size.Z * scale.Z));

    internal override RigidBodyShape CreateShape(ColliderLink link, Vector3 scale) => new OwnedBox(link, Measure(scale));

    internal override bool UpdateShape(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not OwnedBox box) return false;
        box.Size = Measure(scale);
        return true;
    }
}

public sealed class SphereCollider : Collider
{
    [SceneData] private Vector3 center;
    [SceneData] private float radius = 0.5f;

    public Vector3 Center { get => center; set { center = value; Reshape(); } }
    public float Radius { get => radius; set { radius = value; Reshape(); } }

    internal override Vector3 LocalCenter => center;

    /// <summary>
    /// The largest absolute axis scale wins, so the shape stays a ball: radius 0.5 under scale (1,
    /// -3, 2) passes 1.5 to Extent.
    /// </summary>
    private float Measure(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return Extent(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    internal override RigidBodyShape CreateShape(ColliderLink link, Vector3 scale) => new OwnedSphere(link, Measure(scale));

    internal override bool UpdateShape(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not OwnedSphere sphere) return false;
        sphere.Radius = Measure(scale);
        return true;
    }
}

/// <summary>
/// A triangle mesh: triangles when the object is static (or kinematic), the convex hull of its vertices on a
/// dynamic body or when <see cref="Convex"/> is set. Triangles are one-sided for rays and have no inside, so a
/// point test never finds them. Assign the mesh again after changing its vertices.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SceneData] private Mesh? sharedMesh;
    [SceneData] private bool convex;

    public Mesh? SharedMesh { get => sharedMesh; set { sharedMesh = value; Reshape(); } }
    public bool Convex { get => convex; set { convex = value; Reshape(); } }

    internal override RigidBodyShape? CreateShape(ColliderLink link, Vector3 scale)
    {
        var mesh = sharedMesh;
        // Without vertices there is nothing to build, so callers must accept null.
        if (mesh == null || mesh.Vertices.Length == 0) return null;
        var points = new JVector[mesh.Vertices.Length];
        // Scale is baked into the copied points, sign included, so a negative axis mirrors them.
        for (int i = 0; i < points.Length; i++) points[i] = (mesh.Vertices[i] * scale).ToJ();
        return new OwnedHull(link, points);
    }
}
