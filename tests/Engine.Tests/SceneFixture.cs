/*
 * Sets up a temp scenes folder with a material palette and three prefabs, and declares the
 * component types that the JSON names. The constructor writes those files before it makes the
 * PrefabLibrary over them. Load then adds a scene file and runs it through SceneLoader, and
 * Dispose deletes the whole folder. The catalog finds SlProbe and SlTarget by reflection over this
 * assembly, so a component added here can be named in JSON without registering it by hand.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>A throw-away scenes folder with a small palette and prefabs, and the test components it names.</summary>
public sealed class SceneFixture : IDisposable
{
    private readonly string root;

    public SceneFixture()
    {
        root = Path.Combine(Path.GetTempPath(), "tidechase-scenes-" + Guid.NewGuid().ToString("N"));
        Folder = Path.Combine(root, "scenes");
        Directory.CreateDirectory(Path.Combine(Folder, "prefabs"));
        Write("materials.json", """
            { "skin": "#F5C9A6", "shirt": { "color": [0.2, 0.5, 1], "kind": "unlit", "floats": { "_Progress": 0.5 } },
              "water": { "color": "#2894EBD0", "kind": "water" }, "grey": { "kind": "greyscale-ui" } }
            """);
        // Internal references start at the prefab root's own name.
        Write("prefabs/human.prefab.json", """
            { "root": { "name": "human", "tag": "CPU",
                "components": {
                  "SlTarget": { "speed": 2 },
                  "SlProbe": { "tr": "human/Model/Head", "target": "human" } },
                "children": [ { "name": "Model", "children": [
                  { "name": "Head", "position": [0, 1.7, 0], "components": { "MeshRenderer": { "material": "skin" } } } ] } ] } }
            """);
        // A variant: a prefab whose root is an instance of another.
        Write("prefabs/runner.prefab.json", """
            { "root": { "prefab": "human", "name": "runner", "set": { "SlTarget": { "speed": 6 } } } }
            """);
        // Contains itself, so it can never be built. It sits in the folder for every test, which
        // works only while making a library does not expand its prefabs.
        Write("prefabs/loop.prefab.json", """{ "root": { "name": "loop", "children": [ { "prefab": "loop" } ] } }""");
        Library = new PrefabLibrary(Folder, Catalog);
    }

    /// <summary>The engine's components, this assembly's test components and two named layers.</summary>
    public static SceneCatalog Catalog { get; } =
        new SceneCatalog().AddComponents(typeof(SceneFixture).Assembly.GetTypes().Where(t =>
                typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.DeclaringType != typeof(TwinA) && t.DeclaringType != typeof(TwinB)))
            .AddLayer("Ground", 0).AddLayer("PlayerGround", 14).Freeze();

    /// <summary>
    /// Load errors give paths from this folder's name down, as in scenes/test.scene.json, and tests
    /// compare that text.
    /// </summary>
    public string Folder { get; }
    /// <summary>
    /// For tests that build prefabs directly. Load does not use it.
    /// </summary>
    public PrefabLibrary Library { get; }

    /// <summary>
    /// Creates missing subfolders and overwrites an existing file, which lets one test load several
    /// scenes under the default name.
    /// </summary>
    public void Write(string relative, string text)
    {
        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Writes scenes/test.scene.json and loads it into the runtime's active scene.</summary>
    public IReadOnlyList<SceneObject> Load(Runtime runtime, string sceneJson, string name = "test.scene.json")
    {
        Write(name, sceneJson);
        // Each load gets a new library, so materials made for one scene are not shared with the
        // next.
        return SceneLoader.LoadFile(runtime, Path.Combine(Folder, name), new PrefabLibrary(Folder, Catalog));
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}

public enum SlMode { Idle, Run }
/// <summary>
/// Read from an array of names in any case: ["A", "c"] gives 1 | 4 = 5.
/// </summary>
[Flags] public enum SlFlags { None = 0, A = 1, B = 2, C = 4 }
/// <summary>
/// Its fields carry no SceneData mark, yet a scene sets them by name through the field that holds
/// the struct.
/// </summary>
public struct SlPair { public int a; public float b; }

/// <summary>Holds a field of every kind the loader can set.</summary>
public sealed class SlProbe : Behaviour
{
    [SceneData] public float f;
    [SceneData] public double d;
    [SceneData] public int i;
    [SceneData] public byte small;
    [SceneData] public bool b;
    [SceneData] public string s = "";
    [SceneData] public SlMode mode;
    [SceneData] public SlFlags flags;
    [SceneData] public Vector2 v2;
    [SceneData] public Vector3 v3;
    [SceneData] public Vector4 v4;
    /// <summary>
    /// Written in JSON as three angles in degrees, not four components.
    /// </summary>
    [SceneData] public Quaternion q = Quaternion.Identity;
    [SceneData] public Color c;
    [SceneData] public Color hex;
    [SceneData] public Rect rect;
    [SceneData] public Vector2Int vi;
    [SceneData] public float[] arr = Array.Empty<float>();
    [SceneData] public List<Vector3> list = new();
    [SceneData] public Vector2Int[] pairs = Array.Empty<Vector2Int>();
    /// <summary>
    /// Each entry is a two-item array whose first item is a scene name or a build index, as in
    /// ["harbour", 2] or [3, 0].
    /// </summary>
    [SceneData] public (SceneId Scene, int Type)[] entries = [];
    [SceneData] public Material? mat;
    [SceneData] public Mesh? mesh;
    [SceneData] public Gradient? grad;
    [SceneData] public SlPair pair;
    /// <summary>
    /// Starts at 7 so that a null in the scene visibly clears it.
    /// </summary>
    [SceneData] public int? maybe = 7;
    [SceneData] public SceneObject? obj;
    [SceneData] public Transform? tr;
    [SceneData] public SlTarget? target;
    /// <summary>
    /// The declared type does not say which component is meant, so the path must name it, as in
    /// "Player/Model/Head:MeshRenderer".
    /// </summary>
    [SceneData] public Component? any;
    [SceneData] public SlTarget[] many = Array.Empty<SlTarget>();
    /// <summary>
    /// Has no SceneData mark, so a scene that names it is refused as a fixed field.
    /// </summary>
    public int fixedValue = 3;

    /// <summary>What Awake saw: were the references already set?</summary>
    public bool SawTargetInAwake;

    /// <summary>
    /// Records the state once, at Awake; setting or clearing target later does not change it.
    /// </summary>
    protected internal override void Awake() => SawTargetInAwake = target != null;
}

public sealed class SlTarget : Behaviour
{
    /// <summary>
    /// The value 1 is what an empty "SlTarget": {} leaves in place.
    /// </summary>
    [SceneData] public float speed = 1;
}
