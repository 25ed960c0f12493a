using System.Diagnostics;
using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The sun's shadows of the level's pieces on each other, baked once when the level starts into the pieces' vertex
/// colours: one ray per distinct sunlit corner toward the sun, against the pieces' colliders. Nothing of it is paid
/// per frame or per pixel, which the software rasteriser could not afford with a shadow map. What moves (humans,
/// props, the boat, the helicopter) keeps its blob shadow. A piece with a shadow on it gets its own copy of the
/// colours; its positions and triangles stay shared.
/// </summary>
public static class SunShadows
{
    /// <summary>How long the last bake took and how many rays it cast, for the timings.</summary>
    public static double LastMilliseconds { get; private set; }
    public static int LastRays { get; private set; }

    public static void Bake(Runtime runtime)
    {
        LastMilliseconds = 0; LastRays = 0;
        var light = runtime.Rendering.MainLight;
        if (light == null || light.Shadow <= 0f) return;
        var toSun = -Vector3.Normalize(light.Direction);
        if (!(toSun.Y > 0.02f)) return;
        var clock = Stopwatch.StartNew();
        var seen = new Dictionary<(int, int, int), bool>();
        int rays = 0;
        var renderers = runtime.Rendering.Renderers;
        // Copied first: a piece's mesh is swapped for its shadowed copy below.
        var list = new List<(MeshRenderer, LevelPiece)>();
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].GetComponent<LevelPiece>() is { } p && p.PieceRenderer == renderers[i]) list.Add((renderers[i], p));
        foreach (var (r, piece) in list)
        {
            var mesh = r.Mesh;
            if (mesh?.Colors is not { } colours || colours.Length != mesh.Vertices.Length) continue;
            var verts = mesh.Vertices;
            var normals = mesh.Normals;
            if (normals.Length != verts.Length) continue;
            var model = r.Transform.LocalToWorldMatrix;
            Color[]? baked = null;
            for (int v = 0; v < verts.Length; v++)
            {
                var n = Vector3.Normalize(Vector3.TransformNormal(normals[v], model));
                float ndl = Vector3.Dot(n, toSun);
                // Faces turned from the sun are already dark; walls in shadow matter less than what is walked on.
                if (ndl <= 0.05f || n.Y < 0.5f) continue;
                var w = Vector3.Transform(verts[v], model);
                var key = ((int)MathF.Round(w.X * 50f), (int)MathF.Round(w.Y * 50f), (int)MathF.Round(w.Z * 50f));
                if (!seen.TryGetValue(key, out bool dark))
                {
                    rays++;
                    seen[key] = dark = InShadow(runtime.Physics, w + n * 0.03f, toSun);
                }
                if (!dark) continue;
                baked ??= (Color[])colours.Clone();
                float k = 1f - light.Shadow * MathF.Min(1f, ndl * 2f);
                var c = colours[v];
                baked[v] = new Color(c.R * k, c.G * k, c.B * k, c.A);
            }
            if (baked == null) continue;
            r.Mesh = new Mesh(mesh.Name + " shadowed")
            {
                Vertices = verts, Triangles = mesh.Triangles, Normals = normals, Uv = mesh.Uv, Colors = baked,
            };
        }
        LastMilliseconds = clock.Elapsed.TotalMilliseconds;
        LastRays = rays;
    }

    /// <summary>Whether a piece stands between the point and the sun; anything else the ray meets is passed through.</summary>
    private static bool InShadow(Physics physics, Vector3 from, Vector3 toSun)
    {
        for (int i = 0; i < 4; i++)
        {
            if (!physics.Raycast(from, toSun, 200f, ~0, out var hit)) return false;
            if (hit.Collider.GetComponent<LevelPiece>() != null && hit.Collider.AttachedRigidbody == null) return true;
            from = hit.Point + toSun * 0.05f;
        }
        return false;
    }
}
