/*
 * Gives each registered collider one PhysicsBody: that of the nearest registered rigidbody on or
 * above its transform, or a static body of its own when there is none. FindOwner makes that
 * choice, and Attach and Detach carry it out for the register calls here and for Sync. Shapes come
 * and go with MassInertiaUpdateMode.Preserve, so callers run RecomputeMass once a dynamic body's
 * colliders have settled. The lists gathered and touchedBodies are shared scratch, filled and
 * emptied within a single call.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tidechase.Engine;

// Colliders and bodies joining and leaving the solver, and their settings reaching it.
public sealed partial class Physics
{
    /// <summary>
    /// The link is created once and stays on the collider, so its Id survives leaving and
    /// rejoining. A link that already has a body makes a repeated call do nothing.
    /// </summary>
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
        // Detach returns null when the collider's static body went with it, so only a surviving
        // rigidbody is weighed again.
        if (body != null && body.IsDynamic) RecomputeMass(body);
    }

    /// <summary>The collider's shape changed (size, axis, mesh): rebuilt or updated in place.</summary>
    internal void Reshape(Collider c)
    {
        var link = c.Link;
        if (link?.Body is not { } body) return;
        if (!UpdateInPlace(link)) Rebuild(link);
        // RecomputeMass skips triggers, so reshaping one cannot change the result.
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

    /// <summary>
    /// Takes over the colliders of the subtree, whether they stood as statics or belonged to an
    /// outer rigidbody.
    /// </summary>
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
        // Com is still zero here, so the solver body starts at the transform's origin;
        // RecomputeMass later shifts it to the centre of mass.
        Place(b);
        ApplySettings(rb);

        gathered.Clear();
        Gather(t, true);
        touchedBodies.Clear();
        foreach (var link in gathered)
        {
            var old = Detach(link);
            // Each former dynamic owner is noted once and weighed after the loop, when all the
            // colliders it loses are gone.
            if (old != null && old.IsDynamic && !touchedBodies.Contains(old)) touchedBodies.Add(old);
            Attach(link, b);
        }
        gathered.Clear();
        foreach (var old in touchedBodies) RecomputeMass(old);
        touchedBodies.Clear();
        // RecomputeMass ends with UpdateMaterial, so only the kinematic case needs the direct
        // call.
        if (b.IsDynamic) RecomputeMass(b);
        else UpdateMaterial(b);
        // Restores the motion that Unregister saved. A kinematic body gets its velocity from
        // DriveKinematic at each step instead.
        if (!b.IsKinematic)
        {
            j.Velocity = rb.StoredVelocity.ToJ();
            j.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        // The delegate is held in a field so that Unregister removes the same instance.
        j.BeginCollide += beginCollide;
    }

    internal void Unregister(Rigidbody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        rb.StoredVelocity = b.J.Velocity.ToN();
        rb.StoredAngularVelocity = b.J.AngularVelocity.ToN();
        // Must be cleared before the FindOwner calls below, or the search would hand the colliders
        // back to this body.
        rb.Body = null;
        RemoveMover(b);
        gathered.Clear();
        // A copy, because b.Colliders is emptied before the links find new owners.
        gathered.AddRange(b.Colliders);
        // Colliders that leave the scene too end their contacts here, while their links still know
        // the body.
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
        // A sleeping body has to wake when gravity is switched, or it would go on resting as if
        // nothing had changed. The comparison needs the old value, so it comes before the
        // assignment.
        if (j.AffectedByGravity != rb.UseGravity) j.SetActivationState(true);
        j.AffectedByGravity = rb.UseGravity;
        // Drag is per second and the solver wants a fraction per step: drag 2 with a 0.02 s step
        // gives 0.04, while drag 60 gives 1.2 and is clamped to 1.
        j.Damping = (Math.Clamp(rb.Drag * step, 0f, 1f), Math.Clamp(rb.AngularDrag * step, 0f, 1f));
        // Starts with every axis free and strikes out the frozen ones. ApplyForces checks the
        // position flags again, since it writes gravity into the body's data itself.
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

    /// <summary>
    /// Expects rb.IsKinematic to hold the new value already, because Build reads it through
    /// b.IsDynamic when it picks triangles or a hull.
    /// </summary>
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
        // A kinematic body is skipped; KinematicChanged computes its mass when it turns dynamic.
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

    /// <summary>
    /// The link must be free of any other body. Scale and relative pose are set before Build, which
    /// reads both.
    /// </summary>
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
            // A static body carries a single collider, so the whole body is removed instead of its
            // shapes one by one.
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

    /// <summary>
    /// Leaves the mass to the caller, which lets RecomputeMass itself use this for bare shapes.
    /// Build may produce no shapes (no mesh, unusable geometry); the link then stays attached with
    /// an empty list.
    /// </summary>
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

    /// <summary>
    /// Removes in constant time by moving the last body into the gap, so list order is not kept.
    /// With five bodies, removing index 1 puts the body from index 4 there and sets its Index to 1.
    /// Sync steps its counter back after a Detach to visit the body moved in.
    /// </summary>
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
        // One non-finite component makes the whole sum non-finite, so a single test covers the
        // rotation.
        if (!JConvert.IsFinite(pos) || !float.IsFinite(rot.W + rot.X + rot.Y + rot.Z))
        {
            runtime.Log.Error($"Physics: {t.Path} has a non-finite pose; its body stays where it was.");
            return;
        }
        b.J.Orientation = rot.ToJ();
        // The solver's position is the centre of mass, not the transform's origin: origin (5,0,0)
        // with Com (0,1,0) and no rotation gives (5,1,0). WriteBack subtracts the same offset.
        b.J.Position = (pos + Vector3.Transform(b.Com, rot)).ToJ();
    }

    private static void RelativePose(ColliderLink link, PhysicsBody b)
    {
        // Exact zero and identity, free of rounding, let Build use a centred shape without a
        // wrapper.
        if (link.Transform == b.Transform) { link.RelPos = Vector3.Zero; link.RelRot = Quaternion.Identity; return; }
        var inv = Quaternion.Inverse(b.Transform.Rotation);
        link.RelPos = Vector3.Transform(link.Transform.Position - b.Transform.Position, inv);
        link.RelRot = Quaternion.Normalize(inv * link.Transform.Rotation);
    }

    /// <summary>The nearest rigidbody above (or on) a transform that is in the world.</summary>
    private static PhysicsBody? FindOwner(Transform? t, Rigidbody? exclude)
    {
        // The search begins at the transform itself, and rigidbodies without a solver body are
        // passed over in favour of one further up.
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
        // Only colliders already in the solver are taken; the others look for their owner when
        // they register.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Link.Body: not null } c) gathered.Add(c.Link!);
        for (int i = 0; i < t.ChildCount; i++) Gather(t.GetChild(i), false);
    }

    /// <summary>
    /// An inactive or dying ancestor takes the collider out of the scene as well, so the whole
    /// parent chain is checked.
    /// </summary>
    private static bool IsLive(Collider c)
    {
        if (c.PendingDestroy || !c.Enabled || c.SceneObject.IsDestroyed) return false;
        for (var t = c.Transform; t != null; t = t.Parent)
            if (!t.SceneObject.ActiveSelf || t.SceneObject.PendingDestroy) return false;
        return true;
    }

    /// <summary>
    /// The solver body holds one friction and one restitution, so its solid colliders are averaged:
    /// frictions 0.2 and 0.6 give 0.4. With no solid collider the defaults 0.6 and 0 apply.
    /// OnBeginCollide then averages the two bodies of a pair.
    /// </summary>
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
}
