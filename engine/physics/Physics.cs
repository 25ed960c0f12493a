using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Tidechase.Engine;

/// <summary>
/// The physics world of a runtime, stepped at the fixed 1/60 s step, and its queries. Every query takes a layer
/// mask (bit n = layer n), ignores triggers and disabled colliders, and allocates nothing.
/// </summary>
/// <remarks>
/// Query rules, the same for every query: a ray or cast that starts inside (or overlapping) a collider hits it at
/// distance 0, with the normal facing back along the direction; a hit exactly at the maximum distance counts
/// (within <see cref="DistanceTolerance"/>); a cast that only grazes a surface (touching at zero depth along its
/// whole way) is not promised either way. Poses that game code gives to transforms reach the physics world at the
/// next step, or at once through <see cref="SyncTransforms"/>; colliders switched on, off or changed in shape take
/// effect at once.
/// </remarks>
public sealed partial class Physics
{
    /// <summary>A layer mask with every layer in it.</summary>
    public const int AllLayers = ~0;
    /// <summary>How far past the maximum distance a hit may lie and still count, in metres.</summary>
    public const float DistanceTolerance = 1e-4f;

    private readonly Runtime runtime;
    private readonly uint[] ignore = new uint[32];

    /// <summary>Acceleration on every body that uses gravity, read at each step; a non-finite value counts as none.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Project-wide layer collision matrix.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignoreIt = true)
    {
        a &= 31;
        b &= 31;
        if (ignoreIt) { ignore[a] |= 1u << b; ignore[b] |= 1u << a; }
        else { ignore[a] &= ~(1u << b); ignore[b] &= ~(1u << a); }
    }

    /// <summary>Whether colliders of the two layers pass through each other (queries do not use the matrix).</summary>
    public bool GetIgnoreLayerCollision(int a, int b) => (ignore[a & 31] & (1u << (b & 31))) != 0;

    // ---------------------------------------------------------------- queries

    // The query in progress: the filters read these instead of capturing, so they are built once.
    private int queryMask;
    private int queryStamp;
    private bool queryFound;
    private float queryRadius;
    private Vector3 queryPoint;
    private List<Collider>? queryResults;
    private Collider? queryFirst;
    private int queryCount;

    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private readonly DynamicTree.SweepCastFilterPre sweepFilter;

    private bool Accepts(IDynamicTreeProxy proxy) =>
        proxy is IOwnedShape s && !s.Link.IsTrigger && ((queryMask >> s.Link.Layer) & 1) != 0;

