using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>What stands on a building's roof. Tanks, vents and air conditioners are solid; the rest lie flat (a pool with a sun lounger).</summary>
public enum RoofDetail { Tank, Vents, AirCon, Solar, Skylight, Antenna, Garden, Sign, Pool }

/// <summary>
/// A building whose flat roof a runner crosses: its position is the centre of the roof. The body reaches
/// storeys × storeyHeight plus the foundation down from the roof; every storey has a row of windows on each
/// side; a rim trims the roof's edge. Roof details stand along the long sides, alternating right and left, and
/// leave the middle of the roof clear for running.
/// </summary>
public sealed class Building : LevelPiece
{
    /// <summary>Width (x) and depth (z) of the roof, metres.</summary>
    [SceneData, Range(1, 100)] private Vector2 footprint = new(10, 20);
    [SceneData, Range(1, 40)] private int storeys = 3;
    [SceneData, Range(2.5, 10)] private float storeyHeight = 3f;
    /// <summary>How far the body goes on below the lowest storey (down to the sea floor).</summary>
    [SceneData, Range(-2, 100)] private float foundation = 6f;
    [SceneData] private Material? wall;
    [SceneData] private Material? roof;
    [SceneData] private Material? rim;
    [SceneData] private Material? window;
    /// <summary>A painted line round the roof, inset from its edge (a heliport's or a landing's border); none when not named.</summary>
    [SceneData] private Material? mark;
    [SceneData, MaxItems(12)] private RoofDetail[] details = Array.Empty<RoofDetail>();

    protected override Vector2 Top => footprint;

    private const float Inset = 1.6f;

    private float Height => Math.Max(0, storeys) * storeyHeight + foundation;

    protected override string Key() => PieceKit.Key(footprint, storeys, storeyHeight, foundation, wall, roof, rim, window, mark, details, solid);

    protected override void Build(MeshBuilder b)
    {
        Color wallC = Tint(wall, "#F2E6D0"), roofC = Tint(roof, "#C9C6C0"), rimC = Tint(rim, "#E0664F"), winC = Tint(window, "#3D5A80");
        float w = footprint.X, d = footprint.Y, h = Height;
        b.Box(new Vector3(0, -h / 2, 0), new Vector3(w, h, d), wallC, Shade(roofC, 0.9f), MeshBuilder.Faces.NoBottom);
        // The rim: a band round the top edge, standing a hand's width proud of the walls and flush with the roof.
        b.Box(new Vector3(0, -0.2f, 0), new Vector3(w + 0.3f, 0.4f, d + 0.3f), rimC, Shade(roofC, 0.9f), MeshBuilder.Faces.NoBottom);
        b.Box(new Vector3(0, 0.002f, 0), new Vector3(w - 0.6f, 0.004f, d - 0.6f), roofC, MeshBuilder.Faces.PosY);
        RoofJoints(b, Shade(roofC, 0.93f), w - 0.6f, d - 0.6f);
        if (mark != null) RoofMark(b, mark.Color, w, d);

        for (int s = 0; s < storeys; s++)
        {
            float top = -0.4f - s * storeyHeight;
            float y0 = top - storeyHeight * 0.72f, y1 = top - storeyHeight * 0.25f;
            // A thin trim line under each storey's windows.
            b.Box(new Vector3(0, top - storeyHeight * 0.85f, 0), new Vector3(w + 0.08f, 0.12f, d + 0.08f), Shade(wallC, 0.88f), MeshBuilder.Faces.NoBottom);
            WindowRow(b, winC, y0, y1, w, d);
        }
        for (int i = 0; i < details.Length; i++) Detail(b, details[i], DetailSpot(i), Math.Sign(DetailSpot(i).X));
    }

    /// <summary>Joints across the roof every 2.5 m, so a runner sees the roof go by under its feet.</summary>
    private static void RoofJoints(MeshBuilder b, Color c, float w, float d)
    {
        const float y = 0.006f, half = 0.04f, step = 2.5f;
        for (float z = -d / 2 + step; z < d / 2 - 0.5f; z += step)
            b.Quad(new(-w / 2, y, z - half), new(-w / 2, y, z + half), new(w / 2, y, z + half), new(w / 2, y, z - half), c);
        for (float x = -w / 2 + step; x < w / 2 - 0.5f; x += step)
            b.Quad(new(x - half, y, -d / 2), new(x - half, y, d / 2), new(x + half, y, d / 2), new(x + half, y, -d / 2), c);
    }

