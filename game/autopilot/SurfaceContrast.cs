using System.Globalization;
using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Safe ground must not look like the water: every colour a runner can stand on (the faces of the level that look
/// up and lie on the top of a solid ground collider, their pattern included) must lie at least <see cref="MinDistance"/>
/// from each colour the level's water shows, measured as the CIE 1976 distance ΔE*ab in CIELAB (D65 white). The
/// water's colours are its material's and the deep and light shades the water shader mixes from it.
/// </summary>
public static class SurfaceContrast
{
    /// <summary>ΔE*ab of 25: two colours a glance tells apart even under fog and tint (2.3 is the least noticeable).</summary>
    public const float MinDistance = 25f;

    /// <summary>One walkable colour too near a water colour.</summary>
    public readonly record struct Clash(string Object, Color Surface, Color Water, float Distance)
    {
        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "{0}: walkable colour {1} is ΔE {2:F1} from the water's {3} (at least {4:F0} wanted)", Object, Hex(Surface), Distance, Hex(Water), MinDistance);
    }

    /// <summary>The shades of a water colour as the water shader draws them: its own, deep and light.</summary>
    public static Color[] WaterShades(Color c) => new[]
    {
        c,
        new(c.R * 0.45f, c.G * 0.62f, c.B * 0.8f),
        new(c.R + (0.5f - c.R) * 0.55f, c.G + (0.95f - c.G) * 0.55f, c.B + (0.95f - c.B) * 0.55f),
    };

    /// <summary>The nearest clash per object of the loaded scenes, nearest first; empty when all is clear.</summary>
    public static List<Clash> Check(Runtime runtime, Color water)
    {
        var shades = WaterShades(water);
        // The solid ground of the level, and the world box of each, to find quickly what lies on which.
        var boxes = runtime.FindObjectsOfType<BoxCollider>()
            .Where(b => b.Enabled && !b.IsTrigger && (Layers.PlayerGroundMask & (1 << (b.SceneObject.Layer & 31))) != 0)
            .Select(b => (Box: b, World: WorldBox(b.Transform.LocalToWorldMatrix, b.Center, b.Size / 2)))
            .ToList();
        var clashes = new List<Clash>();
        var near = new List<BoxCollider>();
        foreach (var r in runtime.FindObjectsOfType<MeshRenderer>())
        {
            if (r.Mesh == null || r.SharedMaterial == null || r.SharedMaterial.Kind == MaterialKind.Water || IsFigure(r.Transform)) continue;
            var m = r.Transform.LocalToWorldMatrix;
            var bounds = WorldBox(m, r.Mesh.Bounds.Center, r.Mesh.Bounds.Extents);
            near.Clear();
            foreach (var (box, world) in boxes)
                if (Overlap(bounds, world)) near.Add(box);
            if (near.Count == 0) continue;
            Clash? worst = null;
            foreach (var colour in WalkableColours(r, m, near))
                foreach (var w in shades)
                {
                    float d = DeltaE(colour, w);
                    if (d < MinDistance && (worst == null || d < worst.Value.Distance)) worst = new Clash(r.SceneObject.ToString()!, colour, w, d);
                }
            if (worst != null) clashes.Add(worst.Value);
        }
        return clashes.OrderBy(c => c.Distance).ToList();
    }

    /// <summary>A part of a jointed figure (a human's shin standing on the roof is not ground).</summary>
    private static bool IsFigure(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<AnimationController>() != null) return true;
        return false;
    }

    /// <summary>The colours of the faces of a renderer that look up and lie on (or just above) a collider's top.</summary>
    private static HashSet<Color> WalkableColours(MeshRenderer r, in Matrix4x4 model, List<BoxCollider> boxes)
    {
        var found = new HashSet<Color>();
        var mesh = r.Mesh!;
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        var colours = mesh.Colors;
        var tint = r.SharedMaterial!.Color;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            Vector3 a = Vector3.Transform(v[tris[t]], model), b = Vector3.Transform(v[tris[t + 1]], model), c = Vector3.Transform(v[tris[t + 2]], model);
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-10f || Vector3.Normalize(n).Y < 0.7f) continue;
            var centre = (a + b + c) / 3;
            if (!boxes.Any(box => OnTop(box, centre))) continue;
            var vc = colours != null && colours.Length == v.Length ? colours[tris[t]] : Color.White;
            found.Add(new Color(tint.R * vc.R, tint.G * vc.G, tint.B * vc.B));
        }
        return found;
    }

    /// <summary>Whether a world point lies on the top face of a box collider, or up to 10 cm above it (a roof slab laid on it).</summary>
    private static bool OnTop(BoxCollider box, Vector3 world)
    {
        var local = box.Transform.InverseTransformPoint(world) - box.Center;
        var h = box.Size / 2;
        float scaleY = MathF.Max(1e-3f, MathF.Abs(box.Transform.LossyScale.Y));
        float above = (local.Y - h.Y) * scaleY;
        return above > -0.03f && above < 0.1f && MathF.Abs(local.X) <= h.X + 1e-3f && MathF.Abs(local.Z) <= h.Z + 1e-3f;
    }

    private static (Vector3 Min, Vector3 Max) WorldBox(in Matrix4x4 m, Vector3 centre, Vector3 half)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = centre + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = Vector3.Transform(corner, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min - new Vector3(0.1f), max + new Vector3(0.1f));
    }

    private static bool Overlap((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    /// <summary>CIE 1976 colour distance of two sRGB colours.</summary>
    public static float DeltaE(Color a, Color b) => Vector3.Distance(Lab(a), Lab(b));

    /// <summary>sRGB (0…1) to CIELAB with the D65 white.</summary>
    public static Vector3 Lab(Color c)
    {
        static float Linear(float u) { u = Math.Clamp(u, 0f, 1f); return u <= 0.04045f ? u / 12.92f : MathF.Pow((u + 0.055f) / 1.055f, 2.4f); }
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        static float F(float t) => t > 216f / 24389f ? MathF.Cbrt(t) : (24389f / 27f * t + 16f) / 116f;
        float fx = F(x), fy = F(y), fz = F(z);
        return new Vector3(116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    private static string Hex(Color c) => string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}",
        (int)MathF.Round(Math.Clamp(c.R, 0, 1) * 255), (int)MathF.Round(Math.Clamp(c.G, 0, 1) * 255), (int)MathF.Round(Math.Clamp(c.B, 0, 1) * 255));
}
