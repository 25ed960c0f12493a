namespace Tidechase.Engine;

/// <summary>
/// A scene that is not in the build list: scene JSON made at run time (a generated level), parsed once with the
/// prefabs and palette of a library and loaded by <see cref="SceneManager.LoadScene(GeneratedScene)"/> as often as
/// wanted. Parsing raises every error a scene file's load would, naming the scene by <see cref="Name"/>.
/// </summary>
public sealed class GeneratedScene
{
    /// <summary>The build index a generated scene reports: it has none.</summary>
    public const int NoBuildIndex = -2;

    private readonly FilePlan plan;

    /// <exception cref="SceneLoadException">The text is not a valid scene.</exception>
    public GeneratedScene(PrefabLibrary library, string name, string json)
    {
        ArgumentNullException.ThrowIfNull(library);
        Library = library;
        Name = name;
        Json = json;
        plan = library.SceneText(json, name);
    }

    /// <summary>What messages and the loaded scene call it ("endless-17").</summary>
    public string Name { get; }
    /// <summary>The scene JSON it was parsed from.</summary>
    public string Json { get; }
    public PrefabLibrary Library { get; }

    /// <summary>Builds its objects into the runtime not yet awake (the scene manager, or a check, wakes them).</summary>
    public IReadOnlyList<SceneObject> BuildDormant(Runtime runtime)
    {
        if (runtime.GetService<PrefabLibrary>() == null) runtime.AddService(Library);
        return SceneLoader.Build(runtime, plan, Library);
    }
}
