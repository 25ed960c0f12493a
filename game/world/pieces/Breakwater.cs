using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// A breakwater: a mole of rock with a concrete cap along its top and, on one end, a harbour light. Its position is
/// the middle of the rock's top; the cap runs along the longer of x and z. The cap and the light are drawn only: a
/// runner or a boat meets the rock.
/// </summary>
public sealed class Breakwater : LevelPiece
{
    /// <summary>The rock: width (x), height (y) and depth (z).</summary>
    [SceneData, Range(0.1, 1000)] private Vector3 size = new(26, 5, 5);
    [SceneData] private Material? rock;
    protected override Vector2 Top => new(size.X, size.Z);
    [SceneData] private Material? cap;
    /// <summary>The light's tower.</summary>
    [SceneData] private Material? tower;
    /// <summary>The light's band and roof: red on one side of a harbour mouth, green on the other.</summary>
    [SceneData] private Material? light;
    /// <summary>Which end carries the light along the long side: 1 the positive end, -1 the other, 0 none.</summary>
    [SceneData, Range(-1, 1)] private int lightEnd;

    private const float CapWidth = 3.4f, CapHeight = 0.3f;

    protected override string Key() => PieceKit.Key(size, rock, cap, tower, light, lightEnd, solid);

    protected override void Build(MeshBuilder b)
    {
        Color rockC = Tint(rock, "#7D7F7D"), capC = Tint(cap, "#C9C6C0"), towerC = Tint(tower, "#F4F4F4"), lightC = Tint(light, "#E0443A");
        bool alongX = size.X >= size.Z;
        float length = alongX ? size.X : size.Z, across = alongX ? size.Z : size.X;
        b.Box(new Vector3(0, -size.Y / 2, 0), size, rockC, Shade(rockC, 1.05f), MeshBuilder.Faces.NoBottom);
        float capW = Math.Min(CapWidth, across);
        var capSize = alongX ? new Vector3(length, CapHeight, capW) : new Vector3(capW, CapHeight, length);
        b.Box(new Vector3(0, CapHeight / 2, 0), capSize, Shade(capC, 0.9f), capC, MeshBuilder.Faces.NoBottom);
        if (lightEnd == 0) return;
        float at = Math.Sign(lightEnd) * Math.Max(0, length / 2 - 1.4f);
        var foot = alongX ? new Vector3(at, CapHeight, 0) : new Vector3(0, CapHeight, at);
        b.Cylinder(foot + new Vector3(0, 0.5f, 0), 0.45f, 1.2f, 10, towerC);
        b.Cylinder(foot + new Vector3(0, 1.85f, 0), 0.47f, 0.3f, 10, lightC);
        b.Cylinder(foot + new Vector3(0, 1.7f, 0), 0.45f, 0.15f, 10, towerC, caps: false);
        b.Cone(foot + new Vector3(0, 2.15f, 0), 0.55f, 0.5f, 10, lightC);
    }

    protected override void AddColliders() => AddBox(new Vector3(0, -size.Y / 2, 0), size);
}
