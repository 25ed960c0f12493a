using System.Collections.Concurrent;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>How one headless play of a level ended. Times are seconds of play after the start (the tour not counted).</summary>
public readonly record struct LevelOutcome(bool Won, float PlaySeconds, float TourSeconds, string Cause);

/// <summary>What the meter plays, and on how many threads.</summary>
public sealed record MeterSettings
{
    /// <summary>The slack scan: waits from one step up to the limit (the autopilot's own run is the wait 0).</summary>
    public float SlackStep { get; init; } = 0.25f;
    public float SlackLimit { get; init; } = 20f;
    /// <summary>Seeds the autopilot and standing still are played with when the seed changes how a level goes.</summary>
    public int RandomSeeds { get; init; } = 20;
    /// <summary>Seeds the slack is scanned on where the seed matters (the least is the figure).</summary>
    public int SlackSeeds { get; init; } = 3;
    /// <summary>Seeds of the player model's runs (each run its own game seed and dice).</summary>
    public int ModelSeeds { get; init; } = 24;
    public PlayerModel Model { get; init; } = PlayerModel.Typical;
    /// <summary>Runs played side by side (each run is one game on one thread).</summary>
    public int Threads { get; init; } = Environment.ProcessorCount;
    public CancellationToken Cancel { get; init; }
}

/// <summary>
/// The figures of one level: the autopilot's runs (over every seed tried), standing still, the slack, and the
/// player model's win rate. Seconds are seconds of play after the start.
/// </summary>
public sealed record LevelFigures(
    bool IsBonus, bool HasRivals, int RescueeCount, bool SeedMatters,
    IReadOnlyList<LevelOutcome> Autopilot, IReadOnlyList<LevelOutcome> StandingStill,
    float? Slack, bool WinsAgainLater, IReadOnlyList<LevelOutcome> Model)
{
    public bool AutopilotWinsAll => Autopilot.All(o => o.Won);
    /// <summary>The autopilot's play time on the first seed (seed 1).</summary>
    public float PlaySeconds => Autopilot[0].PlaySeconds;
    public float TourSeconds => Autopilot[0].TourSeconds;
    /// <summary>The earliest loss standing still, over the seeds, and what lost it; null when standing still never lost.</summary>
    public LevelOutcome? FirstStillLoss => StandingStill.Where(o => !o.Won && o.Cause != LevelMeter.NotFinished).OrderBy(o => o.PlaySeconds).Cast<LevelOutcome?>().FirstOrDefault();
    public float ModelWinRate => Model.Count == 0 ? 0 : Model.Count(o => o.Won) / (float)Model.Count;
    /// <summary>The earliest loss of a player who runs at once (the autopilot and the model), if any.</summary>
    public float? EarliestLoss => Autopilot.Concat(Model).Where(o => !o.Won).Select(o => (float?)o.PlaySeconds).Min();
}

/// <summary>
/// The difficulty meter: plays one level headless, many times, side by side. The autopilot's own route gives the
/// play time; the same route started after a wait of 0.25, 0.5, … s gives the slack (the longest wait with which
/// every shorter wait still wins; a full scan, since a level may be won again at longer waits); a run touching
/// nothing gives the standing-still loss and its cause; the <see cref="PlayerModel"/> gives a person's win rate.
/// Where the seed changes the play (rivals), the autopilot and standing still are played over many seeds.
/// Safe to call from a worker thread; every run is a game of its own.
/// </summary>
public static class LevelMeter
{
    public const string NotFinished = "not over in 120 s";
    private const int PlayLimit = 120 * 60;

    /// <summary>
    /// Measures the level type <paramref name="levelType"/> of build scene <paramref name="scene"/> of the
    /// source (its scene 0 must be the game's init scene). Throws <see cref="SceneLoadException"/> for a scene
    /// that does not load and <see cref="InvalidOperationException"/> for a level that cannot be played (no such
    /// level type, no autopilot route).
    /// </summary>
    public static LevelFigures Measure(ISceneSource source, int scene, int levelType, MeterSettings? settings = null)
    {
        var s = settings ?? new MeterSettings();
        var meter = new Meter(source, new Vector2Int(scene, levelType), null, s);
        try { return meter.Run(); }
        finally { meter.Dispose(); }
    }

