using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Scenes.Tests;

/// <summary>Every entry of the level list, played headless on the real scene files.</summary>
public sealed class LevelPlayTests
{


    /// <summary>
    /// What each entry is built to contain, in the order the list teaches it: a wall climbed, an automatic jump, a
    /// drop walked off, the sword, rescues, the tour, bonus, a boat ride. The rooftops' entries (8 and 9) and the
    /// marina's (10 and 11) have tests of their own.
    /// </summary>
    private static readonly Dictionary<int, (bool Climb, bool Jump, bool WalkOff, bool Sword, int Rescuees, bool Tour, bool Bonus, bool Boat)> Contents = new()
    {
        [0] = (false, true, true, false, 0, false, false, false),  // harbour 0: running and jumps only
        [1] = (true, true, true, false, 0, false, false, false),   // harbour 1: jumps, then the first climbs
        [2] = (true, true, true, false, 1, true, false, false),    // canal 0: climbs and the first rescue
        [3] = (true, true, true, false, 2, true, false, false),    // canal 1: two rescues
        [4] = (false, true, true, false, 0, false, true, false),   // canal 2: the pontoon bonus
        [5] = (true, true, true, false, 2, true, false, false),    // downtown 0: rescues over walkways
        [6] = (true, true, true, true, 1, true, false, false),     // downtown 1: the sword
        [7] = (true, true, true, false, 1, true, false, false),    // construction 0
        [12] = (true, true, true, true, 2, true, false, false),    // construction 1
        [13] = (true, true, true, false, 2, true, false, false),   // resort 0
        [14] = (true, true, true, false, 0, false, true, false),   // dockyard 2: the container bonus
        [15] = (true, true, true, true, 1, true, false, false),    // resort 1: sinking planks
        [16] = (true, true, true, false, 2, true, false, false),   // dockyard 0: rivals, the see-through gantry
        [17] = (true, true, true, true, 2, true, false, true),     // dockyard 1: the boat across the basin
    };

    public static TheoryData<int> Entries
    {
        get
        {
            var d = new TheoryData<int>();
            foreach (int e in Contents.Keys) d.Add(e);
            return d;
        }
    }

    // The level list of the init scene: eighteen entries, play goes on from entry 2 after the last (the first two
    // teach the controls); the review is asked for after entry 1.
    private const int ListLength = 18, LoopPoint = 2, ReviewEntry = 1;

