using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Scenes.Tests;

/// <summary>Every entry of the level list, played headless on the real scene files.</summary>
public sealed class LevelPlayTests
{
    private const string WaitsForPlay = "Waits for the characters' locomotion (chars) and the level UI (levelui) on main.";

    public static TheoryData<int> Entries => new() { 0, 1, 2 };

    [Theory(Skip = WaitsForPlay)]
    [MemberData(nameof(Entries))]
    public void The_autopilot_wins_and_the_win_screen_leads_to_the_next_entry(int entry)
    {
        using var run = new LevelRun(entry, autopilot: true);
        var level = run.L;
        bool bonus = level.IsBonus;
        int display = SaveDataManager.DisplayCurrentLevel;
        int won = run.FramesUntil(() => level.IsWin || level.IsLose, 90 * 60);
        Assert.True(level.IsWin, $"entry {entry}: {(won < 0 ? "still running after 90 s" : "lost")} at {run.Player.Transform.Position}");
        Assert.InRange(level.GameTimer, 20f, 60f);
        Assert.Equal(0, run.Runtime.ExceptionCount);

        // Win timeline: coins after 1 s, double-up at 4 s, no thanks at 6 s (a frame or two late per wait).
        int coins = run.FramesUntil(() => run.Store.GetInt("_OwnCoins") == 200, 3 * 60);
        Assert.InRange(coins, 58, 63);
        Assert.False(run.Shown("OnClickDoubleUpButton"));
        int doubleUp = coins + run.FramesUntil(() => run.Shown("OnClickDoubleUpButton"), 4 * 60);
        Assert.InRange(doubleUp, 238, 245);
        Assert.False(run.Shown("OnClickNoThanksButton"));
        int noThanks = doubleUp + run.FramesUntil(() => run.Shown("OnClickNoThanksButton"), 3 * 60);
        Assert.InRange(noThanks, doubleUp + 118, doubleUp + 122);

        run.Click("OnClickNoThanksButton");
        run.Frame(2);
        Assert.Equal(entry + 1, run.Store.GetInt("_CurrentLevel"));
        Assert.Equal(bonus ? display : display + 1, run.Store.GetInt("_DisplayCurrentLevel", 1));
        Assert.NotSame(level, run.Level);
    }

    [Theory(Skip = WaitsForPlay)]
    [MemberData(nameof(Entries))]
    public void Standing_still_loses_to_the_water(int entry)
    {
        using var run = new LevelRun(entry);
        run.Frame();
        run.Click("OnClickPlayButton");
        var level = run.L;
        // The tour (if any) plays, then the level runs with nobody touching anything.
        float longestSwim = 0;
        int lost = run.FramesUntil(() =>
        {
            longestSwim = MathF.Max(longestSwim, run.Player.SwimTime);
            return level.IsLose || level.IsWin;
        }, 120 * 60);
        Assert.True(level.IsLose, $"entry {entry}: {(lost < 0 ? "not lost after 120 s" : "won")}");
        Assert.True(run.Player.IsDrowned || level.Rescuees.Any(r => !r.IsRescued), "lost to something other than the water");
        if (run.Player.IsDrowned) Assert.True(longestSwim > 5f);

        // Lose timeline: skip at 3 s, retry 2 s later.
        Assert.False(run.Shown("OnClickSkipButton"));
        int skip = run.FramesUntil(() => run.Shown("OnClickSkipButton"), 4 * 60);
        Assert.InRange(skip, 178, 184);
        Assert.False(run.Shown("OnClickRetryButton"));
        int retry = run.FramesUntil(() => run.Shown("OnClickRetryButton"), 3 * 60);
        Assert.InRange(retry, 118, 122);
        Assert.Equal(0, run.Store.GetInt("_OwnCoins"));
    }

    [Fact(Skip = WaitsForPlay)]
    public void A_rescuee_reached_by_the_water_loses_the_level()
    {
        // Entry 0 has one rescuee. The player is put on the heliport before play: far ahead of the water, and
        // with the rescuee still waiting the helicopter does not take it.
        using var run = new LevelRun(0);
        run.Frame();
        run.Input.KeyDown(Key.W);
        run.Frame();
        run.Input.KeyUp(Key.W);
        run.Click("OnClickPlayButton");
        var level = run.L;
        int lost = run.FramesUntil(() => level.IsLose || level.IsWin, 120 * 60);
        Assert.True(level.IsLose, lost < 0 ? "not lost after 120 s" : "won");
        Assert.False(run.Player.IsDrowned);
        var rescuee = level.Rescuees.Single();
        Assert.False(rescuee.IsRescued);
        Assert.True(rescuee.Transform.Position.Y < level.Water.GetWaterPosition(rescuee.Transform.Position).Y);
        // The camera goes to the drowning rescuee and keeps going back to it, one queued stop at a time.
        run.Seconds(5);
        Assert.True(MainCamera.Instance.QueuedCount <= 1);
    }

    [Fact(Skip = WaitsForPlay)]
    public void The_helicopter_stays_closed_until_the_last_rescue()
    {
        using var run = new LevelRun(2, autopilot: true);
        var level = run.L;
        Assert.Equal(2, level.Rescuees.Length);
        int rescuedWhenEnabled = -1;
        int frames = run.FramesUntil(() =>
        {
            int rescued = level.Rescuees.Count(r => r.IsRescued);
            if (!level.IsHelicopterEnabled) Assert.True(rescued < 2);
            else if (rescuedWhenEnabled < 0) rescuedWhenEnabled = rescued;
            return level.IsWin || level.IsLose;
        }, 90 * 60);
        Assert.True(level.IsWin);
        Assert.Equal(2, rescuedWhenEnabled);
    }

    [Fact(Skip = WaitsForPlay)]
    public void W_before_play_puts_the_player_on_the_heliport()
    {
        using var run = new LevelRun(1);
        run.Frame();
        run.Input.KeyDown(Key.W);
        run.Frame();
        var level = run.L;
        Assert.True(Vector3.Distance(level.Heliport.Position, run.Player.Transform.Position) < level.HeliportRange);
        run.Input.KeyUp(Key.W);
        // No rescuees in this entry: the win fires once the level runs.
        run.Click("OnClickPlayButton");
        Assert.True(run.FramesUntil(() => level.IsWin, 120) >= 0);
    }
}
