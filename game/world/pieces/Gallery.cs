using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// A gallery standing on a roof: two wings joined by a lintel over a passage the runners go through (along z),
/// a cornice on top, windows on the outer walls and both ends, and a sign over the passage. Its position is the
/// middle of the passage floor. Lane stripes may lead into the passage at both ends.
/// </summary>
public sealed class Gallery : LevelPiece
{
    /// <summary>Width (x), height (y) and depth (z) of the whole gallery.</summary>
    [SceneData, Range(1, 100)] private Vector3 size = new(16, 5, 10);
    /// <summary>Width and height of the passage through the middle.</summary>
    [SceneData, Range(0.5, 50)] private Vector2 passage = new(4, 3.2f);
    // The passage floor: its ends are where a runner goes in and comes out.
    protected override Vector2 Top => new(passage.X, size.Z);
    [SceneData] private Material? wall;
    [SceneData] private Material? cornice;
    [SceneData] private Material? window;
    [SceneData] private Material? sign;
    [SceneData] private Material? lane;
    /// <summary>Length of the lane stripes before and after the passage (0: none).</summary>
    [SceneData, Range(0, 50)] private float lanes;

    // The passage fits inside the gallery whatever the file says: a wing and the lintel never shrink below 10 cm.
    private Vector2 Opening => new(Math.Min(passage.X, size.X - 0.2f), Math.Min(passage.Y, size.Y - 0.1f));
    private float WingWidth => (size.X - Opening.X) / 2;

    protected override string Key() => PieceKit.Key(size, passage, wall, cornice, window, sign, lane, lanes, solid);

    protected override void Build(MeshBuilder b)
    {
        Color wallC = Tint(wall, "#F28FA0"), corniceC = Tint(cornice, "#5E8FD6"), winC = Tint(window, "#3D5A80"),
            signC = Tint(sign, "#F5C330"), laneC = Tint(lane, "#FFFFFF");
        var opening = Opening;
        float w = size.X, h = size.Y, d = size.Z, ww = WingWidth, ph = opening.Y;
        foreach (float s in new[] { -1f, 1f })
            b.Box(new Vector3(s * (opening.X + ww) / 2, h / 2, 0), new Vector3(ww, h, d), wallC, Shade(wallC, 0.9f), MeshBuilder.Faces.NoBottom);
        b.Box(new Vector3(0, (ph + h) / 2, 0), new Vector3(opening.X, h - ph, d), wallC, Shade(wallC, 0.9f));
        b.Box(new Vector3(0, h + 0.175f, 0), new Vector3(w + 0.4f, 0.35f, d + 0.4f), corniceC, MeshBuilder.Faces.NoBottom);

        // Windows: one band along each outer wall, one on each wing's two ends.
        const float off = 0.03f, band = 1.6f;
        float y0 = 2.8f / 5 * h - band / 2, y1 = y0 + band, z0 = -d / 2 + 0.6f, z1 = d / 2 - 0.6f;
        b.Quad(new(w / 2 + off, y0, z0), new(w / 2 + off, y1, z0), new(w / 2 + off, y1, z1), new(w / 2 + off, y0, z1), winC);
        b.Quad(new(-w / 2 - off, y0, z1), new(-w / 2 - off, y1, z1), new(-w / 2 - off, y1, z0), new(-w / 2 - off, y0, z0), winC);
        foreach (float s in new[] { -1f, 1f })
        {
            float x0 = s * (opening.X / 2 + 0.6f), x1 = s * (w / 2 - 0.6f);
            float lo = Math.Min(x0, x1), hi = Math.Max(x0, x1);
            b.Quad(new(lo, y0, -d / 2 - off), new(lo, y1, -d / 2 - off), new(hi, y1, -d / 2 - off), new(hi, y0, -d / 2 - off), winC);
            b.Quad(new(hi, y0, d / 2 + off), new(hi, y1, d / 2 + off), new(lo, y1, d / 2 + off), new(lo, y0, d / 2 + off), winC);
        }
        b.Box(new Vector3(0, (ph + h) / 2, -d / 2 - 0.06f), new Vector3(opening.X * 0.8f, Math.Min(1f, (h - ph) * 0.6f), 0.08f), signC);

        if (lanes > 0.05f)
        {
            const float y = 0.03f, half = 0.125f, gap = 0.4f;
            foreach (float x in new[] { -opening.X / 2 - 0.275f, opening.X / 2 + 0.275f })
                foreach (float s in new[] { -1f, 1f })
                {
                    float near = s * (d / 2 + gap), far = s * (d / 2 + gap + lanes);
                    float za = Math.Min(near, far), zb = Math.Max(near, far);
                    b.Quad(new(x - half, y, za), new(x - half, y, zb), new(x + half, y, zb), new(x + half, y, za), laneC);
                }
        }
    }

    protected override void AddColliders()
    {
        var opening = Opening;
        float ww = WingWidth, h = size.Y, ph = opening.Y;
        AddBox(new Vector3(-(opening.X + ww) / 2, h / 2, 0), new Vector3(ww, h, size.Z));
        AddBox(new Vector3((opening.X + ww) / 2, h / 2, 0), new Vector3(ww, h, size.Z));
        AddBox(new Vector3(0, (ph + h) / 2, 0), new Vector3(opening.X, h - ph, size.Z));
    }
}
