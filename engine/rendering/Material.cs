namespace Tidechase.Engine;

public enum MaterialKind { Lit, Unlit, Transparent, Water, GreyscaleUi }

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