    /// <summary>A line a quarter metre wide, 0.8 m in from the roof's edge.</summary>
    private static void RoofMark(MeshBuilder b, Color c, float w, float d)
    {
        const float y = 0.01f, inset = 0.8f, line = 0.25f;
        float x1 = w / 2 - inset, x0 = x1 - line, z1 = d / 2 - inset, z0 = z1 - line;
        if (x0 <= 0 || z0 <= 0) return;
        foreach (float s in new[] { -1f, 1f })
        {
            float za = Math.Min(s * z0, s * z1), zb = Math.Max(s * z0, s * z1), xa = Math.Min(s * x0, s * x1), xb = Math.Max(s * x0, s * x1);
            b.Quad(new(-x1, y, za), new(-x1, y, zb), new(x1, y, zb), new(x1, y, za), c);
            b.Quad(new(xa, y, -z0), new(xa, y, z0), new(xb, y, z0), new(xb, y, -z0), c);
        }
    }

    /// <summary>Windows along all four walls between heights y0 and y1, about one every 2.4 m.</summary>
    private static void WindowRow(MeshBuilder b, Color c, float y0, float y1, float w, float d)
    {
        const float off = 0.03f, pane = 1.3f, step = 2.4f;
        int nz = Math.Max(1, (int)((d - 1) / step)), nx = Math.Max(1, (int)((w - 1) / step));
        for (int i = 0; i < nz; i++)
        {
            float z = -d / 2 + d * (i + 0.5f) / nz;
            float z0 = z - pane / 2, z1 = z + pane / 2;
            b.Quad(new(w / 2 + off, y0, z0), new(w / 2 + off, y1, z0), new(w / 2 + off, y1, z1), new(w / 2 + off, y0, z1), c);
            b.Quad(new(-w / 2 - off, y0, z1), new(-w / 2 - off, y1, z1), new(-w / 2 - off, y1, z0), new(-w / 2 - off, y0, z0), c);
        }
        for (int i = 0; i < nx; i++)
        {
            float x = -w / 2 + w * (i + 0.5f) / nx;
            float x0 = x - pane / 2, x1 = x + pane / 2;
            b.Quad(new(x0, y0, -d / 2 - off), new(x0, y1, -d / 2 - off), new(x1, y1, -d / 2 - off), new(x1, y0, -d / 2 - off), c);
            b.Quad(new(x1, y0, d / 2 + off), new(x1, y1, d / 2 + off), new(x0, y1, d / 2 + off), new(x0, y0, d / 2 + off), c);
        }
    }

    /// <summary>Detail i: along the long sides, alternating right (+x) and left, spread evenly along z.</summary>
    private Vector3 DetailSpot(int i)
    {
        float w = footprint.X, d = footprint.Y;
        float side = i % 2 == 0 ? 1 : -1;
        int onSide = (details.Length + (i % 2 == 0 ? 1 : 0)) / 2;
        int k = i / 2;
        float z = -d / 2 + d * (k + 1) / (onSide + 1);
        return new Vector3(side * Math.Max(0.5f, w / 2 - Inset), 0, z);
    }

    private static readonly Color Metal = new(0.72f, 0.75f, 0.78f), Dark = new(0.35f, 0.39f, 0.42f),
        TankWhite = new(0.93f, 0.93f, 0.9f), Glass = new(0.62f, 0.83f, 0.94f), PanelBlue = new(0.18f, 0.29f, 0.48f),
        Grass = new(0.42f, 0.76f, 0.29f), Leaves = new(0.25f, 0.64f, 0.3f), SignRed = new(0.95f, 0.35f, 0.3f), SignWhite = new(0.98f, 0.97f, 0.92f),
        PoolBlue = new(0.25f, 0.8f, 0.92f);

