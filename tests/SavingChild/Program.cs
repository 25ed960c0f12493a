using Tidechase.Engine;
using Tidechase.Game;

namespace Tidechase.Tests.SavingChild;

/// <summary>
/// Plays the game's save path as fast as it goes, to be killed at a random moment: the real settings store in
/// the folder given, the real game manager on a level list of three one-type level scenes (loop point 1), and
/// one win after another (a coin payment, then NextStage). After each win is on disk it prints
/// "saved DISPLAY CURRENT LOOP COINS"; the first line, once the progress is loaded, is "ready ...".
/// </summary>
public static class Program
{
    public static readonly (SceneId, int)[] LevelList = [(1, 0), (2, 0), (3, 0)];
    public const int LoopPoint = 1, WinCoins = 200;

    public static int Main(string[] args)
    {
        var runtime = new Runtime(1) { IsEditor = true };
        using var store = SettingsStore.Open(args[0], runtime.Log);
        runtime.Settings = store;
        runtime.Scenes.Source = new Levels();
        runtime.Scenes.LoadSceneNow(0);
        while (Singleton<LevelManager>.IsNull() && runtime.Time.FrameCount < 100) runtime.Frame(1 / 60.0);
        if (runtime.ExceptionCount > 0 || Singleton<LevelManager>.IsNull()) return 1;
        Report("ready");
        while (true)
        {
            SaveDataManager.AddCoins(WinCoins);
            GameManager.Instance.NextStage();
            runtime.Frame(1 / 60.0);
            if (runtime.ExceptionCount > 0) return 1;
            Report("saved");
        }
    }

    private static void Report(string what)
    {
        Console.Out.WriteLine($"{what} {SaveDataManager.DisplayCurrentLevel} {SaveDataManager.CurrentLevel} {SaveDataManager.LoopCount} {SaveDataManager.OwnCoins}");
        Console.Out.Flush();
    }

    private sealed class Levels : ISceneSource
    {
        public int SceneCount => 4;
        public string SceneName(int buildIndex) => $"scene{buildIndex}";

        public void Build(Runtime runtime, int buildIndex, Scene scene)
        {
            if (buildIndex == 0)
            {
                var game = runtime.CreateDormant("Game Manager").AddComponent<GameManager>();
                Set(game, "levelList", LevelList);
                Set(game, "loopPoint", LoopPoint);
                Set(game, "debugMenu", false);
                runtime.CreateDormant("Orvel SDK").AddComponent<OrvelSDKController>();
                return;
            }
            var type = runtime.CreateDormant("Level Type 0").AddComponent<LevelTypeManager>();
            Set(runtime.CreateDormant("Level Manager").AddComponent<LevelManager>(), "levelTypes", new[] { type });
        }

        private static void Set(object target, string field, object value) =>
            target.GetType().GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(target, value);
    }
}
