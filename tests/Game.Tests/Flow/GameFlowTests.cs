/*
 * Drives the game from its init scene through level changes and checks which scene, list entry,
 * loop count and shown number result. Each test builds a FlowWorld, puts any stored values or
 * changed scenes in place before start-up, then steps frames, because a requested load is read
 * only after a frame has run. Progress is read through SaveDataManager and the singletons of the
 * running world, so the world must stay open while a test asserts.
 */
using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Game.Tests;

public class GameFlowTests
{
    [Fact]
    public void Levels_follow_the_list_then_loop_from_the_loop_point()
    {
        // The default list has four entries, (1,0), (1,1), (2,0) and (3,0), with loop point 1.
        // Leaving entry 3 therefore goes back to entry 1, not 0, and adds one loop, while the
        // number shown keeps counting: the fifth visit is entry 1, loop 1, number 5.
        using var w = new FlowWorld().StartAndLeaveInit();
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
        Assert.Equal((1, 2, 8), (SaveDataManager.CurrentLevel, SaveDataManager.LoopCount, SaveDataManager.DisplayCurrentLevel));
        Assert.False(GameManager.Instance.IsFirstLevel);

        // Progress is on disk as it changes.
        w.Store.Dispose();
        // The store is disposed before the same folder is opened again, so these values come from
        // the file and not from memory. The default of -1 tells a missing key from a saved one.
        using var reopened = SettingsStore.Open(w.Folder, new Log());
        Assert.Equal((1, 2, 8), (reopened.GetInt("_CurrentLevel", -1), reopened.GetInt("_LoopCount", -1), reopened.GetInt("_DisplayCurrentLevel", -1)));
    }

    [Fact]
    public void Leaving_a_bonus_level_advances_the_level_but_not_the_number_shown()
    {
        using var w = new FlowWorld();
        // Scene 1 holds two level types; the second (list entry 1) is a bonus level.
        w.Scenes.With(1, rt =>
        {
            var manager = rt.CreateDormant("Level Manager");
            // Position in this array is the level type that a list entry's second number picks:
            // entry 0 is (1,0) and gets the plain type, entry 1 is (1,1) and gets the bonus one.
            var types = new[] { false, true }.Select((bonus, i) =>
                FlowWorld.Set(rt.CreateDormant($"Level Type {i}").AddComponent<LevelTypeManager>(), ("isBonus", bonus))).ToArray();
            FlowWorld.Set(manager.AddComponent<LevelManager>(), ("levelTypes", types));
        });
        w.StartAndLeaveInit();
        var seen = new List<(int Entry, bool Bonus, int Display)>();
        for (int i = 0; i < 3; i++)
        {
            seen.Add((SaveDataManager.CurrentLevel, LevelManager.Instance.IsBonus, SaveDataManager.DisplayCurrentLevel));
            GameManager.Instance.NextStage();
            w.Frame();
        }
        // Leaving entry 0 raises the number from 1 to 2; leaving bonus entry 1 moves on to entry 2
        // but the number stays 2.
        Assert.Equal(new[] { (0, false, 1), (1, true, 2), (2, false, 2) }, seen);
    }

    [Fact]
    public void Retry_reloads_the_same_level_fresh_and_keeps_the_progress()
    {
        using var w = new FlowWorld().StartAndLeaveInit();
        var before = LevelManager.Instance;
        GameManager.Instance.RetryStage();
        w.Frame();
        Assert.Equal(1, w.LoadedScene);
        Assert.True(before.IsDestroyed);
        Assert.NotSame(before, LevelManager.Instance);
        Assert.Equal((0, 1, 0), (SaveDataManager.CurrentLevel, SaveDataManager.DisplayCurrentLevel, SaveDataManager.LoopCount));
        Assert.True(GameManager.Instance.IsFirstLevel);
        // A retry on a fresh install stores nothing, so the key list is still empty.
        Assert.Empty(w.Store.Keys);
        // The game manager and the service controllers outlive the loads.
        Assert.False(GameManager.Instance.IsInitScene);
        Assert.False(OrvelSDKController.IsNull());
    }

    [Fact]
    public void Start_up_waits_for_the_publisher_with_no_time_limit()
    {
        // Only Start is called here: StartAndLeaveInit waits for the init scene to be left, which
        // never happens with this publisher.
        using var w = new FlowWorld(services: new ServiceOptions { PublisherStart = PublisherStartMode.Never }).Start();
        w.Frame(1200);
        Assert.Equal(0, w.LoadedScene);
        Assert.True(GameManager.Instance.IsInitScene);
    }

    [Fact]
    public void A_publisher_that_fails_to_load_still_lets_the_first_level_load()
    {
        using var w = new FlowWorld(services: new ServiceOptions { PublisherStart = PublisherStartMode.Fail }).StartAndLeaveInit();
        Assert.Equal(1, w.LoadedScene);
        // The controller counts as ready once the publisher has answered, even with a failure; the
        // event log, with "loaded" but no "ready", tells the two apart.
        Assert.True(OrvelSDKController.Instance.IsReady);
        Assert.Contains("loaded", w.Events("publisher"));
        Assert.DoesNotContain("ready", w.Events("publisher"));
    }

    [Fact]
    public void In_the_editor_the_first_level_loads_on_the_first_frame_without_the_publisher()
    {
        using var w = new FlowWorld(editor: true, services: new ServiceOptions { PublisherStart = PublisherStartMode.Never }).Start();
        w.Frame();
        Assert.Equal(1, w.LoadedScene);
        Assert.False(OrvelSDKController.Instance.IsReady);
    }

    [Fact]
    public void The_debug_menu_setting_goes_to_build_index_6()
    {
        using var w = new FlowWorld(debugMenu: true).StartAndLeaveInit();
        Assert.Equal(GameManager.DebugMenuScene, w.LoadedScene);
    }

    [Fact]
    public void A_saved_level_outside_the_list_starts_at_the_start_level_with_one_line()
    {
        // Entry 9 is outside the four-entry list, so start entry 2, which is scene 2, is used. The
        // shown number 12 is a separate value and is kept.
        using var w = new FlowWorld(startLevel: 2);
        w.Store.SetInt("_CurrentLevel", 9);
        w.Store.SetInt("_DisplayCurrentLevel", 12);
        w.StartAndLeaveInit();
        Assert.Equal(2, SaveDataManager.CurrentLevel);
        Assert.Equal(12, SaveDataManager.DisplayCurrentLevel);
        Assert.Equal(2, w.LoadedScene);
        Assert.Equal(1, w.Runtime.Log.Count("not in the level list", LogLevel.Warning));
        // Nothing is rewritten until the progress moves on.
        Assert.Equal(9, w.Store.GetInt("_CurrentLevel", -1));
    }
}
