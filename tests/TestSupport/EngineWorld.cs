using System.Numerics;
using Tidechase.Engine;

namespace TestSupport;

/// <summary>
/// A headless runtime on a fixed clock (60 frames a second) with a scripted touch: the one world the engine's tests
/// build their scenes in, from scene files and prefabs or in code, and the base of the game's <c>TestWorld</c>. A
/// suite with a scene of its own derives from it and builds that scene in its constructor; stepping, waiting,
/// touching and setting scene data stay here.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item><c>new EngineWorld(seed, editor, save, catalog, saveFolder)</c>: <see cref="Runtime"/> with <see cref="Input"/>;
/// <c>save</c> opens a real <see cref="Store"/> in a fresh <see cref="SaveFolder"/>. Dispose removes the folder.</item>
/// <item>Scenes: <see cref="Prefabs"/> / <see cref="Instantiate"/> load the repository's real prefabs;
/// <see cref="LoadScene"/> loads a scene file into the active scene.</item>
/// <item>Time: <see cref="Frame"/>, <see cref="Seconds"/> (whole frames, at least that long);
/// <see cref="FramesUntil"/> returns the frames a condition took or -1; <see cref="WaitUntil"/> fails with a
/// message naming what did not happen.</item>
/// <item>Touch: <see cref="Press"/>, <see cref="Move"/>, <see cref="Release"/>, <see cref="Tap(Vector2)"/>,
/// <see cref="Tap(SceneObject)"/>, <see cref="Drag"/>, in picture pixels (origin bottom-left); keys: <see cref="PressKey"/>.</item>
/// <item>Scene data: <see cref="Set"/> and <see cref="Get"/> set and read fields by name through the loader's own
/// check (<see cref="SceneDataFields.Set"/>); private state that is not scene data is read through typed
/// internal accessors, never by a field's name.</item>
/// <item>Lookups: <see cref="FindNamed"/>, <see cref="Named"/>, <see cref="Shown"/> and <see cref="SwitchedOn"/>
/// by object name anywhere in the loaded scenes.</item>
/// <item>Catalogue: the component types and layer names scene files may name; a test assembly of the game sets
/// <see cref="DefaultCatalog"/> to the game's once, in a module initializer.</item>
/// </list>
/// </remarks>
public class EngineWorld : IDisposable
{
    /// <summary>The frame the worlds step, as the headless host steps it.</summary>
    public const double FrameSeconds = 1 / 60.0;
    /// <summary>The same frame as a float, for the game's own per-step sums.</summary>
    public const float FrameTime = 1 / 60f;
    public const int FramesPerSecond = 60;

    private static readonly Dictionary<SceneCatalog, PrefabLibrary> libraries = new(ReferenceEqualityComparer.Instance);
    private string? saveFolder;
    private readonly bool ownsSaveFolder = true;

