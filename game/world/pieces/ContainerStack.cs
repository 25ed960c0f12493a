using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Shipping containers in a block: columns side by side (x), rows end to end (z) and tiers high, each 2.5 wide,
/// 2.6 tall and 6.1 long, the colours taken in turn from a list. Its position is the centre of the top of the
/// block, so it is placed like a roof; one solid box covers the whole block.
/// </summary>
public sealed class ContainerStack : LevelPiece
{
    public const float Width = 2.5f, Height = 2.6f, Length = 6.1f;

    [SceneData, Range(1, 10)] private int columns = 1;
    [SceneData, Range(1, 10)] private int rows = 1;
    [SceneData, Range(1, 5)] private int tiers = 1;
    [SceneData, MaxItems(16)] private Material[] colors = Array.Empty<Material>();
    /// <summary>Shifts which colour each container takes, so neighbouring stacks differ.</summary>
    [SceneData, Range(0, 1000)] private int colorOffset;

    // No default is a blue of the water's family: a container top is ground to run on.
    private static readonly Color[] Defaults =
        { new(0.85f, 0.33f, 0.31f), new(0.17f, 0.24f, 0.31f), new(0.96f, 0.76f, 0.25f), new(0.3f, 0.7f, 0.45f), new(0.94f, 0.5f, 0.2f) };

    private Vector3 Block => new(Math.Max(1, columns) * Width, Math.Max(1, tiers) * Height, Math.Max(1, rows) * Length);

    protected override string Key() => PieceKit.Key(columns, rows, tiers, colors, colorOffset, solid);

    protected override void Build(MeshBuilder b)
    {
        var block = Block;
        int n = 0;
        for (int t = 0; t < Math.Max(1, tiers); t++)
            for (int cx = 0; cx < Math.Max(1, columns); cx++)
                for (int r = 0; r < Math.Max(1, rows); r++, n++)
                {
                    // A spread of colours that does not repeat in neat lines.
                    int pick = (n * 7 + t * 3 + colorOffset) % Math.Max(1, colors.Length == 0 ? Defaults.Length : colors.Length);
                    var c = colors.Length == 0 ? Defaults[pick] : colors[pick].Color;
                    var centre = new Vector3(-block.X / 2 + (cx + 0.5f) * Width, -block.Y + (t + 0.5f) * Height, -block.Z / 2 + (r + 0.5f) * Length);
                    // Faces against a neighbour (or the ground) are never seen: leave them out.
                    var faces = MeshBuilder.Faces.NoBottom;
                    if (cx > 0) faces &= ~MeshBuilder.Faces.NegX;
                    if (cx < columns - 1) faces &= ~MeshBuilder.Faces.PosX;
                    if (t < tiers - 1) faces &= ~MeshBuilder.Faces.PosY;
                    if (r > 0) faces &= ~MeshBuilder.Faces.NegZ;
                    if (r < rows - 1) faces &= ~MeshBuilder.Faces.PosZ;
                    Container(b, centre, c, faces);
                }
    }

    private static void Container(MeshBuilder b, Vector3 c, Color colour, MeshBuilder.Faces faces)
    {
        var rib = Shade(colour, 0.82f);
        b.Box(c, new Vector3(Width - 0.04f, Height - 0.04f, Length - 0.04f), colour, Shade(colour, 1.06f), faces);
        // Corrugation on the long sides, and the door bars on the ends.
        for (int i = 1; i < 10; i++)
        {
            float z = c.Z - Length / 2 + Length * i / 10;
            foreach (float s in new[] { -1f, 1f })
            {
                if ((faces & (s > 0 ? MeshBuilder.Faces.PosX : MeshBuilder.Faces.NegX)) == 0) continue;
                float x = c.X + s * (Width / 2 - 0.01f);
                float y0 = c.Y - Height / 2 + 0.15f, y1 = c.Y + Height / 2 - 0.15f;
                if (s > 0) b.Quad(new(x, y0, z - 0.08f), new(x, y1, z - 0.08f), new(x, y1, z + 0.08f), new(x, y0, z + 0.08f), rib);
                else b.Quad(new(x, y0, z + 0.08f), new(x, y1, z + 0.08f), new(x, y1, z - 0.08f), new(x, y0, z - 0.08f), rib);
            }
        }
        foreach (float s in new[] { -1f, 1f })
            for (int i = -1; i <= 1; i += 2)
            {
                if ((faces & (s > 0 ? MeshBuilder.Faces.PosZ : MeshBuilder.Faces.NegZ)) == 0) continue;
                float z = c.Z + s * (Length / 2 - 0.01f), x = c.X + i * 0.45f;
                float y0 = c.Y - Height / 2 + 0.2f, y1 = c.Y + Height / 2 - 0.2f;
                if (s < 0) b.Quad(new(x - 0.05f, y0, z), new(x - 0.05f, y1, z), new(x + 0.05f, y1, z), new(x + 0.05f, y0, z), rib);
                else b.Quad(new(x + 0.05f, y0, z), new(x + 0.05f, y1, z), new(x - 0.05f, y1, z), new(x - 0.05f, y0, z), rib);
            }
    }

    protected override void AddColliders()
    {
        var block = Block;
        AddBox(new Vector3(0, -block.Y / 2, 0), block);
    }
}
