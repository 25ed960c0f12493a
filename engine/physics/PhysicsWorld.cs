using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tidechase.Engine;

// The solver side: which bodies exist, keeping them in step with the transforms, and the step itself.
public sealed partial class Physics
{
    /// <summary>A kinematic body that jumps further than this in one step is placed, not swept (it would shove everything).</summary>
    private const float KinematicTeleportDistance = 2f;

    private readonly World world;
    private readonly ContactTracker contacts;
    private readonly SolverFilters filters;
    private readonly List<PhysicsBody> statics = new();
    private readonly List<PhysicsBody> movers = new();
    private readonly List<ColliderLink> gathered = new();
    private readonly List<PhysicsBody> touchedBodies = new();
    private readonly Action<Arbiter> beginCollide;
    private int colliderIds;
    private PhysicsBody? kinematicQueryBody;
    private RigidBodyShape? kinematicQueryShape;

    internal Physics(Runtime runtime)
    {
        this.runtime = runtime;
        world = new World
        {
            // Bodies at rest sleep (sunk props on the sea floor cost nothing); whatever game code does to a body wakes it.
            AllowDeactivation = true,
            Gravity = Gravity.ToJ(),
            // The broad phase keeps its pairs in a table hashed with the process's random seed, so in the regular
            // mode new contacts reach the solver in a different order on every run; this mode sorts them first.
            SolveMode = SolveMode.Deterministic,
        };
        contacts = new ContactTracker(this, runtime);
        filters = new SolverFilters(this);
        world.NarrowPhaseFilter = filters;
        world.BroadPhaseFilter = filters;
        rayFilter = Accepts;
        sweepFilter = Accepts;
        beginCollide = OnBeginCollide;
        SolverSizing.Apply(world, runtime.Log);
    }

    private DynamicTree Tree => world.DynamicTree;
    /// <summary>The solver's own world, for the test that sizes it.</summary>
    internal World SolverWorld => world;

    private bool pairTableGrown;

    private void PairTableGrew()
    {
        pairTableGrown = true;
        var (slots, pairs) = Tree.HashSetInfo;
        runtime.Log.Warning($"Physics: {pairs} pairs of bodies near each other grew the broad phase's pair table to {slots} slots; it stays that size, and each step of this world walks them all.");
    }

    /// <summary>Solver bodies in the world (one per static collider, one per rigidbody).</summary>
    internal int BodyCount => statics.Count + movers.Count;
    internal int ContactPairCount => contacts.PairCount;

    internal bool LayersIgnored(int a, int b) => (ignore[a] & (1u << b)) != 0;

    internal bool SolverStillTouching(ulong lo, ulong hi) =>
        world.GetArbiter(lo, hi, out var arbiter) && (arbiter.Handle.Data.UsageMask & ContactData.MaskContactAll) != 0;

    // ---------------------------------------------------------------- step

    internal void Step(float dt)
    {
        if (!(dt > 0)) return;
        contacts.BeginStep();
        Sync(dt, stepping: true);
        ApplyForces(dt);
        world.Gravity = JConvert.IsFinite(Gravity) ? Gravity.ToJ() : JVector.Zero;
        world.Step(dt, multiThread: false);
        if (!pairTableGrown && Tree.HashSetInfo.TotalSize > SolverSizing.PairSlots) PairTableGrew();
        WriteBack();
        KinematicTriggers();
        contacts.EndStep();
    }

    /// <summary>Pushes every pose that game code gave a transform into the physics world now, instead of at the next step.</summary>
    public void SyncTransforms() => Sync(0, stepping: false);

