using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Gives its object a solid plate made from an outline: the outline in the local x-y plane, extruded to
/// z = ±thickness, handed to the mesh collider on the same object. The mesh is built once, on the first frame.
/// </summary>
public sealed class PolyPlateMeshColliderBuilder : Behaviour
{
    [SceneData] private float thickness = 0.1f;
    [SceneData] private Vector2[] points = [new(1, 1), new(1, -1), new(-1, -1), new(-1, 1)];
    private MeshCollider? meshCollider;
    private Mesh? mesh;

    protected override void Start() => InitValues();

    public void InitValues()
    {
        meshCollider = GetComponent<MeshCollider>();
        mesh = Build("PolyPlate", points ?? [], points ?? [], points?.Length ?? 0, thickness);
        if (meshCollider == null) { Log.Error($"{this}: needs a MeshCollider on the same object."); return; }
        meshCollider.SharedMesh = mesh;
    }

    /// <summary>
    /// The plate or frustum between outline a (at z = −thickness) and outline b (at z = +thickness), n corners
    /// each: vertex 2i on the front face, 2i + 1 on the back; side quads, then both faces as fans around the last
    /// corner. A clockwise outline faces every triangle outward. Fewer than three corners give an empty mesh.
    /// </summary>
    internal static Mesh Build(string name, Vector2[] a, Vector2[] b, int n, float thickness)
    {
        var vertices = Array.Empty<Vector3>();
        var triangles = Array.Empty<int>();
        if (n >= 3)
        {
            vertices = new Vector3[2 * n];
            for (int i = 0; i < n; i++)
            {
                vertices[2 * i] = new Vector3(a[i].X, a[i].Y, -thickness);
                vertices[2 * i + 1] = new Vector3(b[i].X, b[i].Y, thickness);
            }
            triangles = new int[12 * n - 12];
            int t = 0;
            for (int i = 0; i < n; i++)
            {
                int next = i == n - 1 ? 0 : 2 * i + 2;
                int nextBack = i == n - 1 ? 1 : 2 * i + 3;
                triangles[t++] = 2 * i;
                triangles[t++] = 2 * i + 1;
                triangles[t++] = next;
                triangles[t++] = next;
                triangles[t++] = 2 * i + 1;
                triangles[t++] = nextBack;
            }
            for (int k = 0; k <= n - 3; k++)
            {
                triangles[t++] = 2 * k;
                triangles[t++] = 2 * k + 2;
                triangles[t++] = 2 * n - 2;
                triangles[t++] = 2 * k + 3;
                triangles[t++] = 2 * k + 1;
                triangles[t++] = 2 * n - 1;
            }
        }
        var mesh = new Mesh { Name = name };
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        return mesh;
    }
}
