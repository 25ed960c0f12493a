using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Scenes.Tests;

/// <summary>The rooftops level with its rivals, headless on the real scene files.</summary>
public sealed class RooftopsTests
{
    // The level list's entries of the rooftops scene: the race, and the katana.
    private const int Race = 8, Katana = 9;

    private static CPUHuman[] Rivals(LevelRun run) =>
        run.Player.Transform.Parent!.SceneObject.GetComponentsInChildren<CPUHuman>().ToArray();

    [Theory]
    [InlineData(Race, 1)]
    [InlineData(Race, 2)]
    [InlineData(Katana, 1)]
    [InlineData(Katana, 2)]
    public void The_autopilot_beats_the_rivals_to_the_helicopter(int entry, int seed)
    {
        using var run = new LevelRun(entry, autopilot: true, seed: seed);
        var level = run.L;
        var gallery = run.Runtime.FindObjectOfType<AutoTransparent>()!;
        bool seeThrough = false, clearAgain = false;
        int won = run.FramesUntil(() =>
        {
            if (gallery.IsSeeThrough) seeThrough = true;
            else if (seeThrough) clearAgain = true;
            return level.IsWin || level.IsLose;
        }, 90 * 60);
        var rivals = Rivals(run);
        Assert.True(level.IsWin, $"entry {entry} seed {seed}: {(won < 0 ? "still running" : "lost")} at {run.Player.Transform.Position}"
            + $"; killed {run.Player.IsKilled}, rivals at the goal {rivals.Count(r => r.IsGoal)}, rescued {level.Rescuees.Count(r => r.IsRescued)}"
            + $", time {level.GameTimer}, rescuee at {level.Rescuees[0].Transform.Position}");
        Assert.Equal(0, run.Runtime.ExceptionCount);
        Assert.True(level.Rescuees.All(r => r.IsRescued));
        Assert.DoesNotContain(rivals, r => r.IsGoal);
        Assert.True(seeThrough, "the gallery never hid the runner");
        Assert.True(clearAgain, "the gallery stayed see-through");
        if (entry == Katana) Assert.True(run.Player.KatanaEnabled, "the autopilot took the katana first");
    }

    [Fact]
    public void The_diamonds_placed_in_the_race_are_gone_before_anything_is_drawn()
    {
        using var run = new LevelRun(Race);
        var diamonds = run.Runtime.FindObjectsOfType<Diamond>(includeInactive: true);
        Assert.Equal(3, diamonds.Count);
        var renderers = diamonds.SelectMany(d => d.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).ToList();
        // The level's first frame: the window draws between the update and the end of the frame.
        run.Runtime.Update(TestWorld.FrameSeconds);
        Assert.DoesNotContain(run.Runtime.Rendering.Renderers, renderers.Contains);
        run.Runtime.EndFrame();
        Assert.Empty(run.Runtime.FindObjectsOfType<Diamond>(includeInactive: true));
        Assert.Empty(run.Runtime.FindObjectsOfType<DiamondHitbox>(includeInactive: true));
    }

    [Fact]
    public void A_rival_that_reaches_the_heliport_takes_the_helicopter_and_the_level_is_lost()
    {
        using var run = new LevelRun(Race);
        run.Click("OnClickPlayButton");
        // The opening tour, then the level runs with nobody at the controls; one rival is put down at the heliport.
        Assert.InRange(run.FramesUntil(() => run.L.IsStart, 15 * 60), 1, 15 * 60);
        var runner = Rivals(run)[0];
        runner.Transform.Position = run.L.Heliport.Position + new Vector3(1f, 0.2f, 0);
        int lost = run.FramesUntil(() => run.L.IsLose || run.L.IsWin, 60 * 60);
        Assert.True(run.L.IsLose, "the level did not end within a minute");
        var winner = Assert.Single(Rivals(run), r => r.IsGoal);
        Assert.Same(runner, winner);
        Assert.False(run.Player.IsDrowned || run.Player.IsKilled);
        Assert.True(run.L.Rescuees.All(r => !r.IsRescued));

        // It runs to the rope, hangs on and flies off; the camera follows it, and the lose screen comes up.
        int takeOff = run.FramesUntil(() => run.L.Helicopter.IsTakeOff, 3 * 60);
        Assert.InRange(takeOff, 0, 3 * 60);
        Assert.Same(run.L.HangPoint, winner.Transform.Parent);
        // The lose timeline, from the frame the rival came within range: skip at 3 s, retry 2 s later.
        int skip = takeOff + run.FramesUntil(() => run.ButtonShown("OnClickSkipButton"), 4 * 60);
        Assert.InRange(skip, 177, 184);
        Assert.True(run.Shown("Lose Text"));
        Assert.False(run.ButtonShown("OnClickRetryButton"));
        Assert.InRange(run.FramesUntil(() => run.ButtonShown("OnClickRetryButton"), 3 * 60), 115, 125);
        var camera = run.Runtime.FindObjectOfType<MainCamera>()!;
        Assert.True(camera.Transform.IsChildOf(winner.Transform));
        Assert.True(run.L.Helicopter.Transform.Position.Y > run.L.Heliport.Position.Y + 5f);
        Assert.InRange(Vector3.Distance(camera.Transform.Position, winner.Transform.Position), 5f, 15f);
        Assert.Equal(1, run.Events("publisher").Count(e => e.StartsWith("level_failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Standing_still_in_the_katana_level_loses_before_a_minute()
    {
        // A rival takes the katana from a hesitating player and hunts him, away from the heliport; the rivals keep
        // off the heliport until it opens.
        using var run = new LevelRun(Katana);
        run.Click("OnClickPlayButton");
        Assert.InRange(run.FramesUntil(() => run.L.IsStart, 60), 0, 60);
        var rivals = Rivals(run);
        run.FramesUntil(() => run.L.IsLose || run.L.IsWin, 60 * 60);
        Assert.True(run.L.IsLose);
        Assert.DoesNotContain(rivals, r => r.IsGoal);
    }
}
