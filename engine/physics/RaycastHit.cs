using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// The result of a ray or shape cast: the point on the surface that was hit, the surface normal facing back at
/// the caster, the distance travelled along the direction (0 when the query started inside), and the collider.
/// </summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
