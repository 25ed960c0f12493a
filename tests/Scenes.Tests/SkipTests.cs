using Tidechase.Game;

namespace Scenes.Tests;

/// <summary>Leaving a level mid-frame: the level being left keeps its own set-up until the next scene replaces it.</summary>
public sealed class SkipTests
{
    // Entry 13 is the resort (two level types) followed by the dockyard's bonus, level type 2: the saved index
    // then names a type the resort does not have. The last entry wraps to the loop point.
    public static TheoryData<int> Entries => new() { 0, 13, LastEntry };

    private const int LastEntry = 17, LoopPoint = 2;

    [Theory]
    [MemberData(nameof(Entries))]
    public void Skipping_a_lost_level_throws_nothing_and_loads_the_next_entry(int entry)
    {
        using var run = new LevelRun(entry);
        run.Frame();
        run.Click("OnClickPlayButton");
        var level = run.L;
        var player = level.Player;
        run.FramesUntil(() => level.IsStart, 30 * 60);
        // Lose at once, as a drowning would.
        player.StartSequence(level.PlayerLose());
        Assert.True(run.FramesUntil(() => run.ButtonShown("OnClickSkipButton"), 6 * 60) >= 0, "no skip button");

        // The rewarded skip arrives during a frame; the rest of that frame still runs the old level.
        GameManager.Instance.NextStage();
        Assert.Same(player, level.Player);
        run.Frame(3);

        Assert.Equal(0, run.Runtime.ExceptionCount);
        Assert.NotSame(level, run.Level);
        Assert.Equal(entry == LastEntry ? LoopPoint : entry + 1, run.Store.GetInt("_CurrentLevel"));
        Assert.True(run.Level!.Player.SceneObject.ActiveInHierarchy, "the new level plays a switched-off set-up");
    }
}