    /// <summary>
    /// The nearest collider along a ray from <paramref name="origin"/> (the direction need not be unit length).
    /// Starting inside a shape: a hit at distance 0, the point the origin, the normal −direction. A surface exactly at
    /// <paramref name="maxDistance"/> counts; its distance is reported no larger than maxDistance. maxDistance 0 hits
    /// only a shape the origin is in (or a surface within the tolerance); +∞ is unlimited. A miss, a zero or
    /// non-finite direction or origin, and a negative or NaN maxDistance return false with a default hit. Mesh
    /// colliders are one-sided: a ray from behind passes through.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!Direction(ref direction) || !JConvert.IsFinite(origin) || !(maxDistance >= 0)) return false;
        queryMask = layerMask;
        var o = origin.ToJ();
        var d = direction.ToJ();
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? Tree.RayCast(o, d, rayFilter, null, out proxy, out normal, out lambda)
            : Tree.RayCast(o, d, maxDistance + Tolerance(maxDistance), rayFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not IOwnedShape owned) return false;
        hit.Distance = MathF.Min(lambda, maxDistance);
        hit.Point = origin + direction * lambda;
        var n = normal.ToN();
        hit.Normal = n.LengthSquared() > 1e-12f ? n : -direction;
        hit.Collider = owned.Link.Collider;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) => Raycast(origin, direction, maxDistance, layerMask, out _);

    /// <summary>
    /// Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>: a
    /// <see cref="Raycast(Vector3, Vector3, float, int, out RaycastHit)"/> whose maximum distance is the segment's
    /// length, so an end exactly on a surface counts. A segment of (nearly) zero length is a point test, like
    /// <see cref="CheckSphere"/> with radius 0: a hit at distance 0 on the shape the point is in, normal zero.
    /// </summary>
    public bool Linecast(Vector3 start, Vector3 end, int layerMask, out RaycastHit hit)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-9f)
        {
            hit = default;
            if (!CheckSphere(start, 0, layerMask)) return false;
            // A hit names its collider, as every other hit does.
            hit.Collider = queryFirst!;
            hit.Point = start;
            return true;
        }
        return Raycast(start, d / len, len, layerMask, out hit);
    }

    public bool Linecast(Vector3 start, Vector3 end, int layerMask) => Linecast(start, end, layerMask, out _);

    /// <summary>
    /// Whether a sphere overlaps any collider; a sphere just reaching a face overlaps. Radius 0 (or negative) tests
    /// whether the point lies inside a shape; mesh colliders have no inside, so only a radius above 0 meets them.
    /// A non-finite centre or a NaN radius returns false.
    /// </summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask)
    {
        if (!JConvert.IsFinite(center) || float.IsNaN(radius)) return false;
        BeginOverlap(center, radius, layerMask, null);
        return queryFound;
    }

    /// <summary>
    /// Colliders overlapping a sphere (the same test as <see cref="CheckSphere"/>), appended to a caller's list,
    /// each once even when it is made of several shapes; what the list held before stays. Returns how many were added.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        if (!JConvert.IsFinite(center) || float.IsNaN(radius)) return 0;
        BeginOverlap(center, radius, layerMask, results);
        queryResults = null;
        return queryCount;
    }

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/>; the hit's point is on the surface touched, its distance how
    /// far the centre travelled. Starting overlapping: a hit at distance 0 with the normal −direction, whatever the
    /// direction. A touch exactly at <paramref name="maxDistance"/> counts; maxDistance 0 hits only overlaps at the
    /// start. A sphere that only grazes a face may or may not hit. Radius 0 (or below 1e-4 m) is a
    /// <see cref="Raycast(Vector3, Vector3, float, int, out RaycastHit)"/>. A miss and invalid input as in Raycast.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!(radius > MinCastRadius)) return Raycast(origin, direction, maxDistance, layerMask, out hit);
        if (!Direction(ref direction) || !JConvert.IsFinite(origin) || !(maxDistance >= 0)) return false;
        queryMask = layerMask;
        var o = origin.ToJ();
        var d = direction.ToJ();
        bool found = Tree.SweepCastSphere(radius, o, d, Limit(maxDistance), sweepFilter, null,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        return found && FillSweepHit(proxy, pointB, normal, lambda, direction, maxDistance, out hit);
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask) =>
        SphereCast(origin, radius, direction, maxDistance, layerMask, out _);

    /// <summary>
    /// Sweeps a capsule whose hemisphere centres are <paramref name="p1"/> and <paramref name="p2"/> (any axis).
    /// Starting overlapping: a hit at distance 0 with the normal −direction, whatever the direction. A touch exactly
    /// at <paramref name="maxDistance"/> counts; maxDistance 0 hits only overlaps at the start. p1 and p2 within
    /// 1e-6 m of each other make it a <see cref="SphereCast(Vector3, float, Vector3, float, int, out RaycastHit)"/>;
    /// a radius of 0 sweeps the segment. A miss and invalid input as in
    /// <see cref="Raycast(Vector3, Vector3, float, int, out RaycastHit)"/>.
    /// </summary>
    public bool CapsuleCast(Vector3 p1, Vector3 p2, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        var axis = p2 - p1;
        float length = axis.Length();
        if (length < 1e-6f) return SphereCast(p1, radius, direction, maxDistance, layerMask, out hit);
        hit = default;
        if (!Direction(ref direction) || !JConvert.IsFinite(p1) || !JConvert.IsFinite(p2) || !(maxDistance >= 0)) return false;
        radius = radius > MinCastRadius ? radius : MinCastRadius;
        queryMask = layerMask;
        var orientation = Mathf.FromToRotation(Vector3.UnitY, axis / length).ToJ();
        var centre = ((p1 + p2) * 0.5f).ToJ();
        var d = direction.ToJ();
        bool found = Tree.SweepCastCapsule(radius, length * 0.5f, orientation, centre, d, Limit(maxDistance), sweepFilter, null,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        return found && FillSweepHit(proxy, pointB, normal, lambda, direction, maxDistance, out hit);
    }

    public bool CapsuleCast(Vector3 p1, Vector3 p2, float radius, Vector3 direction, float maxDistance, int layerMask) =>
        CapsuleCast(p1, p2, radius, direction, maxDistance, layerMask, out _);

    private const float MinCastRadius = 1e-4f;

    private static float Tolerance(float maxDistance) => DistanceTolerance + maxDistance * 1e-6f;

    private static float Limit(float maxDistance) =>
        float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance + Tolerance(maxDistance);

    private static bool Direction(ref Vector3 direction)
    {
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    private static bool FillSweepHit(IDynamicTreeProxy? proxy, JVector pointB, JVector normal, float lambda, Vector3 direction,
        float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (proxy is not IOwnedShape owned) return false;
        hit.Distance = MathF.Max(0, MathF.Min(lambda, maxDistance));
        hit.Point = pointB.ToN();
        // The solver's normal points from the cast shape into the surface; ours faces back at the caster.
        var n = -normal.ToN();
        hit.Normal = lambda > 0 && n.LengthSquared() > 1e-12f ? n : -direction;
        hit.Collider = owned.Link.Collider;
        return true;
    }

    private struct OverlapSink(Physics owner) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => owner.OverlapCandidate(item);
    }

    private void BeginOverlap(Vector3 center, float radius, int layerMask, List<Collider>? results)
    {
        queryMask = layerMask;
        queryFound = false;
        queryFirst = null;
        queryCount = 0;
        queryResults = results;
        queryStamp++;
        queryPoint = center;
        queryRadius = radius > 0 ? radius : 0;
        var r = new JVector(queryRadius + 1e-5f);
        var c = center.ToJ();
        var box = new JBoundingBox(c - r, c + r);
        var sink = new OverlapSink(this);
        Tree.Query(ref sink, box);
    }

    private void OverlapCandidate(IDynamicTreeProxy proxy)
    {
        if (queryFound && queryResults == null) return;
        if (!Accepts(proxy)) return;
        var shape = (RigidBodyShape)proxy;
        var link = ((IOwnedShape)proxy).Link;
        if (queryResults != null && link.Stamp == queryStamp) return;
        ref var data = ref shape.RigidBody.Data;
        var point = queryPoint.ToJ();
        bool overlaps;
        if (queryRadius <= 0)
        {
            var m = JMatrix.CreateFromQuaternion(data.Orientation);
            overlaps = NarrowPhase.PointTest(shape, m, data.Position, point);
        }
        else
        {
            var sphere = new SupportPrimitives.Sphere(queryRadius);
            overlaps = NarrowPhase.Overlap(shape, sphere, data.Orientation, JQuaternion.Identity, data.Position, point);
        }
        if (!overlaps) return;
        queryFound = true;
        queryFirst ??= link.Collider;
        if (queryResults == null) return;
        link.Stamp = queryStamp;
        queryResults.Add(link.Collider);
        queryCount++;
    }
}
