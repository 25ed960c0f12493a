using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tidechase.Engine;

/// <summary>A solver shape that knows which collider it stands for (contacts and queries map back through it).</summary>
internal interface IOwnedShape
{
    ColliderLink Link { get; }
}

internal sealed class OwnedBox(ColliderLink link, JVector size) : BoxShape(size), IOwnedShape
{
    public ColliderLink Link { get; } = link;
}

internal sealed class OwnedSphere(ColliderLink link, float radius) : SphereShape(radius), IOwnedShape
{
    public ColliderLink Link { get; } = link;
}

internal sealed class OwnedCapsule(ColliderLink link, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public ColliderLink Link { get; } = link;
}

internal sealed class OwnedHull(ColliderLink link, ReadOnlySpan<JVector> points) : PointCloudShape(points), IOwnedShape
{
    public ColliderLink Link { get; } = link;
}

internal sealed class OwnedTriangle(ColliderLink link, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape
{
    public ColliderLink Link { get; } = link;

    /// <summary>
    /// One-sided ray test whose edges count as inside (by a hair), so a ray along the seam of two triangles
    /// still hits the mesh.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        ref readonly var tri = ref Mesh.Indices[Index];
        var verts = Mesh.Vertices;
        JVector a = verts[tri.IndexA], b = verts[tri.IndexB], c = verts[tri.IndexC];
        var n = JVector.Cross(b - a, c - a);
        float nn = n.LengthSquared();
        float denom = JVector.Dot(direction, n);
        if (!(denom < -1e-12f * MathF.Sqrt(nn) * direction.Length())) return false;
        var ao = origin - a;
        float t = -JVector.Dot(ao, n) / denom;
        if (!(t >= 0)) return false;
        var p = origin + t * direction;
        float tolerance = -1e-6f * nn;
        if (JVector.Dot(JVector.Cross(b - a, p - a), n) < tolerance) return false;
        if (JVector.Dot(JVector.Cross(c - b, p - b), n) < tolerance) return false;
        if (JVector.Dot(JVector.Cross(a - c, p - c), n) < tolerance) return false;
        normal = n * (1f / MathF.Sqrt(nn));
        lambda = t;
        return true;
    }
}

/// <summary>A convex shape placed off the body's origin (centre offsets, capsule axes, compound children).</summary>
internal sealed class OwnedTransformed(ColliderLink link, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IOwnedShape
{
    public ColliderLink Link { get; } = link;
}

/// <summary>The physics side of one collider: the body that carries it, its solver shapes and its contact bookkeeping.</summary>
internal sealed class ColliderLink
{
    public readonly Collider Collider;
    public readonly SceneObject Object;
    public readonly Transform Transform;
    /// <summary>Stable id in order of first registration; contact pairs sort by it.</summary>
    public readonly int Id;
    public PhysicsBody? Body;
    public readonly List<RigidBodyShape> Shapes = new();
    /// <summary>The single convex shape before any placement wrapper, when the collider has one.</summary>
    public RigidBodyShape? Inner;
    public long SeenVersion;
    public Vector3 Scale;
    /// <summary>Pose of the collider's transform in the body transform's frame (world units).</summary>
    public Vector3 RelPos;
    public Quaternion RelRot = Quaternion.Identity;
    public int PairCount;
    public int Stamp;
    public Mesh? Mesh;
    public int MeshVersion;

    public ColliderLink(Collider collider, int id)
    {
        Collider = collider;
        Object = collider.SceneObject;
        Transform = collider.Transform;
        Id = id;
    }

    public bool IsTrigger => Collider.IsTrigger;
    public int Layer => Object.Layer & 31;
}

/// <summary>One solver body: a static collider on its own, or a rigidbody with every collider of its subtree.</summary>
internal sealed class PhysicsBody
{
    public readonly Rigidbody? Rb;
    public readonly Transform Transform;
    public readonly JBody J;
    public readonly List<ColliderLink> Colliders = new();
    public long Version;
    public int Index;
    public Vector3 Scale;
    /// <summary>Centre of mass in the transform's frame, world units; the solver body sits there.</summary>
    public Vector3 Com;
    public float Friction = 0.6f, Bounciness;

    public PhysicsBody(Rigidbody? rb, Transform transform, JBody j)
    {
        Rb = rb;
        Transform = transform;
        J = j;
        j.Tag = this;
    }

    public bool IsStatic => Rb == null;
    public bool IsKinematic => Rb != null && Rb.IsKinematic;
    public bool IsDynamic => Rb != null && !Rb.IsKinematic;
}

internal static class JConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix Rotation(Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 1f - 1e-7f;
}
