using System.Text.Json;

namespace Tidechase.Engine;

/// <summary>The build list of scenes/build.json: builds scenes from their files, each parsed once.</summary>
public sealed class SceneFileSource : ISceneSource
{
    private readonly string[] files;

    /// <summary>
    /// Reads the build list of a scenes folder: the given one, else scenes/ beside the binaries, else the first
    /// scenes/ holding build.json up from the current directory (tests, dotnet run).
    /// </summary>
    public SceneFileSource(string? scenesFolder = null, SceneCatalog? catalog = null)
    {
        Folder = FindFolder(scenesFolder);
        Prefabs = new PrefabLibrary(Folder, catalog);
        var buildPath = Path.Combine(Folder, "build.json");
        var display = Prefabs.DisplayName(buildPath);
        using var doc = SceneParser.ReadJsonFile(buildPath, display);
        var site = new Site(display, null, null);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var list) || list.ValueKind != JsonValueKind.Array)
            throw SceneValues.Expected(site, "{ \"scenes\": [ \"file.scene.json\", ... ] }", root);
        foreach (var p in root.EnumerateObject())
            if (p.Name != "scenes") throw site.Error($"unknown key \"{p.Name}\"");
        var names = new List<string>();
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var at = site.At($"scenes[{i++}]");
            if (e.ValueKind != JsonValueKind.String) throw SceneValues.Expected(at, "a file name", e);
            var name = SceneValues.Text(e, at);
            if (!File.Exists(Path.Combine(Folder, name))) throw at.Error($"no scene file {Prefabs.DisplayName(Path.Combine(Folder, name))}");
            names.Add(name);
        }
        files = names.ToArray();
    }

    /// <summary>The scenes folder in use.</summary>
    public string Folder { get; }
    /// <summary>The folder's prefabs; Build also offers it as the runtime's <see cref="PrefabLibrary"/> service.</summary>
    public PrefabLibrary Prefabs { get; }
    /// <summary>The scene files in build order, relative to the folder.</summary>
    public IReadOnlyList<string> Files => files;

    public int SceneCount => files.Length;

    /// <summary>"level1" for "level1.scene.json".</summary>
    public string SceneName(int buildIndex)
    {
        var name = Path.GetFileName(files[buildIndex]);
        return name.EndsWith(".scene.json", StringComparison.Ordinal) ? name[..^".scene.json".Length] : Path.GetFileNameWithoutExtension(name);
    }

    public void Build(Runtime runtime, int buildIndex, Scene scene)
    {
        if (runtime.GetService<PrefabLibrary>() == null) runtime.AddService(Prefabs);
        var plan = Prefabs.Scene(Path.Combine(Folder, files[buildIndex]));
        foreach (var root in SceneLoader.Build(runtime, plan, Prefabs))
        {
            if (root.OwnerScene == scene) continue;
            root.OwnerScene?.RemoveRoot(root);
            runtime.Scenes.AddRoot(root, scene);
        }
    }

    /// <summary>A scene file as messages show it: "scenes/level1.scene.json".</summary>
    public string DisplayName(int buildIndex) => Prefabs.DisplayName(Path.Combine(Folder, files[buildIndex]));

    /// <summary>
    /// Builds a scene's objects into the given runtime without waking them (no Awake, nothing registered), so
    /// its scene data can be inspected: every error its load would raise is raised here. Meant for a scratch
    /// runtime that is then dropped; the parsed file is kept, so the real load later reads no JSON.
    /// </summary>
    public IReadOnlyList<SceneObject> BuildDormant(Runtime runtime, int buildIndex) =>
        SceneLoader.Build(runtime, Prefabs.Scene(Path.Combine(Folder, files[buildIndex])), Prefabs);

    public static string FindFolder(string? given)
    {
        if (given != null)
        {
            if (!File.Exists(Path.Combine(given, "build.json")))
                throw new DirectoryNotFoundException($"No build.json in the scenes folder {Path.GetFullPath(given)}.");
            return Path.GetFullPath(given);
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "scenes");
        if (File.Exists(Path.Combine(beside, "build.json"))) return beside;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "scenes");
            if (File.Exists(Path.Combine(s, "build.json"))) return s;
        }
        throw new DirectoryNotFoundException($"No scenes folder with build.json beside {AppContext.BaseDirectory} or above {Directory.GetCurrentDirectory()}.");
    }
}
