using System.Numerics;

namespace Tidechase.Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body: the object's colliders, and those of its children that have no rigidbody of their own, move
/// with it as one. A dynamic body writes its pose to the transform after every step; a kinematic one follows its
/// transform (and pushes what it meets). A transform moved by code since the last step moves the body there.
/// Freezes work on world axes: a frozen rotation axis has infinite inertia, a frozen position axis never moves.
/// </summary>
public sealed class Rigidbody : Component
{
    [SceneData] private float mass = 1f;
    [SceneData] private float drag;
    [SceneData] private float angularDrag = 0.05f;
    [SceneData] private bool useGravity = true;
    [SceneData] private bool isKinematic;
    [SceneData] private RigidbodyConstraints constraints;

    internal PhysicsBody? Body;
    internal Vector3 StoredVelocity, StoredAngularVelocity;
    internal bool HasExplicitCenterOfMass;
    internal Vector3 ExplicitCenterOfMass;

    // Forces wait for the next step, as they would in any engine that steps at a fixed rate.
    internal bool HasPendingForces;
    internal Vector3 PendingForce, PendingAcceleration, PendingImpulse, PendingVelocityChange;
    internal Vector3 PendingTorque, PendingAngularAcceleration, PendingAngularImpulse, PendingAngularVelocityChange;

    private Physics World => Runtime.Physics;

    /// <summary>
    /// The body lies still and is left out of the step: it has moved slower than 0.1 m/s and 0.1 rad/s for a
    /// second with no force, velocity or pose from game code. Any of those, or a moving body touching it, wakes it.
    /// </summary>
    public bool IsSleeping => Body is { IsDynamic: true } b && !b.J.IsActive;

    /// <summary>Linear velocity in metres per second; setting it takes effect at once and wakes the body (a kinematic body ignores it).</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.J.Velocity.ToN() : StoredVelocity;
        set
        {
            if (!Finite(value, nameof(Velocity))) return;
            if (Body == null) StoredVelocity = value;
            else if (!isKinematic) { Body.J.Velocity = value.ToJ(); Body.J.SetActivationState(true); }
        }
    }

    /// <summary>Angular velocity in degrees per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => (Body != null ? Body.J.AngularVelocity.ToN() : StoredAngularVelocity) * Mathf.Rad2Deg;
        set
        {
            if (!Finite(value, nameof(AngularVelocity))) return;
            var w = value * Mathf.Deg2Rad;
            if (Body == null) StoredAngularVelocity = w;
            else if (!isKinematic) { Body.J.AngularVelocity = w.ToJ(); Body.J.SetActivationState(true); }
        }
    }

    /// <summary>Kilograms; kept between 1e-7 and 1e9.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value)) { if (SceneObject != null) Log.Error($"{this}: mass {value} ignored."); return; }
            mass = Math.Clamp(value, 1e-7f, 1e9f);
            if (Body != null) World.MassChanged(this);
        }
    }

    /// <summary>Linear damping per second (the velocity loses Drag × step of itself each step).</summary>
    public float Drag
    {
        get => drag;
        set { drag = float.IsFinite(value) ? Math.Max(0, value) : drag; if (Body != null) World.ApplySettings(this); }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = float.IsFinite(value) ? Math.Max(0, value) : angularDrag; if (Body != null) World.ApplySettings(this); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { if (useGravity == value) return; useGravity = value; if (Body != null) World.ApplySettings(this); }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            ClearPendingForces();
            if (Body != null) World.KinematicChanged(this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { if (constraints == value) return; constraints = value; if (Body != null) World.ApplySettings(this); }
    }

    /// <summary>
    /// Centre of mass in the object's local space. Computed from the solid colliders (by volume) until it is set;
    /// <see cref="ResetCenterOfMass"/> goes back to the computed one.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (Body != null) return Divide(Body.Com, Body.Scale);
            return HasExplicitCenterOfMass ? ExplicitCenterOfMass : Vector3.Zero;
        }
        set
        {
            if (!Finite(value, nameof(CenterOfMass))) return;
            HasExplicitCenterOfMass = true;
            ExplicitCenterOfMass = value;
            if (Body != null) World.MassChanged(this);
        }
    }

    public void ResetCenterOfMass()
    {
        HasExplicitCenterOfMass = false;
        if (Body != null) World.MassChanged(this);
    }

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    /// <summary>
    /// Adds a force for the next step: Force (newtons, mass applies), Acceleration (m/s², mass ignored), Impulse
    /// (N·s, mass applies) or VelocityChange (m/s, mass ignored). Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !Finite(force, nameof(AddForce))) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            default: PendingVelocityChange += force; break;
        }
        HasPendingForces = true;
    }

    /// <summary>A force at a world point: the force itself, and the turn it gives about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !Finite(force, nameof(AddForceAtPosition)) || !Finite(position, nameof(AddForceAtPosition))) return;
        AddForce(force, mode);
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            // Mass-free modes: the same turn a unit mass spread like this body would get.
            case ForceMode.Acceleration: PendingTorque += torque * mass; break;
            default: PendingAngularImpulse += torque * mass; break;
        }
    }

    /// <summary>Adds a torque (N·m for Force, N·m·s for Impulse; rad/s² and rad/s for the mass-free modes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !Finite(torque, nameof(AddTorque))) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            default: PendingAngularVelocityChange += torque; break;
        }
        HasPendingForces = true;
    }

    internal void ClearPendingForces()
    {
        HasPendingForces = false;
        PendingForce = PendingAcceleration = PendingImpulse = PendingVelocityChange = Vector3.Zero;
        PendingTorque = PendingAngularAcceleration = PendingAngularImpulse = PendingAngularVelocityChange = Vector3.Zero;
    }

    protected internal override void OnEnable() => World.Register(this);
    protected internal override void OnDisable() => World.Unregister(this);
    protected internal override void OnDestroy() => World.Unregister(this);

    private bool Finite(Vector3 v, string what)
    {
        if (JConvert.IsFinite(v)) return true;
        if (SceneObject != null) Log.Error($"{this}: non-finite {what} {v} ignored.");
        return false;
    }

    private static Vector3 Divide(Vector3 a, Vector3 s) =>
        new(MathF.Abs(s.X) > 1e-9f ? a.X / s.X : a.X, MathF.Abs(s.Y) > 1e-9f ? a.Y / s.Y : a.Y, MathF.Abs(s.Z) > 1e-9f ? a.Z / s.Z : a.Z);
}
