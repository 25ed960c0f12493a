namespace Tidechase.Engine;

/// <summary>How a material shades. Any material whose colour has alpha below 1 is drawn blended, after the opaque ones.</summary>
public enum MaterialKind
{
    /// <summary>Lit by the scene's light and ambient, fogged.</summary>
    Lit,
    /// <summary>The colour as it is, fogged.</summary>
    Unlit,
    /// <summary>Lit and blended by the colour's alpha, drawn back to front.</summary>
    Transparent,
    /// <summary>
    /// A solid seen through: lit and blended, faintest where a face is seen head-on, with the outline of each face
    /// drawn firmly, so a wall that hides the runner shows the runner and still reads as a wall.
    /// </summary>
    SeeThrough,
    /// <summary>Translucent water: lit per pixel with highlights, whiter at the crests of its swells.</summary>
    Water,
    /// <summary>Greyscale of the colour (disabled buttons); on a mesh, drawn unlit in grey.</summary>
    GreyscaleUi,
}

/// <summary>A colour, a shading kind and named float properties (such as "_Progress").</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new();

    public Material(string name, Color color, MaterialKind kind = MaterialKind.Lit) { Name = name; Color = color; Kind = kind; }

    /// <summary>A copy with its own colour and properties.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        Kind = source.Kind;
        foreach (var (k, v) in source.floats) floats[k] = v;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public MaterialKind Kind { get; set; }
    public IReadOnlyDictionary<string, float> Floats => floats;

    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => floats[name] = value;
    public bool HasFloat(string name) => floats.ContainsKey(name);
}
