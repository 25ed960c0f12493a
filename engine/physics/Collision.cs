using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// What a collision call receives: the other collider, its body and the contact. The normal points from the other
/// collider towards the receiver; the relative velocity is the other body's velocity minus the receiver's. The
/// engine reuses one instance for every call: copy what you need to keep.
/// </summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