    /// <param name="catalog">What the scene files may name; <see cref="DefaultCatalog"/> when null.</param>
    /// <param name="saveFolder">A save folder that outlives this world (a restart test opens it again); a fresh one of its own when null.</param>
    public EngineWorld(int seed = 1, bool editor = false, bool save = false, SceneCatalog? catalog = null, string? saveFolder = null)
    {
        Catalog = catalog ?? DefaultCatalog;
        if (saveFolder != null) (this.saveFolder, ownsSaveFolder) = (saveFolder, false);
        Runtime = new Runtime(seed, Input) { IsEditor = editor };
        if (save)
        {
            store = SettingsStore.Open(SaveFolder, Runtime.Log);
            Runtime.Settings = store;
        }
    }

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; } = new();
    public Log Log => Runtime.Log;

    /// <summary>The saved settings (made with <c>save</c>).</summary>
    public SettingsStore Store => store ?? throw new InvalidOperationException("this world has no saved settings: make it with save");
    protected readonly SettingsStore? store;

    /// <summary>A fresh folder of this world's own for saved files, made on first use and removed on Dispose.</summary>
    public string SaveFolder => saveFolder ??= Path.Combine(Path.GetTempPath(), "tidechase-tests", Guid.NewGuid().ToString("N"));

    /// <summary>The repository's own scenes folder, so a stale copy beside the binaries cannot hide a change.</summary>
    public static string ScenesFolder { get; } = FindScenesFolder();

    /// <summary>
    /// The catalogue a world uses when it is given none: the engine's alone, unless a test assembly sets its game's
    /// once at start-up (a module initializer), before any world is made.
    /// </summary>
    public static SceneCatalog DefaultCatalog { get; set; } = new SceneCatalog().Freeze();

    /// <summary>The component types and layer names this world's scene files may name.</summary>
    public SceneCatalog Catalog { get; }

    /// <summary>The real prefabs and materials under this world's catalogue, shared by the worlds that use it (a
    /// library only reads its files).</summary>
    public PrefabLibrary Prefabs
    {
        get
        {
            lock (libraries)
            {
                if (!libraries.TryGetValue(Catalog, out var library))
                    libraries[Catalog] = library = new PrefabLibrary(ScenesFolder, Catalog);
                return library;
            }
        }
    }

    private static string FindScenesFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tidechase.slnx"))) return Path.Combine(d.FullName, "scenes");
        return SceneFileSource.FindFolder(null);
    }

    // ---- scenes

    /// <summary>A real prefab, placed under a parent (or at the root) at a local position.</summary>
    public SceneObject Instantiate(string prefab, Transform? parent = null, Vector3? at = null)
    {
        var o = Prefabs.Instantiate(Runtime, prefab, parent);
        if (at is Vector3 p) o.Transform.LocalPosition = p;
        return o;
    }

    /// <summary>A real prefab's component of a type, which the prefab must have on its root.</summary>
    public T Instantiate<T>(string prefab, Transform? parent = null, Vector3? at = null) where T : Component =>
        Instantiate(prefab, parent, at).GetComponent<T>()
        ?? throw new InvalidOperationException($"prefab {prefab} has no {typeof(T).Name} on its root");

    /// <summary>Loads a scene file (a name in the scenes folder, or a path) into the active scene.</summary>
    public IReadOnlyList<SceneObject> LoadScene(string file) =>
        SceneLoader.LoadFile(Runtime, Path.IsPathRooted(file) ? file : Path.Combine(ScenesFolder, file), Prefabs);

    /// <summary>The build index of the active scene.</summary>
    public int LoadedScene => Runtime.Scenes.ActiveScene.BuildIndex;

    // ---- time

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Runtime.Frame(FrameSeconds);
    }

    /// <summary>Whole frames lasting at least this long.</summary>
    public void Seconds(float seconds) => Frame(FramesIn(seconds));

    public static int FramesIn(float seconds) => Math.Max(0, (int)MathF.Ceiling(seconds * FramesPerSecond - 1e-3f));

    /// <summary>Frames until the condition holds (0 if it already does), or -1 when it did not within the limit.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 6000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return i;
            Runtime.Frame(FrameSeconds);
        }
        return condition() ? limit : -1;
    }

    /// <summary>Runs frames until the condition holds and returns how many; fails naming what did not happen.</summary>
    public int WaitUntil(Func<bool> condition, float seconds, string what)
    {
        int frames = FramesUntil(condition, FramesIn(seconds));
        if (frames < 0)
            throw new TimeoutException($"{what}: did not happen within {seconds:0.###} s ({FramesIn(seconds)} frames; game time {Runtime.Time.TimeSinceStart:0.###} s, {Runtime.ExceptionCount} exceptions logged)");
        return frames;
    }

    // ---- touch

    public void Press(Vector2 at) => Input.Press(at);
    public void Move(Vector2 to) => Input.Move(to);
    public void Release() => Input.Release();

    /// <summary>Taps as a person would: press, hold a frame, release, and a frame for the release to be seen.</summary>
    public void Tap(Vector2 at)
    {
        Input.Press(at);
        Frame(2);
        Input.Release();
        Frame();
    }

    /// <summary>Presses a key for a frame and lets it go for a frame, as a quick keystroke.</summary>
    public void PressKey(Key key)
    {
        Input.KeyDown(key);
        Frame();
        Input.KeyUp(key);
        Frame();
    }

    /// <summary>Taps the centre of a UI element.</summary>
    public void Tap(SceneObject element) => Tap(UiSystem.ScreenCenterOf(element));

    /// <summary>Presses at one point and drags in a straight line to another over the given frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        Input.Press(from);
        Frame();
        for (int i = 1; i <= frames; i++)
        {
            Input.Move(Vector2.Lerp(from, to, (float)i / frames));
            Frame();
        }
        Input.Release();
        Frame();
    }

    // ---- scene data

    /// <summary>Sets scene-data fields by name, refused as a scene file naming them would be.</summary>
    public static T Set<T>(T target, params (string Field, object? Value)[] values) where T : class
    {
        foreach (var (name, value) in values) SceneDataFields.Set(target, name, value);
        return target;
    }

    /// <summary>Reads a scene-data field by name, as a scene file wrote it; a field that is not scene data fails.</summary>
    public static V Get<V>(object target, string name)
    {
        var type = target.GetType();
        var field = SceneDataFields.Find(type, name) ?? throw new ArgumentException(SceneDataFields.Missing(type, name), nameof(name));
        return field.GetValue(target) is V v ? v : throw new InvalidCastException($"{type.Name}.{name} holds no {typeof(V).Name}");
    }

    // ---- lookups

    /// <summary>The first object of that name in any loaded scene, active or not; null when there is none.</summary>
    public SceneObject? FindNamed(string name)
    {
        foreach (var root in Runtime.Scenes.AllRoots())
            if (FindIn(root.Transform, name) is { } found) return found.SceneObject;
        return null;
    }

    /// <summary>The first object of that name in any loaded scene; an unknown name fails.</summary>
    public SceneObject Named(string name) =>
        FindNamed(name) ?? throw new ArgumentException($"no object named {name} in the loaded scenes");

    /// <summary>Whether the object of that name is active in its hierarchy: seen, as far as switches go.</summary>
    public bool Shown(string name) => Named(name).ActiveInHierarchy;

    /// <summary>Whether the object of that name is itself switched on, whatever its parents are.</summary>
    public bool SwitchedOn(string name) => Named(name).ActiveSelf;

    private static Transform? FindIn(Transform t, string name)
    {
        if (t.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindIn(t.GetChild(i), name) is { } f) return f;
        return null;
    }

    public virtual void Dispose()
    {
        store?.Dispose();
        if (saveFolder != null && ownsSaveFolder)
            try { Directory.Delete(saveFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
