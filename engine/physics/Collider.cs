namespace Tidechase.Engine;

/// <summary>Base of every collision shape on an object. Without a rigidbody on the object (or a parent) it is static.</summary>
public abstract class Collider : Behaviour
{
    [SceneData] private bool isTrigger;
    [SceneData] private float friction = 0.6f;
    [SceneData] private float bounciness;

    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }
    public float Friction { get => friction; set => friction = value; }
    public float Bounciness { get => bounciness; set => bounciness = value; }
    /// <summary>The rigidbody this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
    /// <summary>World-space bounds of the shape.</summary>
    public virtual Bounds Bounds => new(Transform.Position, System.Numerics.Vector3.Zero);
}
