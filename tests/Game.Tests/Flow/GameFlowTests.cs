using Tidechase.Engine;
using Tidechase.Sdk;
using Tidechase.Game;

namespace Game.Tests.Flow;

public class GameFlowTests
{
    private static FlowWorld ReadyWorld(bool debugMenu = false)
    {
        var w = new FlowWorld(debugMenu: debugMenu).Start();
        w.Frame();
        w.Hub.Publisher.RaiseReady();
        w.Frame();
        return w;
    }

    [Fact]
    public void Levels_follow_the_list_then_loop_from_the_loop_point()
    {
        var w = ReadyWorld();
        var visited = new List<(int Entry, int Scene, int Type, int Loops, int Display)>();
        for (int i = 0; i < 7; i++)
        {
            var gm = GameManager.Instance;
            visited.Add((SaveDataManager.CurrentLevel, w.LoadedScene, gm.LevelType, SaveDataManager.LoopCount, SaveDataManager.DisplayCurrentLevel));
            gm.NextStage();
            w.Frame();
        }
        Assert.Equal(new[]
        {
            (0, 1, 0, 0, 1), (1, 1, 1, 0, 2), (2, 2, 0, 0, 3), (3, 3, 0, 0, 4),
            (1, 1, 1, 1, 5), (2, 2, 0, 1, 6), (3, 3, 0, 1, 7),
        }, visited);
        Assert.Equal(2, SaveDataManager.LoopCount);
        Assert.Equal(1, SaveDataManager.CurrentLevel);
        Assert.Equal(8, SaveDataManager.DisplayCurrentLevel);
        Assert.False(GameManager.Instance.IsFirstLevel);
        // Progress is stored as it changes.
        Assert.Equal(1, w.Store.GetInt("_CurrentLevel", -1));
        Assert.Equal(2, w.Store.GetInt("_LoopCount", -1));
        Assert.Equal(8, w.Store.GetInt("_DisplayCurrentLevel", -1));
    }

    [Fact]
    public void Retry_reloads_the_same_level_fresh_and_keeps_the_progress()
    {
        var w = ReadyWorld();
        var before = LevelManager.Instance;
        GameManager.Instance.RetryStage();
        w.Frame();
        Assert.Equal(1, w.LoadedScene);
        Assert.True(before.IsDestroyed);
        Assert.NotSame(before, LevelManager.Instance);
        Assert.Equal((0, 1, 0), (SaveDataManager.CurrentLevel, SaveDataManager.DisplayCurrentLevel, SaveDataManager.LoopCount));
        Assert.True(GameManager.Instance.IsFirstLevel);
        Assert.False(w.Store.HasKey("_CurrentLevel"));
        // The game manager and the service controllers outlive the loads; the init scene's state is over.
        Assert.False(GameManager.Instance.IsInitScene);
        Assert.False(OrvelSDKController.IsNull());
    }

    [Fact]
    public void Start_up_waits_for_the_publisher_with_no_time_limit()
    {
        var w = new FlowWorld().Start();
        w.Frame(600);
        Assert.Equal(0, w.LoadedScene);
        Assert.True(GameManager.Instance.IsInitScene);
        // A failed load still counts as ready.
        w.Hub.Publisher.RaiseLoaded(false, RemoteConfigError.Unavailable);
        w.Frame();
        Assert.Equal(1, w.LoadedScene);
        Assert.False(GameManager.Instance.IsInitScene);
    }

    [Fact]
    public void In_the_editor_the_first_level_loads_on_the_first_frame_without_the_publisher()
    {
        var w = new FlowWorld(editor: true).Start();
        w.Frame();
        Assert.Equal(1, w.LoadedScene);
        Assert.False(OrvelSDKController.Instance.IsReady);
    }

    [Fact]
    public void The_debug_menu_setting_goes_to_build_index_6()
    {
        var w = ReadyWorld(debugMenu: true);
        Assert.Equal(GameManager.DebugMenuScene, w.LoadedScene);
    }

    [Fact]
    public void A_saved_level_outside_the_list_starts_at_the_start_level_with_one_line()
    {
        var store = new SettingsStore();
        store.SetInt("_CurrentLevel", 9);
        store.SetInt("_DisplayCurrentLevel", 12);
        var w = new FlowWorld(startLevel: 2, store: store).Start();
        w.Frame();
        Assert.Equal(2, SaveDataManager.CurrentLevel);
        Assert.Equal(12, SaveDataManager.DisplayCurrentLevel);
        Assert.Equal(1, w.Runtime.Log.Count("not in the level list", LogLevel.Warning));
        // Nothing is rewritten until the progress moves on.
        Assert.Equal(9, store.GetInt("_CurrentLevel", -1));
        w.Hub.Publisher.RaiseReady();
        w.Frame();
        Assert.Equal(2, w.LoadedScene);
    }
}
