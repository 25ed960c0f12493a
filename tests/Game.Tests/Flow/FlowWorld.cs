using System.Reflection;
using System.Text.Json;
using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;


namespace Game.Tests.Flow;

/// <summary>Scenes built in code, by build index.</summary>
internal sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<int, Action<Runtime>> builders = new();

    public int SceneCount => 7;
    public string SceneName(int buildIndex) => $"scene{buildIndex}";
    public CodeScenes With(int index, Action<Runtime> build) { builders[index] = build; return this; }
    public void Build(Runtime runtime, int buildIndex, Scene scene)
    {
        if (builders.TryGetValue(buildIndex, out var build)) build(runtime);
    }
}

/// <summary>
/// A run of the game's start-up on scenes built in code, with the real settings store and service stand-ins on a
/// temporary save folder: scene 0 holds the game manager and the service controllers, scenes 1–5 are levels with
/// a level manager, 6 the debug menu. Values may be put in <see cref="Store"/> before <see cref="Start"/>.
/// </summary>
internal sealed class FlowWorld : IDisposable
{
    public static readonly Vector2Int[] WorkedList = { new(1, 0), new(1, 1), new(2, 0), new(3, 0) };

    public Runtime Runtime { get; }
    public ServiceHub Hub { get; }
    public SettingsStore Store { get; }
    public CodeScenes Scenes { get; } = new();
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tidechase-flow-tests", Guid.NewGuid().ToString("N"));

    public FlowWorld(Vector2Int[]? levelList = null, int loopPoint = 1, int startLevel = 0, bool debugMenu = false,
                     bool editor = false, ServiceOptions? services = null)
    {
        Runtime = new Runtime(seed: 7) { IsEditor = editor };
        Store = SettingsStore.Open(Folder, Runtime.Log);
        Runtime.Settings = Store;
        Hub = new ServiceHub(Folder, Runtime.Log, services);
        Runtime.AddService(Hub);
        Runtime.Scenes.Source = Scenes;
        levelList ??= WorkedList;
        Scenes.With(0, rt =>
        {
            var gm = rt.CreateDormant("Game Manager");
            Set(gm.AddComponent<GameManager>(), ("levelList", levelList), ("loopPoint", loopPoint), ("startLevel", startLevel),
                ("debugMenu", debugMenu), ("askReviewLevels", new[] { 1 }));
            rt.CreateDormant("Orvel SDK").AddComponent<OrvelSDKController>();
            rt.CreateDormant("Analytics").AddComponent<AnalyticsController>();
        });
        for (int i = 1; i <= 5; i++) Scenes.With(i, rt => rt.CreateDormant("Level Manager").AddComponent<LevelManager>());
    }

    public FlowWorld Start()
    {
        var pump = new SceneObject(Runtime, "Services");
        pump.AddComponent<SdkPump>();
        Runtime.DontDestroyOnLoad(pump);
        Runtime.Scenes.LoadSceneNow(0);
        return this;
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Runtime.Frame(1 / 60.0);
    }

    /// <summary>Runs frames until the game has left the init scene (the publisher reports within a second).</summary>
    public FlowWorld StartAndLeaveInit()
    {
        Start();
        for (int i = 0; i < 120 && LoadedScene == 0; i++) Frame();
        Assert.NotEqual(0, LoadedScene);
        return this;
    }

    public int LoadedScene => Runtime.Scenes.ActiveScene.BuildIndex;

    /// <summary>The events of one service in the events log, as "event level" (or just "event").</summary>
    public List<string> Events(string service)
    {
        var path = Path.Combine(Folder, EventsLog.FileName);
        var list = new List<string>();
        if (!File.Exists(path)) return list;
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        while (reader.ReadLine() is { } line)
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            if (e.GetProperty("service").GetString() != service) continue;
            var name = e.GetProperty("event").GetString()!;
            list.Add(e.TryGetProperty("level", out var level) ? $"{name} {level.GetInt64()}" : name);
        }
        return list;
    }

    public static T Set<T>(T target, params (string Field, object? Value)[] values) where T : class
    {
        foreach (var (name, value) in values)
        {
            FieldInfo? f = null;
            for (var t = target.GetType(); t != null && f == null; t = t.BaseType)
                f = t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            (f ?? throw new ArgumentException($"{target.GetType().Name} has no field {name}")).SetValue(target, value);
        }
        return target;
    }

    public void Dispose()
    {
        Hub.Dispose();
        Store.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
