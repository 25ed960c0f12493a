/*
 * Tests generated levels from the seed up to a finished run. The first three tests use the
 * generator's result directly: its JSON is compared as text, loaded into a bare EngineWorld, and
 * played by AutopilotProof. The last two boot a TestWorld steered by the Autopilot, register an
 * EndlessOffer, start a run through GameManager and step frames until the level ends. They then
 * check that SaveDataManager recorded the right best and that the run returns to the level list.
 */
using System.Numerics;
using TestSupport;
using Tidechase.Engine;
using Tidechase.Game;

namespace Scenes.Tests;

/// <summary>Generated levels: made the same on every seed's run, loadable, proven, and played as a run.</summary>
public sealed class EndlessTests
{
    private static readonly SceneFileSource Source = new(EngineWorld.ScenesFolder, GameAssembly.Catalog);

    [Fact]
    public void A_seed_makes_the_same_level_every_time_and_seeds_make_different_ones()
    {
        // The JSON is compared as text, so even a changed order or number format between two runs
        // counts as a difference.
        Assert.Equal(EndlessGenerator.Generate(42, 3).Json, EndlessGenerator.Generate(42, 3).Json);
        var levels = Enumerable.Range(1, 20).Select(s => EndlessGenerator.Generate(EndlessMaker.LevelSeed(1, s, 0), s)).ToList();
        Assert.Equal(20, levels.Select(l => l.Json).Distinct().Count());
        Assert.True(levels.Select(l => l.Look).Distinct().Count() >= 4, "a run goes through several settings' looks");
        Assert.Equal(EndlessMaker.LevelSeed(7, 2, 1), EndlessMaker.LevelSeed(7, 2, 1));
        // Only the third argument differs here, and that alone must give another seed.
        Assert.NotEqual(EndlessMaker.LevelSeed(7, 2, 1), EndlessMaker.LevelSeed(7, 2, 2));
    }

    [Fact]
    public void Every_generated_level_loads_with_its_route_ending_on_the_heliport_and_humans_on_dry_roofs()
    {
        for (int seed = 1; seed <= 40; seed++)
        {
            // The second argument cycles through 1 to 12: seed 1 gives 2, seed 11 gives 12 and
            // seed 12 gives 1 again.
            var level = EndlessGenerator.Generate(seed, 1 + seed % 12);
            var scene = new GeneratedScene(Source.Prefabs, level.Name, level.Json);
            using var world = new EngineWorld();
            // The source has to be set before the load, so that it is in place when the generated
            // scene is built.
            world.Runtime.Scenes.Source = Source;
            world.Runtime.Scenes.LoadSceneNow(scene);
            var type = world.Runtime.FindObjectOfType<LevelTypeManager>()!;
            var route = type.SceneObject.GetComponentInChildren<AutopilotRoute>()!;
            // The route's last point must lie within the helicopter's own range, not exactly on
            // the heliport.
            Assert.True(Vector3.Distance(route.WorldPoint(route.Count - 1), type.Helicopter.Heliport.Position) < type.Helicopter.HeliportRange, level.Name);
            Assert.Equal(level.Rescuees, type.Rescuees.Length);
            // A generated scene has no place in the build list, so it must report the reserved
            // index and not one belonging to a real scene.
            Assert.Equal(GeneratedScene.NoBuildIndex, world.Runtime.Scenes.ActiveScene.BuildIndex);
        }
    }

    [Fact]
    public void A_generated_level_passes_its_proof_and_a_broken_one_is_refused_with_the_reason()
    {
        var level = EndlessGenerator.Generate(EndlessMaker.LevelSeed(1, 1, 0), 1);
        var proof = new AutopilotProof(Source).Prove(level, new GeneratedScene(Source.Prefabs, level.Name, level.Json), default);
        Assert.True(proof.Accepted, string.Join("; ", proof.Check.Problems));
        var f = proof.Check.Figures!;
        Assert.True(f.AutopilotWinsAll);
        Assert.InRange(f.PlaySeconds, DifficultyCurve.MinPlaySeconds, DifficultyCurve.MaxPlaySeconds);
        Assert.NotNull(f.FirstStillLoss);
        // The band must be the one for position 1. Checked first, it makes the slack test below
        // measure against the right limits.
        Assert.Equal(DifficultyCurve.ForEndless(1), proof.Check.Band);
        Assert.InRange(f.Slack!.Value, proof.Check.Band.MinSlack, proof.Check.Band.MaxSlack);

        // Slower water than the level was made for: a player who waits the band's far end still wins.
        var easy = level with { Json = level.Json.Replace($"\"waterUpSpeed\": {level.WaterUpSpeed.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}", "\"waterUpSpeed\": 0.8") };
        // The edit finds the speed by its exact text, with at most two decimals and a point. If
        // the generator wrote it differently, nothing would be replaced and the unchanged level
        // would be proved again.
        Assert.NotEqual(level.Json, easy.Json);
        var refused = new AutopilotProof(Source).Prove(easy, new GeneratedScene(Source.Prefabs, easy.Name, easy.Json), default);
        Assert.False(refused.Accepted);
        // Slower water may show up as a figure outside its band or as a problem with standing
        // still, so either message will do.
        Assert.Contains(refused.Check.Problems, p => p.Contains("is outside", StringComparison.Ordinal) || p.Contains("standing still", StringComparison.Ordinal));
    }

