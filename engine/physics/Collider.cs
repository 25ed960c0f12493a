using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tidechase.Engine;

/// <summary>
/// Base of every collision shape on an object. Without a rigidbody on the object (or a parent) it is static. The
/// shape takes the object's lossy scale, and the object's layer decides what it meets and which queries see it.
/// Switched off, it collides with nothing, triggers nothing and no query finds it.
/// </summary>
public abstract class Collider : Behaviour
{
    [SceneData] private bool isTrigger;
    [SceneData] private float friction = 0.6f;
    [SceneData] private float bounciness;

    internal ColliderLink? Link;

    /// <summary>A trigger reports contacts and pushes nothing; queries ignore it.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            if (Link?.Body != null) Runtime.Physics.Rejoin(this);
        }
    }

    /// <summary>Friction coefficient; two touching colliders use the average of theirs.</summary>
    public float Friction
    {
        get => friction;
        set { friction = float.IsFinite(value) ? Math.Max(0, value) : friction; if (Link?.Body != null) Runtime.Physics.MaterialChanged(this); }
    }

    /// <summary>Bounciness 0…1; two touching colliders use the average of theirs.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { bounciness = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : bounciness; if (Link?.Body != null) Runtime.Physics.MaterialChanged(this); }
    }

    /// <summary>The rigidbody this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => Link?.Body != null ? Link.Body.Rb : GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounds of the shape (a point at the object while it is not in the physics world).</summary>
    public virtual Bounds Bounds
    {
        get
        {
            if (Link is not { Body: not null } link || link.Shapes.Count == 0) return new(Transform.Position, Vector3.Zero);
            var box = link.Shapes[0].WorldBoundingBox;
            var min = box.Min.ToN();
            var max = box.Max.ToN();
            for (int i = 1; i < link.Shapes.Count; i++)
            {
                var b = link.Shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, b.Min.ToN());
                max = Vector3.Max(max, b.Max.ToN());
            }
            var result = new Bounds();
            result.SetMinMax(min, max);
            return result;
        }
    }

    /// <summary>Centre of the shape in the object's local space (before scale).</summary>
    internal virtual Vector3 LocalCenter => Vector3.Zero;

    /// <summary>Turn from the solver's shape axis (y) to the collider's axis.</summary>
    internal virtual Quaternion LocalAxis => Quaternion.Identity;

    /// <summary>The convex solver shape at the collider's centre, sized by the lossy scale; null for no shape.</summary>
    internal abstract RigidBodyShape? CreateShape(ColliderLink link, Vector3 scale);

    /// <summary>Resizes a shape made by <see cref="CreateShape"/> in place; false when a new one is needed.</summary>
    internal virtual bool UpdateShape(RigidBodyShape shape, Vector3 scale) => false;

    /// <summary>The shape's geometry changed: the physics world catches up at once.</summary>
    private protected void Reshape()
    {
        if (Link?.Body != null) Runtime.Physics.Reshape(this);
    }

    protected internal override void OnEnable() => Runtime.Physics.Register(this);
    protected internal override void OnDisable() => Runtime.Physics.Unregister(this);
    protected internal override void OnDestroy() => Runtime.Physics.Unregister(this);

    /// <summary>Smallest extent a shape gets: flat boxes and zero radii still collide.</summary>
    private protected const float MinExtent = 1e-4f;

    private protected static float Extent(float v) => float.IsFinite(v) ? Math.Max(MathF.Abs(v), MinExtent) : MinExtent;
}
