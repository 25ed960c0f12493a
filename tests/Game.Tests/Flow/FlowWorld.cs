using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;


namespace Game.Tests;

/// <summary>
/// The game's start-up on scenes built in code, with the real settings store and service stand-ins on the world's
/// save folder: scene 0 holds the game manager and the service controllers, scenes 1–5 are levels with a level
/// manager, 6 the debug menu. Values may be put in the store before <see cref="Start"/>.
/// </summary>
internal sealed class FlowWorld : TestWorld
{
    public static readonly (SceneId, int)[] WorkedList = [(1, 0), (1, 1), (2, 0), (3, 0)];

    public CodeScenes Scenes { get; } = new();
    public string Folder => SaveFolder;

    public FlowWorld((SceneId, int)[]? levelList = null, int loopPoint = 1, int startLevel = 0, bool debugMenu = false,
                     bool editor = false, ServiceOptions? services = null)
        : base(seed: 7, editor: editor, save: true, services: services ?? new ServiceOptions())
    {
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
        StartGame(Scenes);
        return this;
    }

    /// <summary>Runs frames until the game has left the init scene (the publisher reports within a second).</summary>
    public FlowWorld StartAndLeaveInit()
    {
        Start();
        WaitUntil(() => LoadedScene != 0, 2, "the game leaves the init scene");
        return this;
    }
}
