using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// Vertex and triangle lists with normals, tangents, uvs and colours. Changing it bumps <see cref="Version"/> so the
/// window host re-uploads it (the water's strip changes every frame).
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector4[] Tangents { get; set; } = Array.Empty<Vector4>();
    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();
    public Color[]? Colors { get; set; }
    public Bounds Bounds { get; set; }
    /// <summary>Counts changes; the renderer re-uploads when it differs from what it drew last.</summary>
    public int Version { get; private set; }
    /// <summary>Set once the mesh is freed; the backend releases its GPU side.</summary>
    public bool IsReleased { get; internal set; }

    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var b = new Bounds(); b.SetMinMax(min, max); Bounds = b;
        Version++;
    }

    public void RecalculateNormals() { Version++; }
    public void RecalculateTangents() { Version++; }
}
