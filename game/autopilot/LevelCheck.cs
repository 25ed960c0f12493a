/*
 * Checks whether game levels can be played and are as hard as their place demands, either for the
 * whole level list or for one generated scene. Run reads the list from the init scene, then checks
 * the entries in parallel; each is loaded, examined for its required objects, played once by the
 * autopilot and, only if that play wins, measured by LevelMeter. The difficulty bands need the
 * bonus flag of the whole list, so they are applied after the parallel part. CheckGenerated
 * follows the same path for a single scene with a band known beforehand. Findings are collected as
 * text, and a result passes when it holds none.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game;

/// <summary>What the check found for one entry of the level list: its meter figures and the band it is held to.</summary>
public sealed record LevelCheckResult(int Index, string Scene, int LevelType, bool IsBonus, LevelFigures? Figures, CurveBand Band,
    double LoadMilliseconds, IReadOnlyList<string> Problems, bool Played = true)
{
    public bool Passed => Problems.Count == 0;

    /// <summary>Column heads of <see cref="ToString"/>.</summary>
    public const string Header = " #  scene        type kind   play s  tour s  still lost at          slack s  band       model  seeds  load   result";

    /// <summary>
    /// Formats one table row under Header, so a change to a column width here has to be matched
    /// there. The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        var f = Figures;
        // Without figures, Played tells a level that was tried and not won from one that was never
        // tried. With figures, a loss on one seed is enough for "lost"; otherwise the time is that
        // of seed 1.
        string play = f == null ? (Played ? "not won" : "not played") : f.AutopilotWinsAll ? string.Format(c, "{0,6:F1}", f.PlaySeconds) : "  lost";
        string tour = f == null ? "" : string.Format(c, "{0,6:F1}", f.TourSeconds);
        // The time takes 5 places, a space follows and the cause takes 16, so the text fills the
        // 22-place column; Short cuts longer causes to keep it so.
        string still = f?.FirstStillLoss is LevelOutcome o ? string.Format(c, "{0,5:F1} {1,-16}", o.PlaySeconds, Short(o.Cause)) : f == null ? "" : "not lost              ";
        // A plus sign marks a level that is won again at some wait longer than its first losing
        // one, so the slack shown is not the longest winning wait.
        string slack = f?.Slack is float s ? string.Format(c, "{0,6:F2}{1}", s, f.WinsAgainLater ? "+" : " ") : "     - ";
        string model = f == null ? "" : string.Format(c, "{0,4:P0}", f.ModelWinRate);
        string seeds = f == null ? "" : string.Format(c, "{0,5}", f.Autopilot.Count);
        return string.Format(c, "{0,2}  {1,-12} {2,4} {3,-5}  {4,6}  {5,6}  {6,-22} {7}  {8,-10} {9,5}  {10}  {11,4:F0}ms  {12}",
            Index, Scene, LevelType, IsBonus ? "bonus" : "level", play, tour, still, slack, DifficultyCurve.Range(Band), model, seeds,
            LoadMilliseconds, Passed ? "ok" : "FAIL: " + string.Join("; ", Problems));
    }

    private static string Short(string cause) => cause.Length <= 16 ? cause : cause[..16];
}

/// <summary>
/// Checks every entry of the level list headless, on fresh state each: it loads the entry as the game would and
/// looks for what a level needs (a player, a helicopter, a water, an autopilot route that ends on the heliport,
/// the player and rescuees on dry ground), lets the autopilot play it, then measures it with the
/// <see cref="LevelMeter"/> and holds the figures to the <see cref="DifficultyCurve"/>. Entries are checked side
/// by side on every core. Problems name the scene file and the object.
/// </summary>
public sealed class LevelCheck
{
    /// <summary>
    /// Counted in frames: 120 x 60 = 7200, which is the 120 s named in the messages at 60 frames a
    /// second.
    /// </summary>
    private const int PlayLimit = 120 * 60;

    private readonly SceneFileSource source;
    /// <summary>
    /// The Guid gives each instance a folder of its own. All its runs are handed this path, and
    /// both Run and CheckGenerated delete it when they end, so calls on one instance belong one
    /// after the other.
    /// </summary>
    private readonly string tempRoot = Path.Combine(Path.GetTempPath(), "tidechase-check-" + Guid.NewGuid().ToString("N"));

    public LevelCheck(SceneFileSource source) => this.source = source;

    /// <summary>What the meter plays (the defaults unless a caller wants fewer seeds).</summary>
    public MeterSettings Meter { get; init; } = new();

    /// <summary>Problems of the level list itself (the init scene), found before any entry is played.</summary>
    public List<string> ListProblems { get; } = new();

    private string File(int buildIndex) => source.Prefabs.DisplayName(Path.Combine(source.Folder, source.Files[buildIndex]));

    /// <summary>Checks every entry, handing each result over in list order.</summary>
    public IReadOnlyList<LevelCheckResult> Run(Action<LevelCheckResult>? onEntry = null)
    {
        var results = new List<LevelCheckResult>();
        try
        {
            // Null means ReadList has put its findings in ListProblems; the empty result list is
            // then returned and no entry is played.
            Vector2Int[]? list;
            try { list = ReadList(); }
            catch (SceneLoadException ex) { ListProblems.Add(ex.Message); return results; }
            if (list == null) return results;
            // One load before any is timed, so the first entry's figure is a level load and not the start-up's.
            try { using (new MeterRun(source, tempRoot, 1, 0, null)) { } }
            catch (SceneLoadException) { } // reported with the entry itself
            // One slot per entry in each array: a parallel pass writes only at its own index, so
            // no lock is needed and list order survives whichever entry finishes first.
            var bonus = new bool[list.Length];
            var found = new LevelCheckResult?[list.Length];
            var figures = new LevelFigures?[list.Length];
            Parallel.For(0, list.Length, new ParallelOptions { MaxDegreeOfParallelism = Meter.Threads }, i =>
            {
                var (r, f) = CheckEntry(i, list[i]);
                found[i] = r;
                figures[i] = f;
                bonus[i] = r.IsBonus;
            });
            // Has to wait for the loop above, since the bands are worked out from the bonus flags
            // of the complete list.
            var bands = DifficultyCurve.ForList(bonus);
            for (int i = 0; i < list.Length; i++)
            {
                var r = found[i]!;
                // Works on a copy, because the record exposes its problems as a read-only list.
                var problems = r.Problems.ToList();
                // Figures exist only for an entry the autopilot won, so a level that failed
                // earlier is not also held to the curve.
                if (figures[i] is { } f)
                    problems.AddRange(DifficultyCurve.Check(f, bands[i]).Select(p => $"{File(list[i].X)}: Level Type {list[i].Y}: {p}"));
                // CheckEntry left the band at its default; the real one is filled in here together
                // with the curve's findings.
                r = r with { Band = bands[i], Problems = problems };
                results.Add(r);
                // Called on the caller's thread once all entries are checked, not as each one
                // finishes.
                onEntry?.Invoke(r);
            }
        }
        finally
        {
            // Clean-up is best effort: a folder that is missing or still in use must not hide the
            // results. A missing folder raises DirectoryNotFoundException, which is an
            // IOException.
            try { Directory.Delete(tempRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return results;
    }

    /// <summary>
    /// Checks a generated level as an entry is checked (its static needs, the autopilot's win, the meter's figures
    /// held to the curve), against the band of its place in an endless run. The slack scan goes only just past the
    /// band's high end: a longer slack is too easy whatever it is.
    /// </summary>
    public LevelCheckResult CheckGenerated(int position, GeneratedScene scene, CancellationToken cancel = default)
    {
        var band = DifficultyCurve.ForEndless(position);
        var problems = new List<string>();
        string file = scene.Name;
        double loadMs = 0;
        bool playable = false, won = false;
        LevelFigures? figures = null;
        try
        {
            using (var run = new MeterRun(source, tempRoot, 1, 0, rt => new Autopilot(rt) { LeaveResultButtons = true }, generated: scene))
            {
                loadMs = run.LoadMilliseconds;
                var level = run.Level;
                if (level?.ActiveLevelType == null) problems.Add($"{file}: no LevelManager with a level type 0");
                else
                {
                    StaticChecks(file, level, problems);
                    // The autopilot plays only when the static checks found nothing, because
                    // PlayToWin relies on the route they verify.
                    playable = problems.Count == 0;
                    if (playable) won = PlayToWin(run, file, problems);
                }
            }
            if (won)
            {
                // With the default step of 0.25 and limit of 20, a band whose high end is 4 gives
                // min(20, 4.25) = 4.25, so the scan can still show a slack above the band without
                // trying the waits beyond.
                figures = LevelMeter.Measure(source, scene, Meter with { Cancel = cancel, SlackLimit = Math.Min(Meter.SlackLimit, band.MaxSlack + Meter.SlackStep) });
                // Standing still has to lose within the time limit on each seed. Seeds are
                // numbered from 1, so the default tuple returned when nothing matches has seed 0,
                // and the test below reads that as no finding.
                var still = figures.StandingStill.Select((o, i) => (o, seed: i + 1)).FirstOrDefault(x => x.o.Won || x.o.Cause == LevelMeter.NotFinished);
                if (still.seed > 0)
                    problems.Add($"{file}: standing still {(still.o.Won ? "won" : "did not lose within 120 s")} (seed {still.seed})");
                problems.AddRange(DifficultyCurve.Check(figures, band).Select(p => $"{file}: {p}"));
            }
        }
        catch (OperationCanceledException)
        {
            // Cancelling becomes a problem in the result instead of an exception, so a cancelled
            // check can't pass as a good level.
            problems.Add($"{file}: the proof was cancelled");
        }
        catch (Exception ex) when (ex is SceneLoadException or InvalidOperationException)
        {
            problems.Add(ex.Message);
        }
        finally
        {
            try { Directory.Delete(tempRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return new LevelCheckResult(position, scene.Name, 0, false, figures, band, loadMs, problems, playable);
    }

    /// <summary>
    /// Loads the init scene without starting it and returns the entries as (build index, level
    /// type) pairs. Any finding makes it return null, so callers never see an index outside the
    /// build list.
    /// </summary>
    private Vector2Int[]? ReadList()
    {
        using var run = new MeterRun(source, tempRoot, 1, 0, null, started: false);
        var game = run.Runtime.FindObjectOfType<GameManager>();
        string init = File(0);
        if (game == null) { ListProblems.Add($"{init}: no GameManager"); return null; }
        var entries = game.LevelList;
        // Each entry with its scene as a build index.
        var list = new Vector2Int[entries.Count];
        if (list.Length == 0) ListProblems.Add($"{init}: {game.SceneObject}: levelList is empty");
        for (int i = 0; i < list.Length; i++)
        {
            var id = entries[i].Scene;
            // A negative index means the scene is not in the build list.
            int scene = id.BuildIndexIn(source);
            list[i] = new Vector2Int(scene, entries[i].LevelType);
            if (scene < 0)
                ListProblems.Add($"{init}: {game.SceneObject}: levelList[{i}] names scene {id}, which is not in the build list");
            else if (scene == 0 || scene == GameManager.DebugMenuScene)
                ListProblems.Add($"{init}: {game.SceneObject}: levelList[{i}] names {(id.Name != null ? $"scene {id} (build index {scene})" : $"build index {scene}")}, which is not a level scene (0 and {GameManager.DebugMenuScene} are fixed)");
        }
        if (!game.IsValidLevelIndex(game.LoopPoint)) ListProblems.Add($"{init}: {game.SceneObject}: loopPoint {game.LoopPoint} is not an index of levelList");
        if (!game.IsValidLevelIndex(game.StartLevel)) ListProblems.Add($"{init}: {game.SceneObject}: startLevel {game.StartLevel} is not an index of levelList");
        return ListProblems.Count == 0 ? list : null;
    }

    /// <summary>
    /// Runs on a worker thread and keeps its findings in locals, leaving the band to Run. It
    /// returns the figures beside the result so that Run can hold them to the curve.
    /// </summary>
    private (LevelCheckResult, LevelFigures?) CheckEntry(int index, Vector2Int entry)
    {
        var problems = new List<string>();
        string file = File(entry.X);
        string scene = source.SceneName(entry.X);
        bool bonus = false;
        bool won = false;
        double loadMs = 0;
        bool playable = false;
        LevelFigures? figures = null;
        try
        {
            using (var run = new MeterRun(source, tempRoot, 1, index, rt => new Autopilot(rt) { LeaveResultButtons = true }))
            {
                loadMs = run.LoadMilliseconds;
                var level = run.Level;
                if (level == null) problems.Add($"{file}: no LevelManager");
                else if (level.ActiveLevelType == null) problems.Add($"{file}: {level.SceneObject}: has no level type {entry.Y} ({level.LevelTypes.Length} level types)");
                else
                {
                    // Read before the static checks, so a level that fails them still counts
                    // correctly when the bands are laid out. An entry that does not load counts as
                    // no bonus.
                    bonus = level.IsBonus;
                    StaticChecks(file, level, problems);
                    playable = problems.Count == 0;
                    if (playable) won = PlayToWin(run, file, problems);
                }
            }
            // The first run is disposed by now; the meter starts its own runs from the scene and
            // level type.
            if (won)
            {
                figures = LevelMeter.Measure(source, entry.X, entry.Y, Meter);
                var at = $"{file}: Level Type {entry.Y}";
                var still = figures.StandingStill.Select((o, i) => (o, seed: i + 1)).FirstOrDefault(x => x.o.Won || x.o.Cause == LevelMeter.NotFinished);
                if (still.seed > 0)
                    problems.Add($"{at}: standing still {(still.o.Won ? "won" : "did not lose within 120 s")} (seed {still.seed})");
            }
        }
        catch (Exception ex) when (ex is SceneLoadException or InvalidOperationException)
        {
            problems.Add(ex.Message);
        }
        return (new LevelCheckResult(index, scene, entry.Y, bonus, figures, default, loadMs, problems, playable), figures);
    }

    /// <summary>
    /// Expects an active level type and an empty problem list, since the count decides whether to
    /// go on.
    /// </summary>
    private static void StaticChecks(string file, LevelManager level, List<string> problems)
    {
        var type = level.ActiveLevelType!;
        string at = $"{file}: {type.SceneObject}";
        var player = type.Player;
        if (player == null) problems.Add($"{at}: no player");
        if (type.Helicopter == null) problems.Add($"{at}: no helicopter");
        if (type.Water == null) problems.Add($"{at}: no water");
        // The checks below use the player and the water, so they can't run when a part is missing.
        if (problems.Count > 0) return;

        var heliport = level.Heliport.Position;
        var route = type.SceneObject.GetComponentInChildren<AutopilotRoute>();
        if (route == null || route.Count == 0) problems.Add($"{at}: no AutopilotRoute with waypoints");
        else
        {
            var last = route.WorldPoint(route.Count - 1);
            float d = Vector3.Distance(last, heliport);
            // The limit itself is outside: with a range of 3 m, a route ending exactly 3 m away is
            // reported.
            if (d >= level.HeliportRange)
                problems.Add(Format($"{file}: {route.SceneObject}: the route ends at {V(last)}, {d:F1} m from the heliport at {V(heliport)} (it must end within {level.HeliportRange:F1} m)"));
        }

        // Water without a mesh renderer or material skips the contrast check and is not reported.
        if (type.Water!.GetComponent<MeshRenderer>()?.SharedMaterial is { } water)
            foreach (var clash in SurfaceContrast.Check(level.Runtime, water.Color))
                problems.Add($"{file}: {clash}");

        CheckDry(file, level, player!, Layers.PlayerGroundMask, problems);
        foreach (var r in type.Rescuees)
        {
            if (r == null) { problems.Add($"{at}: a rescuee reference is empty"); continue; }
            CheckDry(file, level, r, Layers.CpuGroundMask, problems);
        }
    }

    /// <summary>A human must start standing on ground (within half a metre under its feet) above the water.</summary>
    private static void CheckDry(string file, LevelManager level, Behaviour h, int mask, List<string> problems)
    {
        var p = h.Transform.Position;
        float water = level.Water.GetWaterPosition(p).Y;
        // Feet exactly level with the water already count as under it.
        if (water >= p.Y) problems.Add(Format($"{file}: {h.SceneObject}: starts under water (feet at {p.Y:F2} m, water at {water:F2} m)"));
        // The ray starts 0.5 m above the feet and is 1 m long: with feet at 2.0 m it covers 2.5
        // down to 1.5. Starting higher lets it find ground that lies level with the feet or
        // slightly above.
        if (!h.Physics.Raycast(p + new Vector3(0, 0.5f, 0), -Vector3.UnitY, 1.0f, mask, out _))
            problems.Add(Format($"{file}: {h.SceneObject}: has no ground under its feet at {V(p)}"));
    }

    /// <summary>
    /// Plays until the level is won or lost or the frame limit is reached. Anything but a win adds
    /// one problem saying how it ended, the likely reason and the place.
    /// </summary>
    private static bool PlayToWin(MeterRun run, string file, List<string> problems)
    {
        var level = run.Level!;
        var route = level.ActiveLevelType!.SceneObject.GetComponentInChildren<AutopilotRoute>()!;
        int frames = run.FramesUntil(() => level.IsWin || level.IsLose, PlayLimit);
        var player = level.Player;
        var where = player.Transform.Position;
        if (!level.IsWin)
        {
            // A negative frame count means the limit ran out before the level was decided.
            string what = frames < 0 ? "did not finish within 120 s" : level.IsLose ? $"lost at {level.GameTimer:F1} s" : "stopped";
            // The first match is named: the player in the water, then the player killed, then a
            // rescuee not yet rescued and below the water. With no match the reason is left out.
            string why = player.IsDrowned || player.IsSwimming ? "the player in the water" : player.IsKilled ? "the player killed"
                : level.Rescuees.FirstOrDefault(r => r != null && !r.IsRescued && r.Transform.Position.Y < level.Water.GetWaterPosition(r.Transform.Position).Y) is { } drowned ? $"{drowned.SceneObject} drowned" : "";
            problems.Add(Format($"{file}: {route.SceneObject}: the autopilot {what}{(why.Length > 0 ? ", " + why : "")}, at {V(where)} near waypoint {Nearest(route, where)}"));
            return false;
        }
        return true;
    }

    /// <summary>
    /// Compares straight-line distances, not progress along the route, so where a route passes
    /// close to itself the index may belong to another stretch. On a tie the lower index stays. The
    /// route needs at least one waypoint, which StaticChecks has ensured.
    /// </summary>
    private static int Nearest(AutopilotRoute route, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < route.Count; i++)
            if (Vector3.Distance(route.WorldPoint(i), p) < Vector3.Distance(route.WorldPoint(best), p)) best = i;
        return best;
    }

    private static string V(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", v.X, v.Y, v.Z);
    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given; a plain
    /// interpolated string would already have used the machine's own decimal sign.
    /// </summary>
    private static string Format(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
