using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Gives its object a solid joining two outlines, one on each face (z = −thickness and z = +thickness), corner
/// by corner; extra corners of the longer outline are left out. Built once, on the first frame.
/// </summary>
public sealed class FrustrumMeshColliderBuilder : Behaviour
{
    [SceneData] private float thickness = 0.1f;
    [SceneData] private Vector2[] pointsA = [new(1, 1), new(1, -1), new(-1, -1), new(-1, 1)];
    [SceneData] private Vector2[] pointsB = [new(1, 1), new(1, -1), new(-1, -1), new(-1, 1)];
    private MeshCollider? meshCollider;
    private Mesh? mesh;

    protected override void Start() => InitValues();

    public void InitValues()
    {
        meshCollider = GetComponent<MeshCollider>();
        var a = pointsA ?? [];
        var b = pointsB ?? [];
        mesh = PolyPlateMeshColliderBuilder.Build("Frustrum", a, b, Math.Min(a.Length, b.Length), thickness);
        if (meshCollider == null) { Log.Error($"{this}: needs a MeshCollider on the same object."); return; }
        meshCollider.SharedMesh = mesh;
    }
}
