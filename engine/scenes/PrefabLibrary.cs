namespace Tidechase.Engine;

/// <summary>
/// The prefabs (scenes/prefabs/&lt;name&gt;.prefab.json) and the material palette of one scenes folder. Each file
/// is parsed once and kept; instances are built from the parsed file, so instantiating costs no JSON reading.
/// </summary>
public sealed class PrefabLibrary
{
    private readonly object gate = new();
    private readonly Dictionary<string, FilePlan> prefabs = new();
    private readonly Dictionary<string, FilePlan> files = new();
    private readonly List<string> parsing = new();
    private MaterialPalette? palette;

    /// <param name="catalog">The component types and layer names the files may name; the engine's alone when null.</param>
    public PrefabLibrary(string scenesFolder, SceneCatalog? catalog = null)
    {
        Folder = Path.GetFullPath(scenesFolder);
        Catalog = catalog ?? new SceneCatalog();
    }

    /// <summary>What the files of this library may name.</summary>
    public SceneCatalog Catalog { get; }

    /// <summary>The scenes folder: materials.json and prefabs/ live here.</summary>
    public string Folder { get; }

    /// <summary>The palette of Folder/materials.json (empty when there is none).</summary>
    public MaterialPalette Palette
    {
        get
        {
            lock (gate)
            {
                if (palette != null) return palette;
                var path = Path.Combine(Folder, "materials.json");
                return palette = File.Exists(path) ? MaterialPalette.Load(path, DisplayName(path)) : MaterialPalette.Empty;
            }
        }
    }

    /// <summary>A file as messages show it: "scenes/prefabs/player.prefab.json" for files in the folder.</summary>
    public string DisplayName(string path)
    {
        var full = Path.GetFullPath(path);
        var rel = Path.GetRelativePath(Folder, full);
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return path.Replace('\\', '/');
        return Path.GetFileName(Folder.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar)) + "/" + rel.Replace('\\', '/');
    }

    /// <summary>Every prefab name in the folder ("player", "ui/coin"), sorted.</summary>
    public IReadOnlyList<string> PrefabNames()
    {
        var dir = Path.Combine(Folder, "prefabs");
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir, "*.prefab.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')[..^".prefab.json".Length])
            .OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }

    public bool Contains(string name) => ValidName(name) && File.Exists(PrefabPath(name));

    /// <summary>Builds a prefab under parent (null: the active scene) and wakes it (Awake, OnEnable).</summary>
    public SceneObject Instantiate(Runtime runtime, string name, Transform? parent = null)
    {
        var root = InstantiateDormant(runtime, name, parent);
        runtime.WakeObject(root);
        return root;
    }

    /// <summary>A prefab's objects built but not awake yet, for code that changes them first; wake them with
    /// <see cref="Runtime.WakeObject"/>.</summary>
    public SceneObject InstantiateDormant(Runtime runtime, string name, Transform? parent = null)
    {
        var plan = Get(name, new Site(DisplayName(Path.Combine(Folder, "prefabs")), null, null));
        return SceneBuilder.Build(runtime, plan, Palette, parent)[0];
    }

    internal FilePlan Get(string name, Site site)
    {
        if (!ValidName(name)) throw site.Error($"\"{name}\" is not a prefab name (a name under prefabs/, without .prefab.json)");
        var path = PrefabPath(name);
        lock (gate)
        {
            if (prefabs.TryGetValue(name, out var plan)) return plan;
            if (parsing.Contains(name))
                throw site.Error($"prefab \"{name}\" contains itself ({string.Join(" → ", parsing.Append(name))})");
            if (!File.Exists(path)) throw site.Error($"unknown prefab \"{name}\" (no {DisplayName(path)})");
            parsing.Add(name);
            try
            {
                var file = DisplayName(path);
                using var doc = SceneParser.ReadJsonFile(path, file);
                plan = SceneParser.Prefab(doc.RootElement, file, this);
            }
            finally { parsing.Remove(name); }
            prefabs[name] = plan;
            return plan;
        }
    }

    /// <summary>A scene file, parsed once per library.</summary>
    internal FilePlan Scene(string path)
    {
        var full = Path.GetFullPath(path);
        lock (gate)
            if (files.TryGetValue(full, out var known)) return known;
        // Outside the lock, so threads checking scenes side by side parse them at once (the prefabs they name are
        // still parsed one at a time); of two threads parsing the same file, the first one's plan is kept.
        var file = DisplayName(full);
        FilePlan plan;
        using (var doc = SceneParser.ReadJsonFile(full, file)) plan = SceneParser.Scene(doc.RootElement, file, this);
        lock (gate)
        {
            if (files.TryGetValue(full, out var first)) return first;
            files[full] = plan;
            return plan;
        }
    }

    // Outside the lock, as Scene: a generated level is parsed on a worker while the main thread builds prefabs.
    internal FilePlan SceneText(string json, string file)
    {
        using var doc = SceneParser.ReadJson(System.Text.Encoding.UTF8.GetBytes(json), file);
        return SceneParser.Scene(doc.RootElement, file, this);
    }

    private string PrefabPath(string name) => Path.Combine(Folder, "prefabs", name + ".prefab.json");

    private static bool ValidName(string name) =>
        name.Length > 0 && !Path.IsPathRooted(name) && !name.Contains('\\')
        && name.Split('/').All(part => part.Length > 0 && part != "." && part != "..");
}