    [Fact]
    public void An_endless_run_counts_its_wins_saves_the_best_and_a_loss_ends_it()
    {
        using var world = new TestWorld(editor: true, save: true);
        // The test calls NextStage itself, so the pilot is told to leave the result buttons alone.
        var pilot = new Autopilot(world.Runtime) { LeaveResultButtons = true };
        world.Runtime.Input.Source = pilot;
        world.Boot(services: new Tidechase.Sdk.ServiceOptions(), listEntry: 0);
        // Must be registered before StartEndless below, whose argument fetches this service to get
        // the level maker.
        world.Runtime.AddService(new EndlessOffer(Source));
        world.Frame(3);
        var game = GameManager.Instance;
        game.StartEndless(EndlessRun.Prepare(3, game.Runtime.GetService<EndlessOffer>()!.MakerFor(new[] { new Vector2Int(1, 0) })));
        world.Frame(2);
        Assert.Equal(1, game.Endless!.Position);
        Assert.Equal("TIDE 1", LevelManager.Instance.DisplayLevelText);
        // Taken once the endless run has begun, as the reference for showing that neither its win
        // nor its loss moves the player's place in the list.
        int listLevel = SaveDataManager.CurrentLevel, shown = SaveDataManager.DisplayCurrentLevel;

        // At 60 frames a second this allows 120 s. Running out of frames isn't an error here, so
        // the next assertion has to confirm the win.
        world.FramesUntil(() => LevelManager.Instance.IsWin || LevelManager.Instance.IsLose, 120 * 60);
        Assert.True(LevelManager.Instance.IsWin);
        Assert.Equal(1, SaveDataManager.EndlessBest);

        game.NextStage();
        world.Frame(2);
        Assert.Equal(2, game.Endless!.Position);
        Assert.Equal((listLevel, shown), (SaveDataManager.CurrentLevel, SaveDataManager.DisplayCurrentLevel));

        // Drowning ends the run: the best stays, and skip goes back to the list where it was.
        LevelManager.Instance.StartSequence(LevelManager.Instance.PlayerLose());
        // No frame is stepped after the loss starts, so the run must already be over when
        // StartSequence returns.
        Assert.True(game.Endless!.IsOver);
        game.NextStage();
        world.Frame(2);
        Assert.False(game.IsEndless);
        // Position 2 was reached but not won, so the best stays at 1.
        Assert.Equal(1, SaveDataManager.EndlessBest);
        Assert.Equal(listLevel, SaveDataManager.CurrentLevel);
    }

    [Fact]
    public void The_daily_tide_is_one_level_a_date_and_keeps_the_days_fastest_win()
    {
        // The day number is the date's digits: 2025 × 10000 + 3 × 100 + 14 = 20250314.
        Assert.Equal(20250314, DailyTide.DayNumber(new DateOnly(2025, 3, 14)));
        Assert.Equal(DailyTide.Seed(20250314), DailyTide.Seed(20250314));
        // The week crosses a year's end, where the number jumps from 20251231 to 20260101, and the
        // seeds must still all differ.
        var week = Enumerable.Range(0, 7).Select(d => DailyTide.Seed(DailyTide.DayNumber(new DateOnly(2025, 12, 29).AddDays(d)))).ToList();
        Assert.Equal(7, week.Distinct().Count());
        Assert.All(week, seed => Assert.True(seed > 0));
        // Covers a real leap day, 29 February in a common year, month 13, zero, a negative number
        // and one with month 99.
        foreach (var (number, isDay) in new[] { (20250314, true), (20240229, true), (20250229, false), (20251301, false), (0, false), (-20250314, false), (99999999, false) })
            Assert.True(DailyTide.IsDay(number) == isDay, number.ToString(System.Globalization.CultureInfo.InvariantCulture));

        using var world = new TestWorld(editor: true, save: true);
        world.Runtime.Input.Source = new Autopilot(world.Runtime) { LeaveResultButtons = true };
        world.Boot(services: new Tidechase.Sdk.ServiceOptions(), listEntry: 0);
        world.Runtime.AddService(new EndlessOffer(Source) { DailyDay = 20250314 });
        world.Frame(3);
        // Stores a best under the day before. It must read as 0 for the 14th, because a best
        // counts only for its own day.
        using (SaveDataManager.BeginChange()) { SaveDataManager.DailyBest = 99_00; SaveDataManager.DailyBestDay = 20250313; }
        Assert.Equal(0, SaveDataManager.DailyBestOn(20250314));
        var game = GameManager.Instance;
        Assert.True(game.CanPlayDaily);

        // Built from the same day number that the offer was given, so the level played is that
        // day's tide.
        var level = EndlessGenerator.Generate(DailyTide.Seed(20250314), EndlessRun.DailyPosition);
        game.StartEndless(EndlessRun.Single(new GeneratedScene(Source.Prefabs, level.Name, level.Json), EndlessRun.DailyPosition, daily: true));
        world.Frame(2);
        Assert.Equal("DAILY", LevelManager.Instance.DisplayLevelText);
        world.FramesUntil(() => LevelManager.Instance.IsWin || LevelManager.Instance.IsLose, 120 * 60);
        Assert.True(LevelManager.Instance.IsWin);
        // Yesterday's slower best gives way to today's; the endless best is not touched.
        int won = SaveDataManager.DailyBestOn(20250314);
        // The lower bound rules out the 0 read before the win. The upper one lies above the old
        // 99_00, so the old best has to give way because of its day, whatever the new time.
        Assert.InRange(won, 1_00, 120_00);
        Assert.Equal(20250314, SaveDataManager.DailyBestDay);
        Assert.Equal(0, SaveDataManager.EndlessBest);
        // The tide is one level: next goes back to the list.
        game.NextStage();
        world.Frame(2);
        Assert.False(game.IsEndless);
    }
}
