using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// A footbridge or walkway along its local z: a deck with railings on both sides (drawn only, so a runner is
/// never stopped by them) and optional pillars under it. Its position is the centre of the deck's top.
/// </summary>
public sealed class Bridge : LevelPiece
{
    [SceneData, Range(0.5, 500)] private float length = 12f;
    [SceneData, Range(0.5, 50)] private float width = 3f;
    [SceneData, Range(0.05, 20)] private float thickness = 0.5f;
    [SceneData] private Material? deck;
    [SceneData] private Material? rail;
    [SceneData] private bool railings = true;
    /// <summary>Pillars under the deck, this long (0: none): one pair at each end and one every 8 m.</summary>
    [SceneData, Range(0, 100)] private float pillars;

    protected override Vector2 Top => new(width, length);

    protected override string Key() => PieceKit.Key(length, width, thickness, deck, rail, railings, pillars, solid);

    protected override void Build(MeshBuilder b)
    {
        Color deckC = Tint(deck, "#B07A48"), railC = Tint(rail, "#5A636C");
        b.Box(new Vector3(0, -thickness / 2, 0), new Vector3(width, thickness, length), Shade(deckC, 0.8f), deckC);
        if (railings)
        {
            foreach (float x in new[] { -width / 2 + 0.06f, width / 2 - 0.06f })
            {
                b.Box(new Vector3(x, 1.0f, 0), new Vector3(0.08f, 0.08f, length), railC);
                b.Box(new Vector3(x, 0.55f, 0), new Vector3(0.05f, 0.05f, length), railC);
                int posts = Math.Max(2, (int)(length / 1.5f) + 1);
                for (int i = 0; i < posts; i++)
                {
                    float z = -length / 2 + 0.05f + (length - 0.1f) * i / (posts - 1);
                    b.Box(new Vector3(x, 0.5f, z), new Vector3(0.07f, 1.0f, 0.07f), railC);
                }
            }
        }
        if (pillars > 0.05f)
        {
            var pillarC = Shade(deckC, 0.65f);
            int n = Math.Max(2, (int)(length / 8) + 1);
            for (int i = 0; i < n; i++)
            {
                float z = -length / 2 + 0.4f + (length - 0.8f) * i / (n - 1);
                b.Box(new Vector3(0, -thickness - pillars / 2, z), new Vector3(width * 0.8f, pillars, 0.5f), pillarC, MeshBuilder.Faces.NoBottom);
            }
        }
    }

    protected override void AddColliders() => AddBox(new Vector3(0, -thickness / 2, 0), new Vector3(width, thickness, length));
}