    private static void Detail(MeshBuilder b, RoofDetail kind, Vector3 p, int side)
    {
        switch (kind)
        {
            case RoofDetail.Tank:
                foreach (var (lx, lz) in new[] { (-0.6f, -0.6f), (0.6f, -0.6f), (-0.6f, 0.6f), (0.6f, 0.6f) })
                    b.Box(p + new Vector3(lx, 0.6f, lz), new Vector3(0.12f, 1.2f, 0.12f), Dark);
                b.Box(p + new Vector3(0, 1.25f, 0), new Vector3(1.6f, 0.1f, 1.6f), Dark);
                b.Cylinder(p + new Vector3(0, 1.3f, 0), 0.85f, 1.5f, 10, TankWhite);
                b.Cone(p + new Vector3(0, 2.8f, 0), 0.9f, 0.45f, 10, Dark);
                break;
            case RoofDetail.Vents:
                b.Box(p + new Vector3(0, 0.35f, -0.4f), new Vector3(1.0f, 0.7f, 0.7f), Metal);
                b.Cylinder(p + new Vector3(0, 0, 0.5f), 0.25f, 1.3f, 8, Dark);
                b.Box(p + new Vector3(0, 1.35f, 0.5f), new Vector3(0.65f, 0.1f, 0.65f), Metal);
                break;
            case RoofDetail.AirCon:
                b.Box(p + new Vector3(0, 0.45f, 0), new Vector3(1.2f, 0.9f, 1.0f), Metal, Shade(Metal, 1.05f));
                b.Cylinder(p + new Vector3(0, 0.9f, 0), 0.38f, 0.03f, 10, Dark);
                break;
            case RoofDetail.Solar:
                for (int i = -1; i <= 1; i++)
                {
                    var at = p + new Vector3(-side * 0.2f, 0.35f, i * 1.2f);
                    b.Box(at + new Vector3(0, -0.2f, 0), new Vector3(0.08f, 0.3f, 0.08f), Dark);
                    b.Box(at, new Vector3(1.5f, 0.06f, 1.0f), PortableMath.AxisAngle(Vector3.UnitZ, side * 0.35f), Metal, PanelBlue);
                }
                break;
            case RoofDetail.Skylight:
                b.Box(p + new Vector3(0, 0.12f, 0), new Vector3(1.8f, 0.24f, 2.6f), Metal);
                b.Box(p + new Vector3(0, 0.3f, 0), new Vector3(1.5f, 0.14f, 2.3f), Glass);
                break;
            case RoofDetail.Antenna:
                b.Box(p + new Vector3(0, 2.0f, 0), new Vector3(0.1f, 4.0f, 0.1f), Dark);
                b.Box(p + new Vector3(0, 3.2f, 0), new Vector3(1.2f, 0.06f, 0.06f), Dark);
                b.Box(p + new Vector3(0, 3.7f, 0), new Vector3(0.8f, 0.06f, 0.06f), Dark);
                b.Box(p + new Vector3(0, 0.1f, 0), new Vector3(0.6f, 0.2f, 0.6f), Metal);
                break;
            case RoofDetail.Garden:
                b.Box(p + new Vector3(-side * 0.3f, 0.15f, 0), new Vector3(2.4f, 0.3f, 3.2f), new Color(0.55f, 0.4f, 0.27f), Grass);
                b.Cone(p + new Vector3(-side * 0.3f - 0.5f, 0.3f, -0.8f), 0.5f, 1.3f, 7, Leaves);
                b.Cone(p + new Vector3(-side * 0.3f + 0.5f, 0.3f, 0.7f), 0.45f, 1.1f, 7, Leaves);
                break;
            case RoofDetail.Pool:
                b.Box(p + new Vector3(-side * 0.2f, 0.06f, 0), new Vector3(2.9f, 0.12f, 5.6f), SignWhite);
                b.Box(p + new Vector3(-side * 0.2f, 0.13f, 0), new Vector3(2.4f, 0.02f, 5.1f), PoolBlue);
                b.Box(p + new Vector3(-side * 1.9f, 0.25f, -1.5f), new Vector3(0.7f, 0.5f, 1.8f), new Color(0.98f, 0.62f, 0.3f), SignWhite);
                break;
            case RoofDetail.Sign:
                b.Box(p + new Vector3(side * 1.2f, 0.6f, -1.2f), new Vector3(0.1f, 1.2f, 0.1f), Dark);
                b.Box(p + new Vector3(side * 1.2f, 0.6f, 1.2f), new Vector3(0.1f, 1.2f, 0.1f), Dark);
                b.Box(p + new Vector3(side * 1.2f, 1.8f, 0), new Vector3(0.12f, 1.4f, 3.6f), SignWhite);
                b.Box(p + new Vector3(side * 1.2f, 1.8f, 0), new Vector3(0.14f, 0.5f, 3.0f), SignRed);
                break;
        }
    }

    protected override void AddColliders()
    {
        float h = Height;
        AddBox(new Vector3(0, -h / 2, 0), new Vector3(footprint.X, h, footprint.Y));
        for (int i = 0; i < details.Length; i++)
        {
            var p = DetailSpot(i);
            switch (details[i])
            {
                case RoofDetail.Tank: AddBox(p + new Vector3(0, 1.5f, 0), new Vector3(1.8f, 3.0f, 1.8f)); break;
                case RoofDetail.Vents: AddBox(p + new Vector3(0, 0.7f, 0), new Vector3(1.0f, 1.4f, 1.7f)); break;
                case RoofDetail.AirCon: AddBox(p + new Vector3(0, 0.45f, 0), new Vector3(1.2f, 0.9f, 1.0f)); break;
            }
        }
    }
}
