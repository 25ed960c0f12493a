namespace Tidechase.Engine;

/// <summary>Loads scenes by build index. A load asked for during a frame happens at that frame's end.</summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private int pendingLoad = -1;
    private GeneratedScene? pendingGenerated;
    private readonly List<Scene> loaded = new();

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Untitled", -1);
        loaded.Add(ActiveScene);
    }

    public ISceneSource? Source { get; set; }
    public Scene ActiveScene { get; private set; }
    /// <summary>Objects marked to survive scene loads.</summary>
    public Scene Persistent { get; }
    /// <summary>The scenes loaded now, the persistent one not among them.</summary>
    public IReadOnlyList<Scene> Loaded => loaded;
    /// <summary>The build index of the load asked for this frame (carried out at its end), or -1.</summary>
    public int PendingLoad => pendingLoad;
    /// <summary>Whether a load (of the build list or a generated scene) waits for the frame's end.</summary>
    public bool IsLoadPending => pendingLoad >= 0 || pendingGenerated != null;
    /// <summary>Raised after a scene's objects are created and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Asks for the scene at buildIndex to replace the loaded scenes after the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (Source == null) throw new InvalidOperationException("No scene source is set.");
        if (buildIndex < 0 || buildIndex >= Source.SceneCount)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene build index {buildIndex} is not in the build list (0–{Source.SceneCount - 1}).");
        pendingLoad = buildIndex;
        pendingGenerated = null;
    }

    /// <summary>Asks for a scene made at run time to replace the loaded scenes after the current frame.</summary>
    public void LoadScene(GeneratedScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        pendingGenerated = scene;
        pendingLoad = -1;
    }

    /// <summary>The generated scene asked for this frame, if any.</summary>
    public GeneratedScene? PendingGenerated => pendingGenerated;

    /// <summary>Loads at once (start-up and tests); objects not marked to survive are destroyed first.</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        if (Source == null) throw new InvalidOperationException("No scene source is set.");
        var source = Source;
        return Replace(Source.SceneName(buildIndex), buildIndex, next => source.Build(runtime, buildIndex, next));
    }

    /// <summary>Loads a scene made at run time at once; its build index reads <see cref="GeneratedScene.NoBuildIndex"/>.</summary>
    public Scene LoadSceneNow(GeneratedScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Replace(scene.Name, GeneratedScene.NoBuildIndex, next =>
        {
            foreach (var root in scene.BuildDormant(runtime))
            {
                if (root.OwnerScene == next) continue;
                root.OwnerScene?.RemoveRoot(root);
                AddRoot(root, next);
            }
        });
    }

    private Scene Replace(string name, int buildIndex, Action<Scene> build)
    {
        pendingLoad = -1;
        pendingGenerated = null;
        foreach (var scene in loaded)
            foreach (var root in scene.Roots.ToArray()) runtime.DestroyNow(root);
        loaded.Clear();
        runtime.FlushDestroyQueue();
        var next = new Scene(name, buildIndex);
        loaded.Add(next);
        ActiveScene = next;
        build(next);
        foreach (var root in next.Roots.ToArray()) runtime.Wake(root);
        SceneLoaded?.Invoke(next);
        return next;
    }

    internal void CarryOutPendingLoad()
    {
        if (pendingGenerated != null) LoadSceneNow(pendingGenerated);
        else if (pendingLoad >= 0) LoadSceneNow(pendingLoad);
    }

    /// <summary>Marks a root object (or the root of the given object) to survive scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.OwnerScene == Persistent) return;
        root.OwnerScene?.RemoveRoot(root);
        AddRoot(root, Persistent);
    }

    internal void AddRoot(SceneObject o, Scene scene)
    {
        o.OwnerScene = scene;
        scene.Roots.Add(o);
    }

    /// <summary>Every root of the loaded scenes, then those that survive loads.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var s in loaded) foreach (var r in s.Roots) yield return r;
        foreach (var r in Persistent.Roots) yield return r;
    }
}
