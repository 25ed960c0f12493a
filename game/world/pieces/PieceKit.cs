using System.Globalization;
using System.Text;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// What the level pieces of one runtime share: one white lit material (the pieces' colours are vertex colours)
/// and their built meshes, keyed by every value that shapes them, so two equal pieces draw the same mesh.
/// </summary>
public sealed class PieceKit
{
    private readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);

    /// <summary>The material every piece draws with.</summary>
    public Material Material { get; } = new("piece", Color.White);

    public int MeshCount => meshes.Count;

    public static PieceKit Of(Runtime runtime)
    {
        var kit = runtime.GetService<PieceKit>();
        if (kit == null) runtime.AddService(kit = new PieceKit());
        return kit;
    }

    /// <summary>The mesh built for this key, building it the first time.</summary>
    public Mesh Mesh(string key, Func<Mesh> build)
    {
        if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = build();
        return m;
    }

    /// <summary>A cache key from a piece's values: numbers in invariant form, colours as bytes.</summary>
    public static string Key(params object?[] values)
    {
        var sb = new StringBuilder();
        foreach (var v in values)
        {
            switch (v)
            {
                case null: sb.Append('-'); break;
                case Material m: Append(sb, m.Color); break;
                case Color c: Append(sb, c); break;
                case float f: sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); break;
                case System.Numerics.Vector2 p: sb.Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(p.Y.ToString("R", CultureInfo.InvariantCulture)); break;
                case System.Numerics.Vector3 p: sb.Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(p.Y.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(p.Z.ToString("R", CultureInfo.InvariantCulture)); break;
                case System.Collections.IEnumerable list and not string:
                    sb.Append('[');
                    foreach (var item in list) { sb.Append(Key(item)).Append(';'); }
                    sb.Append(']');
                    break;
                default: sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
            }
            sb.Append('|');
        }
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, Color c) =>
        sb.Append('#').Append(Byte(c.R)).Append(Byte(c.G)).Append(Byte(c.B)).Append(Byte(c.A));

    private static string Byte(float x) => ((int)MathF.Round(Math.Clamp(x, 0f, 1f) * 255)).ToString("X2", CultureInfo.InvariantCulture);
}