    /// <summary>
    /// Measures a generated level, played as a one-level endless run over the source's init scene. Throws as
    /// the other overload does.
    /// </summary>
    public static LevelFigures Measure(ISceneSource source, GeneratedScene scene, MeterSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var meter = new Meter(source, new Vector2Int(0, 0), scene, settings ?? new MeterSettings());
        try { return meter.Run(); }
        finally { meter.Dispose(); }
    }

    private enum Kind { Autopilot, Still, Wait, Model }

    private readonly record struct Job(Kind Kind, int Seed, float Wait = 0);

    private sealed class Meter : IDisposable
    {
        private readonly ISceneSource source;
        private readonly Vector2Int entry;
        private readonly GeneratedScene? generated;
        private readonly MeterSettings s;
        private readonly string tempRoot = Path.Combine(Path.GetTempPath(), "tidechase-meter-" + Guid.NewGuid().ToString("N"));

        public Meter(ISceneSource source, Vector2Int entry, GeneratedScene? generated, MeterSettings s)
        {
            this.source = source;
            this.entry = entry;
            this.generated = generated;
            this.s = s;
        }

        private string What => generated?.Name ?? $"scene {entry.X}";

        private MeterRun Start(int seed, Func<Runtime, IInputSource>? input) => generated != null
            ? new MeterRun(source, tempRoot, seed, 0, input, generated: generated)
            : new MeterRun(source, tempRoot, seed, 0, input, only: entry);

        public LevelFigures Run()
        {
            bool bonus, rivals;
            int rescuees;
            using (var probe = Start(1, null))
            {
                var level = probe.Level ?? throw new InvalidOperationException($"{What} holds no LevelManager");
                var type = level.ActiveLevelType ?? throw new InvalidOperationException($"{What} has no level type {(generated != null ? 0 : entry.Y)}");
                if (type.SceneObject.GetComponentInChildren<AutopilotRoute>() is not { Count: > 0 })
                    throw new InvalidOperationException($"{type.SceneObject} has no AutopilotRoute with waypoints");
                bonus = level.IsBonus;
                rivals = type.SceneObject.GetComponentInChildren<CPUHuman>() != null;
                rescuees = level.Rescuees.Length;
            }

            // Three seeds tell whether the seed matters; only then are the others played.
            var probes = Play(new[] { 1, 2, 3 }.SelectMany(seed => new[] { new Job(Kind.Autopilot, seed), new Job(Kind.Still, seed) }));
            bool seedMatters = probes.Where(p => p.Key.Kind == Kind.Autopilot).Select(p => p.Value).Distinct().Count() > 1
                            || probes.Where(p => p.Key.Kind == Kind.Still).Select(p => p.Value).Distinct().Count() > 1;
            int seeds = seedMatters ? Math.Max(3, s.RandomSeeds) : 1;
            int slackSeeds = seedMatters ? Math.Clamp(s.SlackSeeds, 1, seeds) : 1;

            var jobs = new List<Job>();
            for (int seed = 4; seed <= seeds; seed++) { jobs.Add(new Job(Kind.Autopilot, seed)); jobs.Add(new Job(Kind.Still, seed)); }
            for (int seed = 1; seed <= s.ModelSeeds; seed++) jobs.Add(new Job(Kind.Model, seed));
            var rest = Play(jobs);
            foreach (var (k, v) in probes) rest[k] = v;

            // The scan stops at the standing-still loss of its seed: a longer wait is lost while still waiting.
            var scan = new List<Job>();
            for (int seed = 1; seed <= slackSeeds; seed++)
            {
                var still = rest[new Job(Kind.Still, seed)];
                float until = still.Won || still.Cause == NotFinished ? s.SlackLimit : Math.Min(s.SlackLimit, still.PlaySeconds);
                for (int i = 1; i * s.SlackStep < until + 1e-4f; i++) scan.Add(new Job(Kind.Wait, seed, i * s.SlackStep));
            }
            foreach (var (k, v) in Play(scan)) rest[k] = v;

            float? slack = null;
            bool again = false;
            for (int seed = 1; seed <= slackSeeds; seed++)
            {
                if (!rest[new Job(Kind.Autopilot, seed)].Won) { slack = null; break; }
                var waits = scan.Where(j => j.Seed == seed).Select(j => (j.Wait, rest[j].Won)).OrderBy(w => w.Wait).ToList();
                int firstLoss = waits.FindIndex(w => !w.Won);
                float seedSlack = firstLoss < 0 ? (waits.Count > 0 ? waits[^1].Wait : 0) : firstLoss == 0 ? 0 : waits[firstLoss - 1].Wait;
                if (firstLoss >= 0 && waits.Skip(firstLoss).Any(w => w.Won)) again = true;
                slack = slack == null ? seedSlack : Math.Min(slack.Value, seedSlack);
            }

            var autopilot = Enumerable.Range(1, seeds).Select(seed => rest[new Job(Kind.Autopilot, seed)]).ToList();
            var standing = Enumerable.Range(1, seeds).Select(seed => rest[new Job(Kind.Still, seed)]).ToList();
            var model = Enumerable.Range(1, s.ModelSeeds).Select(seed => rest[new Job(Kind.Model, seed)]).ToList();
            return new LevelFigures(bonus, rivals, rescuees, seedMatters, autopilot, standing, slack, again, model);
        }

