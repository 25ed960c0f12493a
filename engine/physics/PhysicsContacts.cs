using System.Numerics;
using System.Runtime.InteropServices;

namespace Tidechase.Engine;

/// <summary>
/// Which collider pairs touch, step by step, and the enter/stay/exit calls that follow. Pairs are kept by collider
/// id, so calls come in the same order on every run; nothing here allocates once the tables have grown.
/// </summary>
internal sealed class ContactTracker
{
    private enum Kind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    private readonly struct PairKey(int a, int b) : IEquatable<PairKey>, IComparable<PairKey>
    {
        public readonly int A = a, B = b;
        public bool Equals(PairKey o) => A == o.A && B == o.B;
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => A * 73856093 ^ B;
        public int CompareTo(PairKey o) => A != o.A ? A.CompareTo(o.A) : B.CompareTo(o.B);
    }

    private struct Pair
    {
        public ColliderLink A, B;
        public bool Trigger;
        public int FirstStep, LastStep;
        public float Depth;
        public Vector3 Point, Normal, RelativeVelocity; // normal from A to B; velocity of B relative to A
        public ulong ShapeLo, ShapeHi;
    }

    private struct Event
    {
        public Kind Kind;
        public Collider A, B;
        public SceneObject? ABody, BBody;
        public Vector3 Point, Normal, RelativeVelocity;
    }

    private readonly Physics physics;
    private readonly Runtime runtime;
    private readonly Dictionary<PairKey, Pair> pairs = new();
    private readonly List<PairKey> order = new();
    private List<Event> pending = new();
    private List<Event> dispatching = new();
    private readonly Collision collision = new();
    private int step;

    public ContactTracker(Physics physics, Runtime runtime)
    {
        this.physics = physics;
        this.runtime = runtime;
    }

    public int Step => step;
    public int PairCount => pairs.Count;

    public void BeginStep() => step++;

    /// <summary>Records that two colliders touch in this step; for a solid pair, the deepest contact is kept.</summary>
    public void Touch(ColliderLink a, ColliderLink b, bool trigger, Vector3 pointA, Vector3 pointB, Vector3 normal,
        float depth, Vector3 relativeVelocity, ulong shapeA, ulong shapeB)
    {
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            (pointA, pointB) = (pointB, pointA);
            normal = -normal;
            relativeVelocity = -relativeVelocity;
        }
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, new PairKey(a.Id, b.Id), out bool exists);
        if (!exists)
        {
            p.A = a;
            p.B = b;
            p.FirstStep = step;
            p.LastStep = step - 1;
            a.PairCount++;
            b.PairCount++;
        }
        p.Trigger = trigger;
        if (p.LastStep != step || depth > p.Depth)
        {
            p.Depth = depth;
            p.Point = (pointA + pointB) * 0.5f;
            p.Normal = normal;
            p.RelativeVelocity = relativeVelocity;
            p.ShapeLo = Math.Min(shapeA, shapeB);
            p.ShapeHi = Math.Max(shapeA, shapeB);
        }
        p.LastStep = step;
    }

    /// <summary>A collider left the world: every pair it was in ends, and the exits go out after the next step.</summary>
    public void Remove(ColliderLink link)
    {
        if (link.PairCount == 0) return;
        order.Clear();
        foreach (var (key, p) in pairs)
            if (p.A == link || p.B == link) order.Add(key);
        CollectionsMarshal.AsSpan(order).Sort();
        foreach (var key in order)
        {
            var p = pairs[key];
            pairs.Remove(key);
            p.A.PairCount--;
            p.B.PairCount--;
            pending.Add(MakeEvent(p.Trigger ? Kind.TriggerExit : Kind.CollisionExit, in p));
        }
        order.Clear();
    }

    /// <summary>Turns this step's touches into calls and makes them, in pair order after any queued exits.</summary>
    public void EndStep()
    {
        (pending, dispatching) = (dispatching, pending);
        order.Clear();
        foreach (var key in pairs.Keys) order.Add(key);
        CollectionsMarshal.AsSpan(order).Sort();
        foreach (var key in order)
        {
            ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
            // A resting solid contact the narrow phase did not report this step still holds while the solver keeps it.
            if (p.LastStep != step && !p.Trigger && physics.SolverStillTouching(p.ShapeLo, p.ShapeHi)) p.LastStep = step;
            if (p.LastStep == step)
                dispatching.Add(MakeEvent(p.Trigger
                    ? p.FirstStep == step ? Kind.TriggerEnter : Kind.TriggerStay
                    : p.FirstStep == step ? Kind.CollisionEnter : Kind.CollisionStay, in p));
            else
            {
                dispatching.Add(MakeEvent(p.Trigger ? Kind.TriggerExit : Kind.CollisionExit, in p));
                p.A.PairCount--;
                p.B.PairCount--;
                pairs.Remove(key);
            }
        }
        order.Clear();

        // Calls may switch colliders off or destroy them; what that ends is queued in the other list for next time.
        for (int i = 0; i < dispatching.Count; i++) Dispatch(dispatching[i]);
        dispatching.Clear();
    }

    public void Clear()
    {
        pairs.Clear();
        pending.Clear();
    }

    private static Event MakeEvent(Kind kind, in Pair p) => new()
    {
        Kind = kind,
        A = p.A.Collider,
        B = p.B.Collider,
        ABody = BodyObject(p.A),
        BBody = BodyObject(p.B),
        Point = p.Point,
        Normal = p.Normal,
        RelativeVelocity = p.RelativeVelocity,
    };

    private static SceneObject? BodyObject(ColliderLink l)
    {
        var rb = l.Body?.Rb;
        return rb == null || rb.SceneObject == l.Object ? null : rb.SceneObject;
    }

    private void Dispatch(in Event e)
    {
        bool trigger = e.Kind <= Kind.TriggerExit;
        // Side A hears about B: the normal points from B towards A and the velocity is B's relative to A.
        Send(e.A.SceneObject, e.Kind, e.B, trigger, e.Point, -e.Normal, e.RelativeVelocity);
        if (e.ABody != null) Send(e.ABody, e.Kind, e.B, trigger, e.Point, -e.Normal, e.RelativeVelocity);
        Send(e.B.SceneObject, e.Kind, e.A, trigger, e.Point, e.Normal, -e.RelativeVelocity);
        if (e.BBody != null) Send(e.BBody, e.Kind, e.A, trigger, e.Point, e.Normal, -e.RelativeVelocity);
    }

    private void Send(SceneObject? o, Kind kind, Collider other, bool trigger, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return;
        var hook = trigger ? Hooks.Trigger : Hooks.Collision;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Has(hook) || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case Kind.TriggerStay: c.OnTriggerStay(other); break;
                    case Kind.TriggerExit: c.OnTriggerExit(other); break;
                    default:
                        collision.Collider = other;
                        collision.Point = point;
                        collision.Normal = normal;
                        collision.RelativeVelocity = relativeVelocity;
                        if (kind == Kind.CollisionEnter) c.OnCollisionEnter(collision);
                        else if (kind == Kind.CollisionStay) c.OnCollisionStay(collision);
                        else c.OnCollisionExit(collision);
                        break;
                }
            }
            catch (Exception ex) { runtime.ReportException(c, ex); }
        }
    }
}
