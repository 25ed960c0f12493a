/*
 * Plays the marina scene through LevelRun, under the autopilot to prove that both of its level
 * types can be won, and without input to prove that both can be lost. ListIndex first turns a
 * level type into the entry number that LevelRun starts at. Each test then steps frames through
 * FramesUntil, whose callback both samples positions and decides when to stop. The samples are
 * judged after the level has ended.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Scenes.Tests;

/// <summary>The marina's two level types, played headless on the real scene file.</summary>
public sealed class MarinaLevelTests
{
    // The marina's entries in the level list, by boat (level type 0) and across the sinking planks (type 1), found
    // from the files so that other levels may come before them.
    private static readonly int ByBoat = ListIndex(0), Planks = ListIndex(1);

    public static TheoryData<int> Both => new() { ListIndex(0), ListIndex(1) };

    /// <summary>
    /// Joins two files: build.json gives the scene's build index, and the GameManager object in
    /// init.scene.json gives the level list. Each list entry is reduced to a pair of build index
    /// and level type, so ["marina", 1] becomes (scene, 1), and the pair's position is the result.
    /// An entry naming another scene gets -1 in place of a build index.
    /// </summary>
    private static int ListIndex(int levelType)
    {
        // The default parser options reject comments and trailing commas, so a hand-edited scene
        // file using either would throw.
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var build = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(TestWorld.ScenesFolder, "build.json")), options);
        int scene = build.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()).ToList().IndexOf("marina.scene.json");
        using var init = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(TestWorld.ScenesFolder, "init.scene.json")), options);
        var manager = init.RootElement.GetProperty("objects").EnumerateArray()
            .First(o => o.TryGetProperty("components", out var c) && c.TryGetProperty("GameManager", out _));
        // An entry names its scene, or gives its build index as older lists do.
        var list = manager.GetProperty("components").GetProperty("GameManager").GetProperty("levelList").EnumerateArray()
            .Select(e => (e[0].ValueKind == System.Text.Json.JsonValueKind.String ? (e[0].GetString() == "marina" ? scene : -1) : e[0].GetInt32(), e[1].GetInt32())).ToList();
        int index = list.IndexOf((scene, levelType));
        Assert.True(index >= 0, $"the level list has no entry for the marina's level type {levelType}");
        return index;
    }

    [Fact]
    public void The_autopilot_boards_the_boat_crosses_the_harbour_gets_off_at_the_quay_and_wins()
    {
        using var run = new LevelRun(ByBoat, autopilot: true);
        var level = run.L;
        var player = run.Player;
        var boat = run.Runtime.FindObjectOfType<MotorBoat>()!;
        // NaN means "not yet", which lets each position be recorded once, on the first frame its
        // condition holds.
        float boardedAt = float.NaN, gotOffAt = float.NaN, fartherBoat = 0;
        int won = run.FramesUntil(() =>
        {
            if (float.IsNaN(boardedAt) && player.IsRide) boardedAt = player.Transform.Position.Z;
            // The player has no boat before boarding either, so a null boat counts as getting off
            // only once boardedAt is set.
            if (!float.IsNaN(boardedAt) && float.IsNaN(gotOffAt) && player.RidingMotorBoat == null) gotOffAt = player.Transform.Position.Z;
            fartherBoat = MathF.Max(fartherBoat, boat.Transform.Position.Z);
            return level.IsWin || level.IsLose;
        }, 90 * 60);
        // FramesUntil gives a negative number when the limit, here 5400 frames or 90 s, runs out;
        // the message uses that to tell a timeout from a loss.
        Assert.True(level.IsWin, $"{(won < 0 ? "still running after 90 s" : "lost")} at {player.Transform.Position}, boarded at z {boardedAt}, got off at z {gotOffAt}");
        // Boarded at the jetty, left the boat before the far quay, which lies 125 m on.
        Assert.InRange(boardedAt, 34f, 40f);
        Assert.InRange(gotOffAt, 145f, 164f);
        Assert.InRange(fartherBoat, 140f, 164f);
        Assert.All(level.Rescuees, r => Assert.True(r.IsRescued));
        Assert.False(run.Shown("Get Off Button"));
        Assert.Equal(0, run.Runtime.ExceptionCount);
    }

    [Fact]
    public void The_autopilot_crosses_the_sinking_planks_and_wins_and_the_planks_it_ran_over_go_under()
    {
        using var run = new LevelRun(Planks, autopilot: true);
        var level = run.L;
        var player = run.Player;
        var planks = run.Runtime.FindObjectsOfType<FloatingObject>().Where(f => f.Name.StartsWith("Plank", StringComparison.Ordinal)).ToList();
        Assert.Equal(18, planks.Count);
        var steppedOn = new HashSet<FloatingObject>();
        int won = run.FramesUntil(() =>
        {
            var p = player.Transform.Position;
            foreach (var plank in planks)
            {
                // In the plank's own space the test below stays a simple box however the plank is
                // turned: a runner at local (0.5, 0.1, -1) is on it, one at X 0.9 is beside it.
                var local = plank.Transform.InverseTransformPoint(p);
                if (MathF.Abs(local.X) < 0.8f && MathF.Abs(local.Z) < 1.2f && local.Y > 0 && local.Y < 0.3f) steppedOn.Add(plank);
            }
            return level.IsWin || level.IsLose;
        }, 90 * 60);
        Assert.True(level.IsWin, $"{(won < 0 ? "still running after 90 s" : "lost")} at {player.Transform.Position}");
        // Assert.All passes on an empty set, so without this minimum the sinking checks below
        // could succeed with no plank touched.
        Assert.True(steppedOn.Count >= 8, $"the runner stood on only {steppedOn.Count} planks");
        // Each sinks two to three seconds after the runner's touch, and stays under.
        run.Seconds(4);
        Assert.All(steppedOn, p => Assert.False(p.IsFloating, $"{p.Name} still floats"));
        Assert.All(steppedOn, p => Assert.True(p.Transform.Position.Y < -5.5f, $"{p.Name} at {p.Transform.Position.Y:F2}"));
        Assert.Equal(0, run.Runtime.ExceptionCount);
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void Standing_still_loses_to_the_water(int entry)
    {
        using var run = new LevelRun(entry);
        var level = run.L;
        // Play is pressed, the tour (if any) plays, then nobody touches anything.
        run.Frame();
        run.Click("OnClickPlayButton");
        int lost = run.FramesUntil(() => level.IsWin || level.IsLose, 120 * 60);
        Assert.True(level.IsLose, $"{(lost < 0 ? "not lost after 120 s" : "won")}");
        // Tells drowning from any other way to lose the level.
        Assert.True(run.Player.IsDrowned);
    }
}
