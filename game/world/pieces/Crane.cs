using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// A tower crane: a lattice mast standing on its position (the foot of the mast, not a surface to run on), a jib
/// reaching along local +z with a trolley and hook, a counter-jib with its weights behind, and the driver's cab.
/// The mast is solid, so a runner who meets it climbs it.
/// </summary>
public sealed class Crane : LevelPiece
{
    [SceneData, Range(4, 100)] private float height = 24f;
    [SceneData, Range(2, 80)] private float jib = 18f;
    [SceneData, Range(1, 40)] private float counterJib = 7f;
    /// <summary>Where the trolley and hook hang along the jib, 0 (at the mast) to 1 (at the tip).</summary>
    [SceneData, Range(0, 1)] private float trolley = 0.6f;
    /// <summary>How far down from the jib the hook hangs.</summary>
    [SceneData, Range(0, 100)] private float hookDrop = 8f;
    [SceneData] private Material? paint;

    private const float Mast = 1.6f;

    protected override string Key() => PieceKit.Key(height, jib, counterJib, trolley, hookDrop, paint, solid);

    protected override void Build(MeshBuilder b)
    {
        Color c = Tint(paint, "#F5C330"), dark = new(0.25f, 0.27f, 0.3f), concrete = new(0.62f, 0.61f, 0.58f);
        const float bar = 0.12f, h2 = Mast / 2;
        b.Box(new Vector3(0, 0.3f, 0), new Vector3(Mast + 1.4f, 0.6f, Mast + 1.4f), concrete, MeshBuilder.Faces.NoBottom);
        foreach (var (x, z) in new[] { (-h2, -h2), (h2, -h2), (-h2, h2), (h2, h2) })
            b.Box(new Vector3(x, height / 2, z), new Vector3(bar, height, bar), c);
        // Cross braces every two metres on each face.
        int bays = Math.Max(1, (int)(height / 2));
        float bay = height / bays, diag = MathF.Sqrt(Mast * Mast + bay * bay), angle = PortableMath.Atan2(Mast, bay);
        for (int i = 0; i < bays; i++)
        {
            float y = (i + 0.5f) * bay;
            float lean = i % 2 == 0 ? angle : -angle;
            b.Box(new Vector3(0, y, -h2), new Vector3(0.07f, diag, 0.07f), PortableMath.AxisAngle(Vector3.UnitZ, lean), c, c);
            b.Box(new Vector3(0, y, h2), new Vector3(0.07f, diag, 0.07f), PortableMath.AxisAngle(Vector3.UnitZ, -lean), c, c);
            b.Box(new Vector3(-h2, y, 0), new Vector3(0.07f, diag, 0.07f), PortableMath.AxisAngle(Vector3.UnitX, lean), c, c);
            b.Box(new Vector3(h2, y, 0), new Vector3(0.07f, diag, 0.07f), PortableMath.AxisAngle(Vector3.UnitX, -lean), c, c);
            b.Box(new Vector3(0, i * bay, 0), new Vector3(Mast, 0.08f, Mast), c, MeshBuilder.Faces.None | MeshBuilder.Faces.NegZ | MeshBuilder.Faces.PosZ);
        }

        float top = height;
        // Slewing deck and cab.
        b.Box(new Vector3(0, top + 0.3f, 0), new Vector3(Mast + 0.6f, 0.6f, Mast + 0.6f), dark);
        b.Box(new Vector3(Mast * 0.6f, top - 0.6f, 0.6f), new Vector3(1.3f, 1.4f, 1.5f), c, c);
        b.Box(new Vector3(Mast * 0.6f, top - 0.5f, 1.36f), new Vector3(1.1f, 0.8f, 0.04f), new Color(0.55f, 0.78f, 0.92f));
        // Tower head.
        b.Cone(new Vector3(0, top + 0.6f, 0), 0.9f, 4.2f, 4, c);
        // Jib: two lower chords and a top chord, with zigzag braces.
        float jy = top + 0.6f;
        foreach (float x in new[] { -0.55f, 0.55f })
            b.Box(new Vector3(x, jy, jib / 2), new Vector3(bar, bar, jib), c);
        b.Box(new Vector3(0, jy + 1.1f, jib / 2), new Vector3(bar, bar, jib), c);
        int segments = Math.Max(1, (int)(jib / 1.6f));
        float seg = jib / segments, braceLen = MathF.Sqrt(seg * seg + 1.1f * 1.1f), braceAngle = PortableMath.Atan2(seg, 1.1f);
        for (int i = 0; i < segments; i++)
        {
            float z = (i + 0.5f) * seg, lean = i % 2 == 0 ? braceAngle : -braceAngle;
            b.Box(new Vector3(0, jy + 0.55f, z), new Vector3(0.06f, braceLen, 0.06f), PortableMath.AxisAngle(Vector3.UnitX, lean), c, c);
        }
        // Tie from the tower head to the jib tip and to the counter-jib.
        Rod(b, new Vector3(0, top + 4.8f, 0), new Vector3(0, jy + 1.1f, jib * 0.7f), dark);
        Rod(b, new Vector3(0, top + 4.8f, 0), new Vector3(0, jy + 0.4f, -counterJib), dark);
        // Counter-jib with its concrete weights.
        b.Box(new Vector3(0, jy, -counterJib / 2), new Vector3(1.2f, 0.3f, counterJib), c);
        b.Box(new Vector3(0, jy - 0.9f, -counterJib + 1.2f), new Vector3(1.6f, 1.6f, 2.0f), concrete);
        // Trolley, cable and hook block.
        float tz = Math.Clamp(trolley, 0, 1) * (jib - 1) + 0.5f;
        b.Box(new Vector3(0, jy - 0.2f, tz), new Vector3(1.2f, 0.3f, 0.9f), dark);
        b.Box(new Vector3(0, jy - 0.2f - hookDrop / 2, tz), new Vector3(0.04f, hookDrop, 0.04f), dark);
        b.Box(new Vector3(0, jy - 0.4f - hookDrop, tz), new Vector3(0.5f, 0.5f, 0.4f), c);
        b.Box(new Vector3(0, jy - 0.8f - hookDrop, tz), new Vector3(0.12f, 0.35f, 0.12f), dark);
    }

    /// <summary>A thin rod between two points.</summary>
    private static void Rod(MeshBuilder b, Vector3 from, Vector3 to, Color c)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-3f) return;
        var rot = Mathf.FromToRotation(Vector3.UnitY, d / len);
        b.Box((from + to) / 2, new Vector3(0.05f, len, 0.05f), rot, c, c);
    }

    protected override void AddColliders()
    {
        AddBox(new Vector3(0, 0.3f, 0), new Vector3(Mast + 1.4f, 0.6f, Mast + 1.4f));
        AddBox(new Vector3(0, height / 2, 0), new Vector3(Mast, height, Mast));
    }
}
