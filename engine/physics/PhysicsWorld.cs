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
    /// <summary>
    /// A body's Index is its slot in this list or in movers, depending on its type; RemoveAt relies
    /// on that to find the slot without a search.
    /// </summary>
    private readonly List<PhysicsBody> statics = new();
    private readonly List<PhysicsBody> movers = new();
    /// <summary>
    /// Scratch lists for registering and unregistering a rigidbody. They are cleared before and
    /// after use, so neither may be relied on across calls.
    /// </summary>
    private readonly List<ColliderLink> gathered = new();
    private readonly List<PhysicsBody> touchedBodies = new();
    private readonly Action<Arbiter> beginCollide;
    /// <summary>
    /// Raised before use, so the first collider gets id 1 and later ones sort after it.
    /// </summary>
    private int colliderIds;
    /// <summary>
    /// The body and shape being tested while KinematicTriggers runs; the query sink carries just
    /// its owner, so KinematicCandidate reads them from here.
    /// </summary>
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

    /// <summary>
    /// Tests bit b in row a: layers 3 and 5 look at bit 5 (value 32) of ignore[3]. One row is read,
    /// so a pair gives the same answer in either order just when both rows agree.
    /// </summary>
    internal bool LayersIgnored(int a, int b) => (ignore[a] & (1u << b)) != 0;

    /// <summary>
    /// Looks the arbiter up by shape ids, smaller first, as the tracker stores them. An arbiter can
    /// exist without a live contact point, hence the test of the contact bits.
    /// </summary>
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

    /// <summary>
    /// With stepping false, dt is zero and kinematic bodies are placed directly, since a velocity
    /// cannot be worked out from it.
    /// </summary>
    private void Sync(float dt, bool stepping)
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var b = statics[i];
            // An unchanged version skips the body, so a static that does not move costs one
            // comparison per step.
            if (b.Transform.Version == b.Version) continue;
            b.Version = b.Transform.Version;
            // A static body holds exactly one collider: CreateStatic attaches it and Detach
            // removes the body along with it.
            var link = b.Colliders[0];
            link.SeenVersion = b.Version;
            var owner = FindOwner(link.Transform, null);
            if (owner != null)
            {
                // Moved under a rigidbody: it joins that body.
                Detach(link);
                Attach(link, owner);
                if (owner.IsDynamic) RecomputeMass(owner);
                // Detach filled slot i with the last static. In a list A B C D with i = 1, D now
                // sits in slot 1, and stepping back makes the loop visit it.
                i--;
                continue;
            }
            // The collider shares its body's transform, so its relative pose is fixed; a plain
            // move needs no new shapes, just Place.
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
                    // Relative positions are in world units, so a new body scale moves and resizes
                    // every child. The child's scale and pose are stored first because Rebuild
                    // reads both.
                    foreach (var link in b.Colliders) { link.Scale = link.Transform.LossyScale; RelativePose(link, b); Rebuild(link); }
                    massDirty = true;
                }
                // A kinematic body is left alone while stepping, because DriveKinematic needs the
                // distance between the old solver pose and the new transform to form a velocity.
                if (!b.IsKinematic || !stepping) Place(b);
            }
            // Runs even when the transform has not moved: the distance is then zero, which stops a
            // body that was sweeping in the step before.
            if (b.IsKinematic && stepping) DriveKinematic(b, dt);
            for (int k = 0; k < b.Colliders.Count; k++)
            {
                var link = b.Colliders[k];
                // A collider on the body's own transform has no relative pose to update, so the
                // body's own check above covers it.
                if (link.Transform == t || link.Transform.Version == link.SeenVersion) continue;
                link.SeenVersion = link.Transform.Version;
                var owner = FindOwner(link.Transform, null);
                if (owner != b)
                {
                    Detach(link);
                    if (owner != null) { Attach(link, owner); if (owner.IsDynamic) RecomputeMass(owner); }
                    else CreateStatic(link);
                    massDirty = true;
                    // Detach closed the gap in the list, so the next collider now stands at k and
                    // would be skipped without this.
                    k--;
                    continue;
                }
                RelativePose(link, b);
                // ScaleChanged stores the new scale before Rebuild uses it. UpdateInPlace returns
                // false for meshes and for colliders without exactly one shape, and those are
                // rebuilt too.
                if (ScaleChanged(link) || !UpdateInPlace(link)) Rebuild(link);
                if (!link.IsTrigger) massDirty = true;
            }
            // Done once after the loop, however many colliders moved, since RecomputeMass goes
            // over all of them.
            if (massDirty && b.IsDynamic) RecomputeMass(b);
        }
    }

    /// <summary>
    /// Also stores the new scale, so a second call with no further change returns false; whoever
    /// gets true must rebuild the shapes.
    /// </summary>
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
                    // The tree matches bounding boxes only; KinematicCandidate makes the exact
                    // test.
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

    /// <summary>
    /// Receives each shape whose box meets the current one, and runs the cheap rejections before
    /// the exact overlap test.
    /// </summary>
    private void KinematicCandidate(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape other || kinematicQueryShape is not { } shape) return;
        var self = ((IOwnedShape)shape).Link;
        var otherBody = other.Link.Body;
        // Shapes on the same body do not count, and pairs with a dynamic body already come through
        // the narrow-phase filter.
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
        // Trigger calls pass on just the other collider, so a zero normal, depth and velocity are
        // enough; Touch takes the midpoint of the two box centres as the point.
        contacts.Touch(self, other.Link, true, pa, pb, Vector3.Zero, 0, Vector3.Zero, shape.ShapeId, otherShape.ShapeId);
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        // The solver combines by the larger value; colliders here average, as the scene data expects.
        if (arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b) return;
        ref var data = ref arbiter.Handle.Data;
        // Friction 0.6 against 0.2 gives 0.4. Each side is itself the mean over its body's solid
        // colliders, see UpdateMaterial.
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
            // Runs before the touch is recorded because it takes the contact by reference and may
            // adjust it, or reject it altogether.
            if ((shapeA is TriangleShape || shapeB is TriangleShape)
                && !edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            bool trigger = a.Link.IsTrigger || b.Link.IsTrigger;
            // Shapes up to a thousandth of a unit apart still count as touching, so a resting
            // contact does not flicker between exit and enter.
            if (penetration >= -1e-3f)
                physics.contacts.Touch(a.Link, b.Link, trigger, pointA.ToN(), pointB.ToN(), normal.ToN(), penetration,
                    (shapeB.Velocity - shapeA.Velocity).ToN(), shapeA.ShapeId, shapeB.ShapeId);
            return !trigger;
        }
    }
}
