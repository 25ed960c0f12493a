using System.Numerics;

namespace Tidechase.Engine;

/// <summary>A capsule along the local y axis: centre, radius, total height (both caps included).</summary>
public sealed class CapsuleCollider : Collider
{
    [SceneData] private Vector3 center;
    [SceneData] private float radius = 0.5f;
    [SceneData] private float height = 2f;
    [SceneData] private int direction = 1;

    public Vector3 Center { get => center; set => center = value; }
    public float Radius { get => radius; set => radius = value; }
    public float Height { get => height; set => height = value; }
    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction { get => direction; set => direction = value; }
}

public sealed class BoxCollider : Collider
{
    [SceneData] private Vector3 center;
    [SceneData] private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set => center = value; }
    public Vector3 Size { get => size; set => size = value; }
}

public sealed class SphereCollider : Collider
{
    [SceneData] private Vector3 center;
    [SceneData] private float radius = 0.5f;

    public Vector3 Center { get => center; set => center = value; }
    public float Radius { get => radius; set => radius = value; }
}

/// <summary>A triangle mesh: static when the object has no rigidbody, a convex hull on a dynamic body.</summary>
public sealed class MeshCollider : Collider
{
    [SceneData] private Mesh? sharedMesh;
    [SceneData] private bool convex;

    public Mesh? SharedMesh { get => sharedMesh; set => sharedMesh = value; }
    public bool Convex { get => convex; set => convex = value; }
}
