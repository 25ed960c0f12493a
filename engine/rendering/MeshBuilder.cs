using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// Collects flat-shaded, vertex-coloured shapes into one mesh, so a piece of scenery with many parts (walls,
/// windows, rails) is one mesh and one draw. Every shape may be turned and placed; faces wind clockwise seen from
/// outside, as the primitives do. Build once, at load: <see cref="Finish"/> copies the lists into a new mesh.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> v = new();
    private readonly List<Vector3> n = new();
    private readonly List<Color> c = new();
    private readonly List<int> t = new();

    /// <summary>Faces of a box, to leave out those nobody sees (the bottom of a building, a face against a wall).</summary>
    [Flags]
    public enum Faces
    {
        None = 0, NegX = 1, PosX = 2, NegY = 4, PosY = 8, NegZ = 16, PosZ = 32,
        All = NegX | PosX | NegY | PosY | NegZ | PosZ,
        NoBottom = All & ~NegY,
    }

    public int VertexCount => v.Count;

    /// <summary>The most vertices this builder takes; one more is an error, so no values can make it grow without end.</summary>
    public int MaxVertices { get; init; } = int.MaxValue;

    /// <summary>A flat quad a-b-c-d, clockwise seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Color color)
    {
        var normal = Vector3.Cross(b - a, cc - a);
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        int i = Add(a, normal, color);
        Add(b, normal, color); Add(cc, normal, color); Add(d, normal, color);
        t.Add(i); t.Add(i + 1); t.Add(i + 2);
        t.Add(i); t.Add(i + 2); t.Add(i + 3);
    }

    /// <summary>A flat triangle, clockwise seen from its front.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 cc, Color color)
    {
        var normal = Vector3.Cross(b - a, cc - a);
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        int i = Add(a, normal, color);
        Add(b, normal, color); Add(cc, normal, color);
        t.Add(i); t.Add(i + 1); t.Add(i + 2);
    }

    /// <summary>An axis-aligned box by its centre and size, one colour.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, Faces faces = Faces.All) =>
        Box(center, size, Quaternion.Identity, color, color, faces);

    /// <summary>A box with its top face in its own colour (a roof, a deck).</summary>
    public void Box(Vector3 center, Vector3 size, Color sides, Color top, Faces faces = Faces.All) =>
        Box(center, size, Quaternion.Identity, sides, top, faces);

    /// <summary>A box turned by rotation about its centre.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color sides, Color top, Faces faces = Faces.All)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        if ((faces & Faces.NegZ) != 0) Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), sides);
        if ((faces & Faces.PosZ) != 0) Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), sides);
        if ((faces & Faces.PosX) != 0) Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), sides);
        if ((faces & Faces.NegX) != 0) Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), sides);
        if ((faces & Faces.PosY) != 0) Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top);
        if ((faces & Faces.NegY) != 0) Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), sides);
    }

    /// <summary>An upright cylinder (flat facets) from its bottom centre.</summary>
    public void Cylinder(Vector3 bottom, float radius, float height, int segments, Color color, bool caps = true)
    {
        segments = Math.Max(3, segments);
        var top = bottom + new Vector3(0, height, 0);
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
            var r0 = Ring(a0, radius); var r1 = Ring(a1, radius);
            Quad(bottom + r1, top + r1, top + r0, bottom + r0, color);
            if (caps) Triangle(top, top + r0, top + r1, color);
        }
    }

    /// <summary>An upright cone (flat facets) from its base centre to a tip height above it.</summary>
    public void Cone(Vector3 bottom, float radius, float height, int segments, Color color)
    {
        segments = Math.Max(3, segments);
        var tip = bottom + new Vector3(0, height, 0);
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
            Triangle(bottom + Ring(a1, radius), tip, bottom + Ring(a0, radius), color);
            Triangle(bottom, bottom + Ring(a1, radius), bottom + Ring(a0, radius), color);
        }
    }

    /// <summary>A new mesh holding everything added so far (bounds, normals and tangents set).</summary>
    public Mesh Finish(string name)
    {
        var m = new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), Colors = c.ToArray(), Triangles = t.ToArray() };
        m.RecalculateTangents();
        return m;
    }

    private static Vector3 Ring(float a, float r) => new(PortableMath.Sin(a) * r, 0, PortableMath.Cos(a) * r);

    private int Add(Vector3 p, Vector3 normal, Color color)
    {
        if (v.Count >= MaxVertices) throw new InvalidOperationException($"the mesh would have more than {MaxVertices} vertices");
        v.Add(p); n.Add(normal); c.Add(color);
        return v.Count - 1;
    }
}