    [Theory]
    [MemberData(nameof(Entries))]
    public void The_autopilot_wins_and_the_win_screen_leads_to_the_next_entry(int entry)
    {
        using var run = new LevelRun(entry, autopilot: true);
        var level = run.L;
        bool bonus = level.IsBonus;
        int display = SaveDataManager.DisplayCurrentLevel;
        var player = run.Player;
        bool climbed = false, jumped = false, walkedOff = false, rode = false;
        int won = run.FramesUntil(() =>
        {
            climbed |= player.IsClimbing;
            rode |= player.IsRide;
            jumped |= player.Model.IsJump;
            walkedOff |= player.IsFalling && !player.Model.IsJump && !player.IsGoal;
            return level.IsWin || level.IsLose;
        }, 90 * 60);
        Assert.True(level.IsWin, $"entry {entry}: {(won < 0 ? "still running after 90 s" : "lost")} at {player.Transform.Position}");
        Assert.InRange(level.GameTimer, 20f, 60f);
        Assert.Equal(0, run.Runtime.ExceptionCount);
        // Each list entry has its own water colour.
        Assert.Equal(new[] { "water", "water teal", "water deep" }[entry % 3], level.Water.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        var want = Contents[entry];
        var got = (climbed, jumped, walkedOff, player.KatanaEnabled, level.Rescuees.Count(r => r.IsRescued), level.IsStartCameraMove, bonus, rode);
        Assert.True(want == got, $"entry {entry}: built for {want}, played {got}");

        // Win timeline in game time (the grab's slow motion stretches it in frames): coins after 1 s, double-up at
        // 4 s (later by the review, when one is asked for), no thanks 2 s of real time after it; each game-time
        // wait may end a frame late.
        var time = run.Runtime.Time;
        float wonAt = time.TimeSinceStart;
        run.FramesUntil(() => run.Store.GetInt("_OwnCoins") == 200, 4 * 60);
        Assert.InRange(time.TimeSinceStart - wonAt, 58 / 60f, 63 / 60f);
        Assert.True(run.Shown("Win Text"));
        Assert.False(run.ButtonShown("OnClickDoubleUpButton"));
        run.FramesUntil(() => run.ButtonShown("OnClickDoubleUpButton"), 7 * 60);
        float doubleUp = time.TimeSinceStart - wonAt;
        if (entry == ReviewEntry)
        {
            Assert.InRange(doubleUp, 242 / 60f, 300 / 60f);
            Assert.Contains("review_flow_requested", run.Events("review"));
        }
        else
        {
            Assert.InRange(doubleUp, 238 / 60f, 245 / 60f);
            Assert.DoesNotContain("request_review_flow", run.Events("review"));
        }
        Assert.False(run.ButtonShown("OnClickNoThanksButton"));
        int noThanks = run.FramesUntil(() => run.ButtonShown("OnClickNoThanksButton"), 3 * 60);
        Assert.InRange(noThanks, 118, 122);
        Assert.Equal(bonus ? Array.Empty<string>() : new[] { $"level_completed {display + 1}" },
            run.Events("publisher").Where(e => e.StartsWith("level_completed", StringComparison.Ordinal)).ToArray());

        run.Click("OnClickNoThanksButton");
        run.Frame(2);
        bool last = entry + 1 == ListLength;
        Assert.Equal(last ? LoopPoint : entry + 1, run.Store.GetInt("_CurrentLevel"));
        Assert.Equal(last ? 1 : 0, run.Store.GetInt("_LoopCount"));
        Assert.Equal(bonus ? display : display + 1, run.Store.GetInt("_DisplayCurrentLevel", 1));
        Assert.Equal(200, run.Store.GetInt("_OwnCoins"));
        Assert.NotSame(level, run.Level);
    }

    [Theory]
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
        // The water takes the waiting player, or first a rescuee waiting on a lower roof.
        bool rescueeUnder = level.Rescuees.Any(r => !r.IsRescued && r.Transform.Position.Y < level.Water.GetWaterPosition(r.Transform.Position).Y);
        Assert.True(run.Player.IsDrowned || rescueeUnder, "lost, but neither the player nor a rescuee is in the water");
        if (run.Player.IsDrowned) Assert.True(longestSwim > 5f, $"drowned after {longestSwim:F2} s in the water");

        // Lose timeline: the lose text at once, skip at 3 s, retry 2 s later.
        Assert.True(run.Shown("Lose Text"));
        Assert.False(run.Shown("Win Text"));
        Assert.False(run.ButtonShown("OnClickSkipButton"));
        int skip = run.FramesUntil(() => run.ButtonShown("OnClickSkipButton"), 4 * 60);
        Assert.InRange(skip, 178, 184);
        Assert.False(run.ButtonShown("OnClickRetryButton"));
        int retry = run.FramesUntil(() => run.ButtonShown("OnClickRetryButton"), 3 * 60);
        Assert.InRange(retry, 118, 122);
        Assert.Equal(0, run.Store.GetInt("_OwnCoins"));
        Assert.Equal(level.IsBonus ? 0 : 1, run.Events("publisher").Count(e => e.StartsWith("level_failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_rescuee_reached_by_the_water_loses_the_level()
    {
        // Entry 2 has one rescuee. The player is put on the heliport before play: far ahead of the water, and
        // with the rescuee still waiting the helicopter does not take it.
        using var run = new LevelRun(2);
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

    [Fact]
    public void The_helicopter_stays_closed_until_the_last_rescue()
    {
        using var run = new LevelRun(3, autopilot: true);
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

    [Fact]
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
