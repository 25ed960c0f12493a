using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// Shared low-poly primitive meshes built in code, all centred on the origin:
/// "box" 1 × 1 × 1 (a flat normal per face); "sphere" diameter 1; "capsule" diameter 1, height 2 along y (the
/// shape of a capsule collider of radius 0.5 and height 2); "cylinder" diameter 1, height 2 along y; "cone" base
/// diameter 1 at y = −0.5, tip at y = 0.5; "plane" 1 × 1 in xz facing +y; "quad" 1 × 1 in xy facing −z (towards a
/// camera that looks along +z). Sides of the cylinder and cone are flat-shaded facets; sphere and capsule are smooth.
/// The meshes are shared: change a copy (<see cref="Copy"/>), never the shared one.
/// </summary>
public static class Primitives
{
    public static readonly string[] Names = { "box", "sphere", "capsule", "cylinder", "cone", "plane", "quad" };

    private static readonly Dictionary<string, Mesh> cache = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    /// <summary>The shared mesh of a primitive by name, or null for an unknown name.</summary>
    public static Mesh? Get(string name)
    {
        if (name == null) return null;
        lock (gate)
        {
            if (cache.TryGetValue(name, out var m)) return m;
            m = Build(name);
            if (m != null) cache[name] = m;
            return m;
        }
    }

    /// <summary>A new mesh with the same lists as the given one, free to be changed.</summary>
    public static Mesh Copy(Mesh source) => new(source.Name)
    {
        Vertices = (Vector3[])source.Vertices.Clone(),
        Triangles = (int[])source.Triangles.Clone(),
        Normals = (Vector3[])source.Normals.Clone(),
        Uv = (Vector2[])source.Uv.Clone(),
        Tangents = (Vector4[])source.Tangents.Clone(),
        Colors = (Color[]?)source.Colors?.Clone(),
    };

