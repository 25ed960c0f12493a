/*
 * Turns a JSON object of named materials into recipes (colour, kind, float settings) and builds a
 * new Material from a recipe each time one is asked for. Load and the public Parse differ only in
 * where the JSON comes from; both hand the root element to the private Parse, which alone fills
 * the entries. It throws at the first bad entry, so a caller gets a complete palette or none. A
 * Site naming the file and the entry goes along with each value, so that errors can point at it.
 */
using System.Text.Json;

namespace Tidechase.Engine;

/// <summary>
/// The named materials that scene files refer to, read from scenes/materials.json:
/// <code>
/// { "concrete": { "color": "#C9C6C0", "kind": "lit", "floats": { "_Glossiness": 0.1 } },
///   "grass": "#6CC24A" }          // a bare colour is a lit material
/// </code>
/// Kinds: lit, unlit, transparent, see-through, water, greyscale-ui. Each load makes its own Material objects from these.
/// </summary>
public sealed class MaterialPalette
{
    /// <summary>
    /// Holds plain values and no JsonElement, because the callers of the private Parse dispose the
    /// document as soon as it returns.
    /// </summary>
    private readonly Dictionary<string, (Color Color, MaterialKind Kind, KeyValuePair<string, float>[] Floats)> entries = new();

    private MaterialPalette(string source) => Source = source;

    public static MaterialPalette Empty { get; } = new("an empty palette");

    /// <summary>The file the palette came from, as shown in messages.</summary>
    public string Source { get; }
    public IEnumerable<string> Names => entries.Keys;
    public bool Contains(string name) => entries.ContainsKey(name);

    /// <summary>A new material of the palette; throws for a name the palette lacks.</summary>
    public Material Create(string name)
    {
        if (!entries.TryGetValue(name, out var e)) throw new KeyNotFoundException($"No material \"{name}\" in {Source}.");
        var m = new Material(name, e.Color, e.Kind);
        foreach (var (k, v) in e.Floats) m.SetFloat(k, v);
        return m;
    }

    public static MaterialPalette Load(string fullPath, string file)
    {
        using var doc = SceneParser.ReadJsonFile(fullPath, file);
        return Parse(doc.RootElement, file);
    }

    public static MaterialPalette Parse(string json, string file)
    {
        using var doc = SceneParser.ReadJson(System.Text.Encoding.UTF8.GetBytes(json), file);
        return Parse(doc.RootElement, file);
    }

    private static MaterialPalette Parse(JsonElement root, string file)
    {
        var palette = new MaterialPalette(file);
        var site = new Site(file, null, null);
        if (root.ValueKind != JsonValueKind.Object) throw SceneValues.Expected(site, "an object of named materials", root);
        foreach (var p in root.EnumerateObject())
        {
            var at = new Site(file, null, p.Name);
            // EnumerateObject yields a repeated key each time it occurs, so without this check the
            // later entry would silently replace the earlier one.
            if (palette.entries.ContainsKey(p.Name)) throw at.Error("given twice");
            var v = p.Value;
            // Whatever is not an object must be a bare colour: "grass": "#6CC24A" is stored as
            // that colour, Lit, with no floats.
            if (v.ValueKind != JsonValueKind.Object)
            {
                palette.entries[p.Name] = (SceneValues.ColorValue(v, at), MaterialKind.Lit, Array.Empty<KeyValuePair<string, float>>());
                continue;
            }
            // These defaults stand for keys the entry leaves out, so {} gives a white lit material
            // without floats.
            Color color = Color.White;
            var kind = MaterialKind.Lit;
            var floats = new List<KeyValuePair<string, float>>();
            foreach (var q in v.EnumerateObject())
            {
                var qs = at.At(p.Name + "." + q.Name);
                switch (q.Name)
                {
                    case "color": color = SceneValues.ColorValue(q.Value, qs); break;
                    case "kind": kind = Kind(q.Value, qs); break;
                    case "floats":
                        if (q.Value.ValueKind != JsonValueKind.Object) throw SceneValues.Expected(qs, "an object of numbers", q.Value);
                        foreach (var f in q.Value.EnumerateObject())
                            floats.Add(new(f.Name, SceneValues.Number(f.Value, qs.At(qs.Field + "." + f.Name))));
                        break;
                    default: throw qs.Error($"unknown key \"{q.Name}\" (a material has color, kind, floats)");
                }
            }
            palette.entries[p.Name] = (color, kind, floats.ToArray());
        }
        return palette;
    }

    private static MaterialKind Kind(JsonElement v, Site site)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            // "see-through" becomes "seethrough", which matches a member SeeThrough when case is
            // ignored. Only the text is stripped, not the member's name, so a MaterialKind name
            // containing an underscore would never match. New members are accepted without a
            // change here, but the message below lists the kinds by hand.
            var s = SceneValues.Text(v, site).Replace("-", "").Replace("_", "");
            foreach (var k in Enum.GetValues<MaterialKind>())
                if (string.Equals(k.ToString(), s, StringComparison.OrdinalIgnoreCase)) return k;
        }
        throw SceneValues.Expected(site, "lit, unlit, transparent, see-through, water or greyscale-ui", v);
    }
}
