using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// A slab to stand on: a quay, a pier, a deck, a roof slab, the sea floor. Its position is the centre of its top;
/// size is width (x), thickness (y) and length (z). Optional: a painted edge band, planks across the top, and
/// piles going down from the underside (a pier on stilts).
/// </summary>
public sealed class Platform : LevelPiece
{
    [SceneData, Range(0.05, 1000)] private Vector3 size = new(10, 1, 10);
    [SceneData] private Material? top;
    protected override Vector2 Top => new(size.X, size.Z);
    [SceneData] private Material? side;
    /// <summary>A band along the top edge (a painted quay edge); none when not named.</summary>
    [SceneData] private Material? edge;
    /// <summary>Plank joints across the top, one every this many metres (0: none), at most 500 of them.</summary>
    [SceneData, Range(0, 50)] private float planks;
    /// <summary>Piles under the slab, this long (0: none), about one every 4 m along both long sides.</summary>
    [SceneData, Range(0, 100)] private float piles;
    /// <summary>The piles' material; a darker shade of the side when not named.</summary>
    [SceneData] private Material? pile;

    protected override string Key() => PieceKit.Key(size, top, side, edge, planks, piles, pile, solid);

    protected override void Build(MeshBuilder b)
    {
        Color topC = Tint(top, "#C9C6C0"), sideC = side != null ? side.Color : Shade(topC, 0.85f);
        b.Box(new Vector3(0, -size.Y / 2, 0), size, sideC, topC, MeshBuilder.Faces.NoBottom);
        if (edge != null)
            b.Box(new Vector3(0, -0.15f, 0), new Vector3(size.X + 0.06f, 0.3f, size.Z + 0.06f), edge.Color, MeshBuilder.Faces.NoBottom & ~MeshBuilder.Faces.PosY);
        if (planks > 0.05f)
        {
            var joint = Shade(topC, 0.8f);
            float step = Math.Max(planks, size.Z / 500);
            for (float z = -size.Z / 2 + step; z < size.Z / 2 - 0.01f; z += step)
                b.Quad(new(-size.X / 2, 0.004f, z - 0.03f), new(-size.X / 2, 0.004f, z + 0.03f), new(size.X / 2, 0.004f, z + 0.03f), new(size.X / 2, 0.004f, z - 0.03f), joint);
        }
        if (piles > 0.05f)
        {
            var pileC = pile != null ? pile.Color : Shade(sideC, 0.7f);
            int n = Math.Max(2, (int)MathF.Round(size.Z / 4) + 1);
            for (int i = 0; i < n; i++)
            {
                float z = -size.Z / 2 + 0.4f + (size.Z - 0.8f) * i / (n - 1);
                foreach (float x in new[] { -size.X / 2 + 0.4f, size.X / 2 - 0.4f })
                    b.Cylinder(new Vector3(x, -size.Y - piles, z), 0.22f, piles, 6, pileC, caps: false);
            }
        }
    }

    protected override void AddColliders() => AddBox(new Vector3(0, -size.Y / 2, 0), size);
}