        private ConcurrentDictionary<Job, LevelOutcome> Play(IEnumerable<Job> jobs)
        {
            var results = new ConcurrentDictionary<Job, LevelOutcome>();
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, s.Threads), CancellationToken = s.Cancel };
            Parallel.ForEach(jobs, options, job => results[job] = PlayOne(job));
            return results;
        }

        private LevelOutcome PlayOne(Job job)
        {
            Func<Runtime, IInputSource>? input = null;
            if (job.Kind != Kind.Still)
            {
                input = rt => new Autopilot(rt)
                {
                    LeaveResultButtons = true,
                    StartDelay = job.Wait,
                    Model = job.Kind == Kind.Model ? s.Model : null,
                    ModelSeed = job.Seed,
                };
            }
            using var run = Start(job.Seed, input);
            var level = run.Level!;
            if (input == null) UIManager.Instance.OnClickPlayButton();
            float pressed = level.GameTimer;
            if (run.FramesUntil(() => level.IsStart || level.IsWin || level.IsLose, PlayLimit) < 0)
                return new LevelOutcome(false, 0, 0, "never started");
            float start = level.GameTimer;
            bool over = run.FramesUntil(() => level.IsWin || level.IsLose, PlayLimit) >= 0;
            float t = level.GameTimer - start;
            if (!over) return new LevelOutcome(false, t, start - pressed, NotFinished);
            return new LevelOutcome(level.IsWin, t, start - pressed, level.IsWin ? "" : Cause(level));
        }

        public void Dispose()
        {
            try { Directory.Delete(tempRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>What lost a level: the player drowned or knocked out, a rescuee under water, or a rival at the helicopter.</summary>
    internal static string Cause(LevelManager level)
    {
        var player = level.Player;
        if (player.IsDrowned) return "drowned";
        if (player.IsKilled) return "knocked out";
        foreach (var r in level.Rescuees)
            if (r != null && !r.IsRescued && r.Transform.Position.Y < level.Water.GetWaterPosition(r.Transform.Position).Y)
                return $"{r.SceneObject.Name} under water";
        foreach (var cpu in level.ActiveLevelType!.SceneObject.GetComponentsInChildren<CPUHuman>())
            if (cpu.IsGoal) return "rival at the helicopter";
        return "lost";
    }
}