    private static Mesh? Build(string name) => name switch
    {
        "box" => Box(),
        "sphere" => Sphere(12, 8),
        "capsule" => Capsule(12, 3),
        "cylinder" => Cylinder(12),
        "cone" => Cone(12),
        "plane" => Plane(),
        "quad" => Quad(),
        _ => null,
    };

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv) { V.Add(p); N.Add(n); U.Add(uv); return V.Count - 1; }

        /// <summary>A triangle whose front is the side from which a, b, c run clockwise.</summary>
        public void Tri(int a, int b, int c) { T.Add(a); T.Add(b); T.Add(c); }

        /// <summary>A flat quad a-b-c-d, clockwise seen from its front.</summary>
        public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            int i = Add(a, n, new(0, 0)), j = Add(b, n, new(0, 1)), k = Add(c, n, new(1, 1)), l = Add(d, n, new(1, 0));
            Tri(i, j, k); Tri(i, k, l);
        }

        public void FlatTri(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Tri(Add(a, n, new(0, 0)), Add(b, n, new(0.5f, 1)), Add(c, n, new(1, 0)));
        }

        public Mesh Finish(string name)
        {
            var m = new Mesh(name) { Vertices = V.ToArray(), Normals = N.ToArray(), Uv = U.ToArray(), Triangles = T.ToArray() };
            m.RecalculateTangents();
            return m;
        }
    }

    private static Mesh Box()
    {
        var b = new Builder();
        const float h = 0.5f;
        // Each face as seen from outside, corners clockwise.
        b.FlatQuad(new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(h, -h, -h)); // -z
        b.FlatQuad(new(h, -h, h), new(h, h, h), new(-h, h, h), new(-h, -h, h));     // +z
        b.FlatQuad(new(h, -h, -h), new(h, h, -h), new(h, h, h), new(h, -h, h));     // +x
        b.FlatQuad(new(-h, -h, h), new(-h, h, h), new(-h, h, -h), new(-h, -h, -h)); // -x
        b.FlatQuad(new(-h, h, -h), new(-h, h, h), new(h, h, h), new(h, h, -h));     // +y
        b.FlatQuad(new(-h, -h, h), new(-h, -h, -h), new(h, -h, -h), new(h, -h, h)); // -y
        return b.Finish("box");
    }

    private static Mesh Plane()
    {
        var b = new Builder();
        const float h = 0.5f;
        b.FlatQuad(new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h));
        return b.Finish("plane");
    }

    private static Mesh Quad()
    {
        var b = new Builder();
        const float h = 0.5f;
        b.FlatQuad(new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0));
        return b.Finish("quad");
    }

    /// <summary>A point on a ring of radius r at angle a (radians, from +z towards +x) and height y.</summary>
    private static Vector3 Ring(float a, float r, float y) => new(PortableMath.Sin(a) * r, y, PortableMath.Cos(a) * r);

    private static Mesh Sphere(int segments, int rings)
    {
        var b = new Builder();
        // Latitude rows from the top (row 0) to the bottom (row rings); the seam column is duplicated for the uvs.
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2 * MathF.PI * s / segments;
                var n = new Vector3(PortableMath.Sin(lat) * PortableMath.Sin(lon), PortableMath.Cos(lat), PortableMath.Sin(lat) * PortableMath.Cos(lon));
                b.Add(n * 0.5f, n, new((float)s / segments, 1f - (float)r / rings));
            }
        }
        Grid(b, 0, segments, rings);
        return b.Finish("sphere");
    }

    /// <summary>Triangles for rows of (segments + 1) vertices laid out top to bottom, longitude growing towards +x.</summary>
    private static void Grid(Builder b, int first, int segments, int rows)
    {
        int stride = segments + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * stride + s, c = a + stride;
                // Seen from outside, longitude (from +z towards +x) grows to the left. At the poles one of the
                // two triangles has no area: leave it out.
                if (r > 0 || b.V[a] != b.V[a + 1]) b.Tri(a, c + 1, a + 1);
                if (r < rows - 1 || b.V[c] != b.V[c + 1]) b.Tri(a, c, c + 1);
            }
    }

    private static Mesh Capsule(int segments, int capRings)
    {
        var b = new Builder();
        const float radius = 0.5f, half = 0.5f; // hemisphere centres at ±0.5, so the whole height is 2
        int rows = 0;
        // Top hemisphere, then bottom hemisphere; the band between them is the last top row joined to the first bottom row.
        for (int r = 0; r <= capRings; r++, rows++)
            AddRow(b, segments, MathF.PI / 2 * r / capRings, half, radius);
        for (int r = 0; r <= capRings; r++, rows++)
            AddRow(b, segments, MathF.PI / 2 + MathF.PI / 2 * r / capRings, -half, radius);
        Grid(b, 0, segments, rows - 1);
        return b.Finish("capsule");
    }

    private static void AddRow(Builder b, int segments, float lat, float centreY, float radius)
    {
        for (int s = 0; s <= segments; s++)
        {
            float lon = 2 * MathF.PI * s / segments;
            var n = new Vector3(PortableMath.Sin(lat) * PortableMath.Sin(lon), PortableMath.Cos(lat), PortableMath.Sin(lat) * PortableMath.Cos(lon));
            var p = n * radius + new Vector3(0, centreY, 0);
            b.Add(p, n, new((float)s / segments, (p.Y + 1f) / 2f));
        }
    }

    private static Mesh Cylinder(int segments)
    {
        var b = new Builder();
        const float r = 0.5f, h = 1f;
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
            b.FlatQuad(Ring(a1, r, -h), Ring(a1, r, h), Ring(a0, r, h), Ring(a0, r, -h));
            b.FlatTri(new(0, h, 0), Ring(a0, r, h), Ring(a1, r, h));
            b.FlatTri(new(0, -h, 0), Ring(a1, r, -h), Ring(a0, r, -h));
        }
        return b.Finish("cylinder");
    }

    private static Mesh Cone(int segments)
    {
        var b = new Builder();
        const float r = 0.5f, h = 0.5f;
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
            b.FlatTri(Ring(a1, r, -h), new(0, h, 0), Ring(a0, r, -h));
            b.FlatTri(new(0, -h, 0), Ring(a1, r, -h), Ring(a0, r, -h));
        }
        return b.Finish("cone");
    }
}
