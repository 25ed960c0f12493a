using System.Numerics;
using System.Reflection;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests.Level;

/// <summary>
/// A level built in code: a game manager, a level manager with its level types (player, helicopter, water,
/// rescuees each), a main camera and a UI manager, stepped at 60 frames per second with scripted input.
/// </summary>
internal sealed class LevelWorld
{
    public const float Dt = 1 / 60f;

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; } = new();
    public LevelManager Level { get; private set; } = null!;
    public MainCamera Camera { get; private set; } = null!;
    public List<LevelType> Types { get; } = new();

    public sealed class LevelType
    {
        public LevelTypeManager Manager = null!;
        public PlayerHuman Player = null!;
        public GoalHelicopter Helicopter = null!;
        public WaterManager Water = null!;
        public RescueeHuman[] Rescuees = Array.Empty<RescueeHuman>();
        public SceneObject Root => Manager.SceneObject;
    }

    public LevelWorld(int levelTypeCount = 1, int rescuees = 0, bool bonus = false, bool tour = false,
                      int chosenType = 0, int[]? askReviewLevels = null, bool withGameManager = true)
    {
        Runtime = new Runtime(seed: 3, Input);
        ResetSave();
        if (withGameManager)
        {
            var gmObj = Runtime.CreateDormant("Game Manager");
            var list = new Vector2Int[levelTypeCount];
            for (int i = 0; i < levelTypeCount; i++) list[i] = new Vector2Int(1, i);
            // The game manager loads the saved progress on its first frame; with no store the start level is current.
            Set(gmObj.AddComponent<GameManager>(), ("levelList", list), ("debugMenu", false), ("startLevel", chosenType),
                ("askReviewLevels", askReviewLevels ?? Array.Empty<int>()));
            Runtime.WakeObject(gmObj);
            SaveDataManager.CurrentLevel = chosenType;
            Runtime.CreateDormant("Orvel").AddComponent<OrvelSDKController>();
        }

        // The real level interface: the sequences and the camera drive it.
        var ui = Library.Instantiate(Runtime, "level-ui");

        var levelObj = Runtime.CreateDormant("Level Manager");
        var level = levelObj.AddComponent<LevelManager>();
        for (int i = 0; i < levelTypeCount; i++) Types.Add(BuildType(i, rescuees, bonus, tour));
        Set(level, ("levelTypes", Types.Select(t => t.Manager).ToArray()));

        var camObj = Runtime.CreateDormant("Main Camera");
        camObj.AddComponent<Camera>();
        Camera = camObj.AddComponent<MainCamera>();

        foreach (var o in new[] { levelObj, camObj }) Runtime.WakeObject(o);
        foreach (var t in Types) Runtime.WakeObject(t.Root);
        Level = level;
    }

    private LevelType BuildType(int index, int rescueeCount, bool bonus, bool tour)
    {
        var t = new LevelType();
        var root = Runtime.CreateDormant($"Level Type {index}");
        root.Transform.LocalPosition = new Vector3(100 * index, 0, 0);
        t.Manager = root.AddComponent<LevelTypeManager>();

        var player = Runtime.CreateDormant("Player", root.Transform);
        t.Player = player.AddComponent<PlayerHuman>();
        // The locomotion is not under test here: the player stands where it is put.
        t.Player.Enabled = false;
        var origin = Runtime.CreateDormant("Camera Origin", player.Transform);
        var camPos = Runtime.CreateDormant("Camera Position", origin.Transform);
        camPos.Transform.LocalPosition = new Vector3(0, 8, -8);
        camPos.Transform.LocalRotation = Mathf.Euler(40, 0, 0);
        Set(t.Player, ("cameraOrigin", origin.Transform), ("cameraPosition", camPos.Transform));

        t.Helicopter = BuildHelicopter(root.Transform, new Vector3(0, 0, 40));

        var water = Runtime.CreateDormant("Water", root.Transform);
        water.Transform.LocalPosition = new Vector3(0, -6, 40);
        water.Transform.LocalScale = new Vector3(40, 0.5f, 120);
        water.AddComponent<MeshRenderer>();
        t.Water = water.AddComponent<WaterManager>();

        t.Rescuees = new RescueeHuman[rescueeCount];
        for (int i = 0; i < rescueeCount; i++)
        {
            var r = Runtime.CreateDormant($"Rescuee {i}", root.Transform);
            r.Transform.LocalPosition = new Vector3(0, 0, 10 + 10 * i);
            var rc = r.AddComponent<RescueeHuman>();
            rc.Enabled = false;
            var stop = Runtime.CreateDormant("Camera Position", r.Transform);
            stop.Transform.LocalPosition = new Vector3(0, 6, -6);
            Set(rc, ("cameraPosition", stop.Transform));
            t.Rescuees[i] = rc;
        }
        Set(t.Manager, ("player", t.Player), ("helicopter", t.Helicopter), ("water", t.Water),
            ("rescuees", t.Rescuees), ("isBonus", bonus), ("isStartCameraMove", tour));
        return t;
    }

    /// <summary>A helicopter goal: body with rotors and point A, point B on a rope below, the heliport beside.</summary>
    public GoalHelicopter BuildHelicopter(Transform? parent, Vector3 at) => BuildHelicopter(Runtime, parent, at);

    /// <summary>The same goal in any runtime; a goal without a parent is woken at once.</summary>
    public static GoalHelicopter BuildHelicopter(Runtime runtime, Transform? parent, Vector3 at)
    {
        var site = parent == null ? new SceneObject(runtime, "Goal") : runtime.CreateDormant("Goal", parent);
        site.Transform.LocalPosition = at;
        var heliport = runtime.CreateDormant("Heliport", site.Transform);
        var body = runtime.CreateDormant("Helicopter", site.Transform);
        body.Transform.LocalPosition = new Vector3(0, 6, 0);
        var rb = body.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        var heli = body.AddComponent<GoalHelicopter>();
        var main = runtime.CreateDormant("Main Blades", body.Transform);
        var back = runtime.CreateDormant("Back Blades", body.Transform);
        var a = runtime.CreateDormant("Point A", body.Transform);
        a.Transform.LocalPosition = new Vector3(0, -1, 0);
        var aBody = a.AddComponent<Rigidbody>(); aBody.IsKinematic = true;
        var b = runtime.CreateDormant("Point B", site.Transform);
        b.Transform.LocalPosition = new Vector3(0, 2, 0);
        var bBody = b.AddComponent<Rigidbody>(); bBody.IsKinematic = true;
        var hang = runtime.CreateDormant("Hang Point", b.Transform);
        var stop = runtime.CreateDormant("Camera Position", site.Transform);
        stop.Transform.LocalPosition = new Vector3(0, 10, -10);
        Set(heli, ("mainBlades", main.Transform), ("backBlades", back.Transform), ("pointABody", aBody),
            ("pointBBody", bBody), ("heliport", heliport.Transform), ("hangPoint", hang.Transform),
            ("cameraPosition", stop.Transform));
        if (parent == null) runtime.WakeObject(site);
        return heli;
    }

    private static PrefabLibrary? library;
    private static PrefabLibrary Library => library ??= new PrefabLibrary(ScenesFolder(), GameAssembly.Catalog);

    /// <summary>The repository's scenes folder itself.</summary>
    private static string ScenesFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tidechase.slnx"))) return Path.Combine(d.FullName, "scenes");
        return SceneFileSource.FindFolder(null);
    }

    /// <summary>Whether a level UI element (by its object name) is switched on.</summary>
    public bool Shown(string name) => FindNamed(name)?.ActiveSelf ?? throw new ArgumentException($"no UI element {name}");

    private SceneObject? FindNamed(string name)
    {
        foreach (var root in Runtime.Scenes.AllRoots())
        {
            var found = FindIn(root.Transform, name);
            if (found != null) return found.SceneObject;
        }
        return null;
    }

    private static Transform? FindIn(Transform t, string name)
    {
        if (t.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindIn(t.GetChild(i), name) is { } f) return f;
        return null;
    }

    public LevelType Active => Types[Math.Min(SaveDataManager.CurrentLevel, Types.Count - 1)];

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Runtime.Frame(Dt);
    }

    public void Seconds(float seconds) => Frame((int)MathF.Round(seconds * 60));

    /// <summary>Frames until the condition holds; returns how many, or -1 when it did not within the limit.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 6000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return i;
            Runtime.Frame(Dt);
        }
        return condition() ? limit : -1;
    }

    public static void ResetSave()
    {
        SaveDataManager.CurrentLevel = 0;
        SaveDataManager.DisplayCurrentLevel = 1;
        SaveDataManager.LoopCount = 0;
        SaveDataManager.OwnCoins = 0;
    }

    public static T Set<T>(T target, params (string Field, object? Value)[] values) where T : class
    {
        foreach (var (name, value) in values) Field(target.GetType(), name).SetValue(target, value);
        return target;
    }

    public static object? Get(object target, string name) => Field(target.GetType(), name).GetValue(target);

    private static FieldInfo Field(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        throw new ArgumentException($"{type.Name} has no field {name}");
    }
}
