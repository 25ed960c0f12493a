using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tidechase.Engine;

// The solver shapes of each collider, built for its body's pose and scale.
public sealed partial class Physics
{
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
