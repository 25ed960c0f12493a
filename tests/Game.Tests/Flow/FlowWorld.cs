using System.Reflection;
using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests.Flow;

/// <summary>Scenes built in code, by build index.</summary>
internal sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<int, Action<Runtime>> builders = new();

    public int SceneCount { get; set; } = 7;
    public string SceneName(int buildIndex) => $"scene{buildIndex}";
    public CodeScenes With(int index, Action<Runtime> build) { builders[index] = build; return this; }
    public void Build(Runtime runtime, int buildIndex, Scene scene)
    {
        if (builders.TryGetValue(buildIndex, out var build)) build(runtime);
    }
}

/// <summary>
/// A run of the game's start-up on scenes built in code: scene 0 holds the game manager and the service
/// controllers, scenes 1–5 are levels with a level manager, 6 the debug menu.
/// </summary>
internal sealed class FlowWorld
{
    public Runtime Runtime { get; }
    public ServiceHub Hub { get; } = new();
    public SettingsStore Store { get; }
    public CodeScenes Scenes { get; } = new();

    public FlowWorld(Vector2Int[]? levelList = null, int loopPoint = 1, int startLevel = 0, bool debugMenu = false,
                     bool editor = false, SettingsStore? store = null, bool withLevelManagers = true)
    {
        Runtime = new Runtime(seed: 7) { IsEditor = editor };
        Store = store ?? new SettingsStore();
        Runtime.Settings = Store;
        Runtime.AddService(Hub);
        Runtime.Scenes.Source = Scenes;
        levelList ??= new[] { new Vector2Int(1, 0), new Vector2Int(1, 1), new Vector2Int(2, 0), new Vector2Int(3, 0) };
        Scenes.With(0, rt =>
        {
            var gm = rt.CreateDormant("Game Manager");
            Set(gm.AddComponent<GameManager>(), ("levelList", levelList), ("loopPoint", loopPoint), ("startLevel", startLevel),
                ("debugMenu", debugMenu), ("askReviewLevels", new[] { 1 }));
            rt.CreateDormant("Orvel SDK").AddComponent<OrvelSDKController>();
            rt.CreateDormant("Analytics").AddComponent<AnalyticsController>();
        });
        for (int i = 1; i <= 5; i++)
        {
            if (!withLevelManagers) break;
            Scenes.With(i, rt => rt.CreateDormant("Level Manager").AddComponent<LevelManager>());
        }
    }

    public FlowWorld Start()
    {
        Runtime.Scenes.LoadSceneNow(0);
        return this;
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Runtime.Frame(1 / 60.0);
    }

    public int LoadedScene => Runtime.Scenes.ActiveScene.BuildIndex;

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
}
