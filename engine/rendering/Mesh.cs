using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// Vertex and triangle lists with normals, tangents, uvs and colours. Changing it bumps <see cref="Version"/> so the
/// window host re-uploads it (the water's strip changes every frame). Assigning a list counts as a change; after
/// editing a list in place, call <see cref="MarkChanged"/> (or one of the recalculations). The recalculated normals
/// and tangents are worked out when they are next read, from the vertices as they are then: a mesh rewritten every
/// frame pays for them only when something (the window's upload) looks at them.
/// Front faces wind clockwise as seen from the front: a triangle (a, b, c) faces along cross(b − a, c − a).
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] triangles = Array.Empty<int>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector4[] tangents = Array.Empty<Vector4>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color[]? colors;
    private bool normalsStale, tangentsStale;

    public Mesh() { }
    public Mesh(string name) => Name = name;

    public string Name { get; set; } = "mesh";

    /// <summary>The vertex positions; assigning them also refreshes <see cref="Bounds"/>.</summary>
    public Vector3[] Vertices { get => vertices; set { vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); } }
    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles { get => triangles; set { triangles = value ?? Array.Empty<int>(); Version++; } }
    public Vector3[] Normals
    {
        get { if (normalsStale) ComputeNormalsNow(); return normals; }
        set { normals = value ?? Array.Empty<Vector3>(); normalsStale = false; Version++; }
    }

    public Vector4[] Tangents
    {
        get { if (tangentsStale) ComputeTangentsNow(); return tangents; }
        set { tangents = value ?? Array.Empty<Vector4>(); tangentsStale = false; Version++; }
    }
    public Vector2[] Uv { get => uv; set { uv = value ?? Array.Empty<Vector2>(); Version++; } }
    /// <summary>Per-vertex colours (multiplied with the material's colour), or null.</summary>
    public Color[]? Colors { get => colors; set { colors = value; Version++; } }
    public Bounds Bounds { get; set; }
    /// <summary>Counts changes; the renderer re-uploads when it differs from what it drew last.</summary>
    public int Version { get; private set; }
    /// <summary>Set once the mesh is freed; the backend releases its GPU side. Drawing it again uploads it anew.</summary>
    public bool IsReleased { get; internal set; }

    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        Version++;
        var v = vertices;
        if (v.Length == 0) { Bounds = default; return; }
        Vector3 min = v[0], max = v[0];
        for (int i = 1; i < v.Length; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
        var b = new Bounds(); b.SetMinMax(min, max); Bounds = b;
    }

    /// <summary>
    /// Smooth normals: each vertex gets the area-weighted mean of the faces that share it. Triangles with an index
    /// outside the vertex list are ignored. Reuses the normal array when it already has the right length.
    /// </summary>
    public void RecalculateNormals()
    {
        Version++;
        normalsStale = true;
    }

    private void ComputeNormalsNow()
    {
        normalsStale = false;
        var v = vertices;
        if (normals.Length != v.Length) normals = new Vector3[v.Length];
        ComputeNormals(v, triangles, normals);
    }

    internal static void ComputeNormals(ReadOnlySpan<Vector3> v, ReadOnlySpan<int> tris, Span<Vector3> n)
    {
        n.Clear();
        int count = tris.Length - tris.Length % 3;
        for (int t = 0; t < count; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
    }

    /// <summary>
    /// Tangents along the uv's u direction, orthogonal to the normal, with w = ±1 for the bitangent's handedness.
    /// Without uvs (or normals) a tangent perpendicular to the normal is chosen. Normals are computed first if missing.
    /// </summary>
    private Vector3[] tangentScratch = Array.Empty<Vector3>(), bitangentScratch = Array.Empty<Vector3>();

    public void RecalculateTangents()
    {
        Version++;
        tangentsStale = true;
    }

    private void ComputeTangentsNow()
    {
        tangentsStale = false;
        var v = vertices;
        int n = v.Length;
        if (normals.Length != n) normalsStale = true;
        var nrm = Normals;
        if (tangents.Length != n) tangents = new Vector4[n];
        if (uv.Length != n)
        {
            // No uvs: any unit vector perpendicular to the normal, as below, without the uv sums.
            for (int i = 0; i < n; i++)
            {
                var nn = nrm[i];
                var t = Vector3.Cross(MathF.Abs(nn.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, nn);
                tangents[i] = new Vector4(t.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(t), 1f);
            }
            return;
        }
        // Scratch sums kept between calls: a mesh rewritten every frame (the water) must not allocate.
        if (tangentScratch.Length != n) { tangentScratch = new Vector3[n]; bitangentScratch = new Vector3[n]; }
        else { Array.Clear(tangentScratch); Array.Clear(bitangentScratch); }
        var tan = tangentScratch;
        var bit = bitangentScratch;
        if (uv.Length == n)
        {
            int count = triangles.Length - triangles.Length % 3;
            for (int t = 0; t < count; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                Vector3 e1 = v[b] - v[a], e2 = v[c] - v[a];
                Vector2 d1 = uv[b] - uv[a], d2 = uv[c] - uv[a];
                float det = d1.X * d2.Y - d2.X * d1.Y;
                if (MathF.Abs(det) < 1e-12f) continue;
                float r = 1f / det;
                var sdir = (e1 * d2.Y - e2 * d1.Y) * r;
                var tdir = (e2 * d1.X - e1 * d2.X) * r;
                tan[a] += sdir; tan[b] += sdir; tan[c] += sdir;
                bit[a] += tdir; bit[b] += tdir; bit[c] += tdir;
            }
        }
        for (int i = 0; i < n; i++)
        {
            var nn = nrm[i];
            var t = tan[i] - nn * Vector3.Dot(nn, tan[i]);
            if (t.LengthSquared() < 1e-12f)
            {
                // No usable uv direction: any unit vector perpendicular to the normal.
                var axis = MathF.Abs(nn.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
                t = Vector3.Cross(axis, nn);
                if (t.LengthSquared() < 1e-12f) t = Vector3.UnitX;
            }
            t = Vector3.Normalize(t);
            float w = Vector3.Dot(Vector3.Cross(nn, t), bit[i]) < 0f ? -1f : 1f;
            tangents[i] = new Vector4(t, w);
        }
    }

    public override string ToString() => $"Mesh({Name}, {vertices.Length} vertices, {triangles.Length / 3} triangles)";
}
