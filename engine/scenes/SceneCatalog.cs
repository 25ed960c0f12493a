using System.Reflection;

namespace Tidechase.Engine;

/// <summary>
/// What scene files may name: component types by their short name, and layers by the names a game gives them.
/// The engine's components are always in it; a game adds its own assembly and its layer table, then hands the
/// catalogue to its <see cref="PrefabLibrary"/>. Two types with one short name are refused: a scene file could
/// not tell them apart, and the later one would silently win.
/// </summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<string, Type> components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> layers = new(StringComparer.Ordinal);
    private readonly string?[] layerNames = new string?[32];
    private bool frozen;

    /// <summary>A catalogue of the engine's own components and no layer names.</summary>
    public SceneCatalog() => AddComponents(typeof(SceneCatalog).Assembly);

    public IReadOnlyDictionary<string, Type> Components => components;
    public IReadOnlyDictionary<string, int> Layers => layers;

    /// <summary>Adds every concrete component type of an assembly.</summary>
    /// <exception cref="InvalidOperationException">Another type already has one of the short names.</exception>
    public SceneCatalog AddComponents(Assembly assembly) => AddComponents(assembly.GetTypes()
        .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
        .OrderBy(t => t.FullName, StringComparer.Ordinal));

    /// <summary>Adds component types one by one.</summary>
    /// <exception cref="InvalidOperationException">Another type already has one of the short names.</exception>
    public SceneCatalog AddComponents(IEnumerable<Type> types)
    {
        CheckOpen();
        foreach (var t in types)
        {
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract)
                throw new ArgumentException($"{t.FullName} is not a concrete component type", nameof(types));
            if (components.TryGetValue(t.Name, out var had) && had != t)
                throw new InvalidOperationException(
                    $"two component types are named \"{t.Name}\" ({had.FullName} and {t.FullName}): scene files name components by their short name, so rename one");
            components[t.Name] = t;
        }
        return this;
    }

    /// <summary>Gives layer 0–31 a name that scene files may write instead of its number.</summary>
    public SceneCatalog AddLayer(string name, int layer)
    {
        CheckOpen();
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0–31");
        if (string.IsNullOrWhiteSpace(name) || char.IsDigit(name[0]))
            throw new ArgumentException($"\"{name}\" cannot name a layer: it must not be empty or start with a digit", nameof(name));
        if (layers.TryGetValue(name, out int had) && had != layer)
            throw new InvalidOperationException($"layer name \"{name}\" is given to layers {had} and {layer}");
        if (layerNames[layer] is { } other && other != name)
            throw new InvalidOperationException($"layer {layer} is named both \"{other}\" and \"{name}\"");
        layers[name] = layer;
        layerNames[layer] = name;
        return this;
    }

    /// <summary>Refuses further additions, for a catalogue shared by many libraries.</summary>
    public SceneCatalog Freeze()
    {
        frozen = true;
        return this;
    }

    public bool TryGetComponent(string name, out Type type) => components.TryGetValue(name, out type!);

    public bool TryGetLayer(string name, out int layer) => layers.TryGetValue(name, out layer);

    /// <summary>The name of a layer, or null when it has none.</summary>
    public string? LayerName(int layer) => layer is >= 0 and <= 31 ? layerNames[layer] : null;

    private void CheckOpen()
    {
        if (frozen) throw new InvalidOperationException("this scene catalogue is frozen: build a new one to add to it");
    }
}
