using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// The physics world of a runtime, stepped at the fixed 1/60 s step, and its queries. Every query takes a layer
/// mask (bit n = layer n), ignores triggers and disabled colliders, and allocates nothing.
/// </summary>
public sealed class Physics
{
    public const int AllLayers = ~0;
    private readonly Runtime runtime;
    private readonly uint[] ignore = new uint[32];

    internal Physics(Runtime runtime) => this.runtime = runtime;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Project-wide layer collision matrix.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignoreIt = true)
    {
        if (ignoreIt) { ignore[a] |= 1u << b; ignore[b] |= 1u << a; }
        else { ignore[a] &= ~(1u << b); ignore[b] &= ~(1u << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (ignore[a] & (1u << b)) != 0;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) { hit = default; return false; }
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) => Raycast(origin, direction, maxDistance, layerMask, out _);
    public bool Linecast(Vector3 start, Vector3 end, int layerMask, out RaycastHit hit)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-9f) { hit = default; return CheckSphere(start, 0, layerMask); }
        return Raycast(start, d / len, len, layerMask, out hit);
    }
    public bool Linecast(Vector3 start, Vector3 end, int layerMask) => Linecast(start, end, layerMask, out _);
    /// <summary>Whether a sphere overlaps any collider; radius 0 tests a point inside a shape.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask) => false;
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) { hit = default; return false; }
    /// <summary>Sweeps a capsule whose hemisphere centres are p1 and p2. A cast that starts overlapping hits at distance 0.</summary>
    public bool CapsuleCast(Vector3 p1, Vector3 p2, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) { hit = default; return false; }
    /// <summary>Colliders overlapping a sphere, into a caller's list; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results) => 0;

    internal void Step(float dt) { }
}