    private void Sync(float dt, bool stepping)
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var b = statics[i];
            if (b.Transform.Version == b.Version) continue;
            b.Version = b.Transform.Version;
            var link = b.Colliders[0];
            link.SeenVersion = b.Version;
            var owner = FindOwner(link.Transform, null);
            if (owner != null)
            {
                // Moved under a rigidbody: it joins that body.
                Detach(link);
                Attach(link, owner);
                if (owner.IsDynamic) RecomputeMass(owner);
                i--;
                continue;
            }
            if (ScaleChanged(link)) Rebuild(link);
            Place(b);
        }

        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            var t = b.Transform;
            bool massDirty = false;
            if (t.Version != b.Version)
            {
                b.Version = t.Version;
                var s = t.LossyScale;
                if (s != b.Scale)
                {
                    b.Scale = s;
                    foreach (var link in b.Colliders) { link.Scale = link.Transform.LossyScale; RelativePose(link, b); Rebuild(link); }
                    massDirty = true;
                }
                if (!b.IsKinematic || !stepping) Place(b);
            }
            if (b.IsKinematic && stepping) DriveKinematic(b, dt);
            for (int k = 0; k < b.Colliders.Count; k++)
            {
                var link = b.Colliders[k];
                if (link.Transform == t || link.Transform.Version == link.SeenVersion) continue;
                link.SeenVersion = link.Transform.Version;
                var owner = FindOwner(link.Transform, null);
                if (owner != b)
                {
                    Detach(link);
                    if (owner != null) { Attach(link, owner); if (owner.IsDynamic) RecomputeMass(owner); }
                    else CreateStatic(link);
                    massDirty = true;
                    k--;
                    continue;
                }
                RelativePose(link, b);
                if (ScaleChanged(link) || !UpdateInPlace(link)) Rebuild(link);
                if (!link.IsTrigger) massDirty = true;
            }
            if (massDirty && b.IsDynamic) RecomputeMass(b);
        }
    }

    private static bool ScaleChanged(ColliderLink link)
    {
        var s = link.Transform.LossyScale;
        if (s == link.Scale) return false;
        link.Scale = s;
        return true;
    }

    private void DriveKinematic(PhysicsBody b, float dt)
    {
        var t = b.Transform;
        var rot = t.Rotation;
        var target = t.Position + Vector3.Transform(b.Com, rot);
        if (!JConvert.IsFinite(target)) return;
        var j = b.J;
        var from = j.Position.ToN();
        if (Vector3.DistanceSquared(from, target) > KinematicTeleportDistance * KinematicTeleportDistance)
        {
            Place(b);
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            return;
        }
        j.Velocity = ((target - from) / dt).ToJ();
        var dq = rot * Quaternion.Inverse(j.Orientation.ToN());
        if (dq.W < 0) dq = -dq;
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (sinHalf < 1e-7f) { j.AngularVelocity = JVector.Zero; return; }
        float angle = 2f * PortableMath.Atan2(sinHalf, dq.W);
        var axis = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf;
        j.AngularVelocity = (axis * (angle / dt)).ToJ();
    }

    private void ApplyForces(float dt)
    {
        var gravity = JConvert.IsFinite(Gravity) ? Gravity * dt : Vector3.Zero;
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            var rb = b.Rb!;
            if (b.IsDynamic)
            {
                // The solver would apply the gravity it saw at the end of the last step; a switch or a new
                // gravity must count from this step on.
                ref var data = ref b.J.Data;
                var g = rb.UseGravity ? gravity : Vector3.Zero;
                var c = rb.Constraints;
                if ((c & RigidbodyConstraints.FreezePositionX) != 0) g.X = 0;
                if ((c & RigidbodyConstraints.FreezePositionY) != 0) g.Y = 0;
                if ((c & RigidbodyConstraints.FreezePositionZ) != 0) g.Z = 0;
                data.DeltaVelocity = g.ToJ();
                data.DeltaAngularVelocity = JVector.Zero;
            }
            if (!rb.HasPendingForces) continue;
            if (b.IsDynamic)
            {
                b.J.SetActivationState(true);
                float invMass = 1f / rb.Mass;
                var dv = (rb.PendingForce * invMass + rb.PendingAcceleration) * dt + rb.PendingImpulse * invMass + rb.PendingVelocityChange;
                var angularImpulse = (rb.PendingTorque * dt + rb.PendingAngularImpulse).ToJ();
                var dw = JVector.Transform(angularImpulse, b.J.Data.InverseInertiaWorld).ToN()
                         + rb.PendingAngularAcceleration * dt + rb.PendingAngularVelocityChange;
                if (dv != Vector3.Zero) b.J.Velocity = (b.J.Velocity.ToN() + dv).ToJ();
                if (dw != Vector3.Zero) b.J.AngularVelocity = (b.J.AngularVelocity.ToN() + dw).ToJ();
            }
            rb.ClearPendingForces();
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            // A sleeping body did not move, and its transform already holds the pose it sleeps in.
            if (b.IsDynamic && !b.J.IsActive) continue;
            var t = b.Transform;
            if (b.IsDynamic)
            {
                var q = b.J.Orientation.ToN();
                var p = b.J.Position.ToN() - Vector3.Transform(b.Com, q);
                // A body that does not turn keeps its transform's rotation exactly (no drift from round trips).
                if (MathF.Abs(Quaternion.Dot(q, t.Rotation)) < 1f - 1e-7f) t.SetPositionAndRotation(p, q);
                else t.Position = p;
            }
            b.Version = t.Version;
            for (int k = 0; k < b.Colliders.Count; k++) b.Colliders[k].SeenVersion = b.Colliders[k].Transform.Version;
        }
    }

    /// <summary>The solver only pairs bodies when one is dynamic; kinematic triggers against the rest are found here.</summary>
    private void KinematicTriggers()
    {
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            if (!b.IsKinematic) continue;
            kinematicQueryBody = b;
            foreach (var link in b.Colliders)
                foreach (var shape in link.Shapes)
                {
                    kinematicQueryShape = shape;
                    var sink = new KinematicSink(this);
                    var box = shape.WorldBoundingBox;
                    Tree.Query(ref sink, box);
                }
        }
        kinematicQueryBody = null;
        kinematicQueryShape = null;
    }

    private struct KinematicSink(Physics owner) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => owner.KinematicCandidate(item);
    }

    private void KinematicCandidate(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape other || kinematicQueryShape is not { } shape) return;
        var self = ((IOwnedShape)shape).Link;
        var otherBody = other.Link.Body;
        if (otherBody == null || otherBody == kinematicQueryBody || otherBody.IsDynamic) return;
        // A pair of kinematic bodies is seen from both sides; take it once.
        if (otherBody.IsKinematic && other.Link.Id < self.Id) return;
        if (!self.IsTrigger && !other.Link.IsTrigger) return;
        if (LayersIgnored(self.Layer, other.Link.Layer)) return;
        var otherShape = (RigidBodyShape)proxy;
        ref var a = ref shape.RigidBody.Data;
        ref var o = ref otherShape.RigidBody.Data;
        if (!NarrowPhase.Overlap(shape, otherShape, a.Orientation, o.Orientation, a.Position, o.Position)) return;
        var pa = shape.WorldBoundingBox.Center.ToN();
        var pb = otherShape.WorldBoundingBox.Center.ToN();
        contacts.Touch(self, other.Link, true, pa, pb, Vector3.Zero, 0, Vector3.Zero, shape.ShapeId, otherShape.ShapeId);
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        // The solver combines by the larger value; colliders here average, as the scene data expects.
        if (arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b) return;
        ref var data = ref arbiter.Handle.Data;
        data.Friction = (a.Friction + b.Friction) * 0.5f;
        data.Restitution = (a.Bounciness + b.Bounciness) * 0.5f;
    }

    /// <summary>The layer matrix before the narrow phase, and triggers after it: a trigger contact is recorded, never solved.</summary>
    private sealed class SolverFilters(Physics physics) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter edges = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is IOwnedShape a && proxyB is IOwnedShape b && !physics.LayersIgnored(a.Link.Layer, b.Link.Layer);

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not IOwnedShape a || shapeB is not IOwnedShape b) return false;
            if ((shapeA is TriangleShape || shapeB is TriangleShape)
                && !edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            bool trigger = a.Link.IsTrigger || b.Link.IsTrigger;
            if (penetration >= -1e-3f)
                physics.contacts.Touch(a.Link, b.Link, trigger, pointA.ToN(), pointB.ToN(), normal.ToN(), penetration,
                    (shapeB.Velocity - shapeA.Velocity).ToN(), shapeA.ShapeId, shapeB.ShapeId);
            return !trigger;
        }
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (c.SceneObject == null || c.PendingDestroy) return;
        var link = c.Link ??= new ColliderLink(c, ++colliderIds);
        if (link.Body != null) return;
        var owner = FindOwner(link.Transform, null);
        if (owner == null) { CreateStatic(link); return; }
        Attach(link, owner);
        if (owner.IsDynamic) RecomputeMass(owner);
    }

    internal void Unregister(Collider c)
    {
        var link = c.Link;
        if (link?.Body == null) return;
        // Ended while the link still knows its body, so the body's object hears the exits too.
        contacts.Remove(link);
        var body = Detach(link);
        if (body != null && body.IsDynamic) RecomputeMass(body);
    }

    /// <summary>The collider's shape changed (size, axis, mesh): rebuilt or updated in place.</summary>
    internal void Reshape(Collider c)
    {
        var link = c.Link;
        if (link?.Body is not { } body) return;
        if (!UpdateInPlace(link)) Rebuild(link);
        if (body.IsDynamic && !link.IsTrigger) RecomputeMass(body);
    }

    /// <summary>A trigger switch changes how the solver treats every pair: the collider leaves and comes back.</summary>
    internal void Rejoin(Collider c)
    {
        if (c.Link?.Body == null) return;
        Unregister(c);
        Register(c);
    }

    internal void MaterialChanged(Collider c)
    {
        if (c.Link?.Body is { } body) UpdateMaterial(body);
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.Body != null || rb.SceneObject == null || rb.PendingDestroy) return;
        var t = rb.Transform;
        var j = world.CreateRigidBody();
        SolverSizing.ReserveContactLists(j);
        var b = new PhysicsBody(rb, t, j) { Scale = t.LossyScale, Version = t.Version, Index = movers.Count };
        movers.Add(b);
        rb.Body = b;
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.EnableGyroscopicForces = false;
        Place(b);
        ApplySettings(rb);

        gathered.Clear();
        Gather(t, true);
        touchedBodies.Clear();
        foreach (var link in gathered)
        {
            var old = Detach(link);
            if (old != null && old.IsDynamic && !touchedBodies.Contains(old)) touchedBodies.Add(old);
            Attach(link, b);
        }
        gathered.Clear();
        foreach (var old in touchedBodies) RecomputeMass(old);
        touchedBodies.Clear();
        if (b.IsDynamic) RecomputeMass(b);
        else UpdateMaterial(b);
        if (!b.IsKinematic)
        {
            j.Velocity = rb.StoredVelocity.ToJ();
            j.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        j.BeginCollide += beginCollide;
    }

    internal void Unregister(Rigidbody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        rb.StoredVelocity = b.J.Velocity.ToN();
        rb.StoredAngularVelocity = b.J.AngularVelocity.ToN();
        rb.Body = null;
        RemoveMover(b);
        gathered.Clear();
        gathered.AddRange(b.Colliders);
        foreach (var link in gathered) if (!IsLive(link.Collider)) contacts.Remove(link);
        foreach (var link in gathered) { link.Body = null; link.Shapes.Clear(); link.Inner = null; }
        b.Colliders.Clear();
        b.J.BeginCollide -= beginCollide;
        world.Remove(b.J);
        touchedBodies.Clear();
        foreach (var link in gathered)
        {
            if (!IsLive(link.Collider)) continue;
            // Still in the scene: it falls back to an outer body, or stands on its own as static.
            var owner = FindOwner(link.Transform, null);
            if (owner == null) { CreateStatic(link); continue; }
            Attach(link, owner);
            if (owner.IsDynamic && !touchedBodies.Contains(owner)) touchedBodies.Add(owner);
        }
        gathered.Clear();
        foreach (var owner in touchedBodies) RecomputeMass(owner);
        touchedBodies.Clear();
    }

    /// <summary>Motion type, gravity, damping and axis locks from the component.</summary>
    internal void ApplySettings(Rigidbody rb)
    {
        if (rb.Body is not { } b) return;
        var j = b.J;
        float step = runtime.Time.FixedDeltaTime;
        if (j.AffectedByGravity != rb.UseGravity) j.SetActivationState(true);
        j.AffectedByGravity = rb.UseGravity;
        j.Damping = (Math.Clamp(rb.Drag * step, 0f, 1f), Math.Clamp(rb.AngularDrag * step, 0f, 1f));
        var allowed = MotionAxes.All;
        var c = rb.Constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        if (j.AllowedMotion != allowed) j.AllowedMotion = allowed;
    }

    internal void KinematicChanged(Rigidbody rb)
    {
        if (rb.Body is not { } b) return;
        var j = b.J;
        var wanted = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (j.MotionType == wanted) return;
        j.MotionType = wanted;
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        // Meshes are triangles on a kinematic body and hulls on a dynamic one.
        foreach (var link in b.Colliders)
            if (link.Collider is MeshCollider) Rebuild(link);
        if (b.IsDynamic) RecomputeMass(b);
        b.Version = b.Transform.Version;
        Place(b);
    }

    internal void MassChanged(Rigidbody rb)
    {
        if (rb.Body is { IsDynamic: true } b) RecomputeMass(b);
    }

    private void CreateStatic(ColliderLink link)
    {
        var t = link.Transform;
        var j = world.CreateRigidBody();
        SolverSizing.ReserveContactLists(j);
        var b = new PhysicsBody(null, t, j) { Scale = t.LossyScale, Version = t.Version, Index = statics.Count };
        statics.Add(b);
        j.MotionType = MotionType.Static;
        Place(b);
        Attach(link, b);
        UpdateMaterial(b);
    }

    private void Attach(ColliderLink link, PhysicsBody b)
    {
        link.Body = b;
        b.Colliders.Add(link);
        link.SeenVersion = link.Transform.Version;
        link.Scale = link.Transform.LossyScale;
        RelativePose(link, b);
        Build(link);
        foreach (var s in link.Shapes) b.J.AddShape(s, MassInertiaUpdateMode.Preserve);
        if (b.IsStatic) UpdateMaterial(b);
    }

    /// <summary>Takes a collider off its body; a static body goes with it. Returns the body it left.</summary>
    private PhysicsBody? Detach(ColliderLink link)
    {
        var b = link.Body;
        if (b == null) return null;
        link.Body = null;
        b.Colliders.Remove(link);
        if (b.IsStatic)
        {
            RemoveAt(statics, b);
            world.Remove(b.J);
        }
        else
        {
            foreach (var s in link.Shapes) b.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            UpdateMaterial(b);
        }
        link.Shapes.Clear();
        link.Inner = null;
        return b.IsStatic ? null : b;
    }

    private void Rebuild(ColliderLink link)
    {
        var b = link.Body!;
        foreach (var s in link.Shapes) b.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        link.Shapes.Clear();
        link.Inner = null;
        Build(link);
        foreach (var s in link.Shapes) b.J.AddShape(s, MassInertiaUpdateMode.Preserve);
    }

    private void RemoveMover(PhysicsBody b) => RemoveAt(movers, b);

    private static void RemoveAt(List<PhysicsBody> list, PhysicsBody b)
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[b.Index] = moved;
        moved.Index = b.Index;
        list.RemoveAt(last);
    }

    private void Place(PhysicsBody b)
    {
        var t = b.Transform;
        var rot = t.Rotation;
        var pos = t.Position;
        if (!JConvert.IsFinite(pos) || !float.IsFinite(rot.W + rot.X + rot.Y + rot.Z))
        {
            runtime.Log.Error($"Physics: {t.Path} has a non-finite pose; its body stays where it was.");
            return;
        }
        b.J.Orientation = rot.ToJ();
        b.J.Position = (pos + Vector3.Transform(b.Com, rot)).ToJ();
    }

    private static void RelativePose(ColliderLink link, PhysicsBody b)
    {
        if (link.Transform == b.Transform) { link.RelPos = Vector3.Zero; link.RelRot = Quaternion.Identity; return; }
        var inv = Quaternion.Inverse(b.Transform.Rotation);
        link.RelPos = Vector3.Transform(link.Transform.Position - b.Transform.Position, inv);
        link.RelRot = Quaternion.Normalize(inv * link.Transform.Rotation);
    }

    /// <summary>The nearest rigidbody above (or on) a transform that is in the world.</summary>
    private static PhysicsBody? FindOwner(Transform? t, Rigidbody? exclude)
    {
        for (; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb != exclude && rb.Body != null && !rb.PendingDestroy) return rb.Body;
        }
        return null;
    }

    /// <summary>Registered colliders of a rigidbody's subtree, stopping at objects with a rigidbody of their own.</summary>
    private void Gather(Transform t, bool root)
    {
        var comps = t.SceneObject.Components;
        if (!root)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { PendingDestroy: false }) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Link.Body: not null } c) gathered.Add(c.Link!);
        for (int i = 0; i < t.ChildCount; i++) Gather(t.GetChild(i), false);
    }

    private static bool IsLive(Collider c)
    {
        if (c.PendingDestroy || !c.Enabled || c.SceneObject.IsDestroyed) return false;
        for (var t = c.Transform; t != null; t = t.Parent)
            if (!t.SceneObject.ActiveSelf || t.SceneObject.PendingDestroy) return false;
        return true;
    }

    private static void UpdateMaterial(PhysicsBody b)
    {
        float f = 0, e = 0;
        int n = 0;
        foreach (var link in b.Colliders)
        {
            if (link.IsTrigger) continue;
            f += link.Collider.Friction;
            e += link.Collider.Bounciness;
            n++;
        }
        b.Friction = n > 0 ? Math.Max(0, f / n) : 0.6f;
        b.Bounciness = n > 0 ? Math.Clamp(e / n, 0, 1) : 0;
        b.J.Friction = b.Friction;
        b.J.Restitution = b.Bounciness;
    }

    // ---------------------------------------------------------------- shapes

    /// <summary>Makes the solver shapes of a collider for its current body, pose and scale.</summary>
    private void Build(ColliderLink link)
    {
        var c = link.Collider;
        var b = link.Body!;
        var s = link.Scale;
        var basePos = link.RelPos - b.Com;
        var baseRot = link.RelRot;
        try
        {
            if (c is MeshCollider mc)
            {
                var mesh = mc.SharedMesh;
                link.Mesh = mesh;
                link.MeshVersion = mesh?.Version ?? 0;
                if (mesh == null || mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) return;
                if (!mc.Convex && !b.IsDynamic) { BuildTriangles(link, mesh, basePos, baseRot); return; }
            }
            var inner = c.CreateShape(link, s);
            if (inner == null) return;
            link.Inner = inner;
            var t = basePos + Vector3.Transform(c.LocalCenter * s, baseRot);
            var r = baseRot * c.LocalAxis;
            // A shape that sits right on the body's origin goes in bare: the wrapper costs every support call.
            bool wrap = t.LengthSquared() > 1e-12f || !JConvert.IsIdentity(r);
            link.Shapes.Add(wrap ? new OwnedTransformed(link, inner, t.ToJ(), JConvert.Rotation(r)) : inner);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or TriangleMesh.DegenerateTriangleException)
        {
            link.Shapes.Clear();
            link.Inner = null;
            runtime.Log.Error($"Physics: {link.Transform.Path} ({c.GetType().Name}) has no usable shape: {ex.Message}");
        }
    }

    private static void BuildTriangles(ColliderLink link, Mesh mesh, Vector3 basePos, Quaternion baseRot)
    {
        var src = mesh.Vertices;
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = (basePos + Vector3.Transform(src[i] * link.Scale, baseRot)).ToJ();
        var tris = mesh.Triangles;
        int count = tris.Length - tris.Length % 3;
        var tm = new TriangleMesh(verts, tris.AsSpan(0, count), true);
        for (int i = 0; i < tm.Indices.Length; i++) link.Shapes.Add(new OwnedTriangle(link, tm, i));
    }

    /// <summary>Moves or resizes a single convex shape without making a new one (a capsule stretched every frame).</summary>
    private bool UpdateInPlace(ColliderLink link)
    {
        if (link.Inner is not { } inner || link.Shapes.Count != 1 || link.Collider is MeshCollider) return false;
        var c = link.Collider;
        var b = link.Body!;
        if (!c.UpdateShape(inner, link.Scale)) return false;
        var t = link.RelPos - b.Com + Vector3.Transform(c.LocalCenter * link.Scale, link.RelRot);
        var r = link.RelRot * c.LocalAxis;
        var shape = link.Shapes[0];
        if (shape is OwnedTransformed w)
        {
            w.Transformation = JConvert.Rotation(r);
            w.Translation = t.ToJ();
        }
        else if (t.LengthSquared() > 1e-12f || !JConvert.IsIdentity(r)) return false;
        Tree.Update(shape);
        return true;
    }

    /// <summary>Mass, centre of mass and inertia from the solid shapes (triggers weigh nothing), scaled to the body's mass.</summary>
    private void RecomputeMass(PhysicsBody b)
    {
        var rb = b.Rb!;
        float total = 0;
        var weighted = Vector3.Zero;
        var inertia = JSymmetricMatrix.Zero;
        foreach (var link in b.Colliders)
        {
            if (link.IsTrigger) continue;
            foreach (var shape in link.Shapes)
            {
                if (shape is TriangleShape) continue;
                shape.CalculateMassInertia(out var i, out var com, out float m);
                if (!(m > 0) || !float.IsFinite(m)) continue;
                total += m;
                weighted += com.ToN() * m;
                inertia += i;
            }
        }
        // Everything above is about the current solver origin (the old centre of mass).
        var geometric = total > 0 ? weighted / total : -b.Com;
        var target = rb.HasExplicitCenterOfMass ? rb.ExplicitCenterOfMass * b.Scale - b.Com : geometric;
        float mass = rb.Mass;
        JSymmetricMatrix about;
        if (total > 0)
        {
            var g = geometric.ToJ();
            var e = (target - geometric).ToJ();
            var atCom = inertia - total * (g.LengthSquared() * JSymmetricMatrix.Identity - JSymmetricMatrix.Outer(g));
            about = (mass / total) * (atCom + total * (e.LengthSquared() * JSymmetricMatrix.Identity - JSymmetricMatrix.Outer(e)));
        }
        else about = 0.1f * mass * JSymmetricMatrix.Identity;

        // Shifts below a hundredth of a millimetre are rounding, not a new centre of mass.
        if (target.LengthSquared() > 1e-10f)
        {
            var shift = target.ToJ();
            b.Com += target;
            var rot = b.J.Orientation;
            b.J.Position += JVector.Transform(shift, rot);
            foreach (var link in b.Colliders)
            {
                if (link.Shapes.Count == 1 && link.Shapes[0] == link.Inner) { Rebuild(link); continue; }
                foreach (var shape in link.Shapes)
                    if (shape is OwnedTransformed w) w.Translation -= shift;
            }
        }
        try { b.J.SetMassInertia(about, mass); }
        catch (ArgumentException) { b.J.SetMassInertia(0.1f * mass * JSymmetricMatrix.Identity, mass); }
        UpdateMaterial(b);
    }
}
