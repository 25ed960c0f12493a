using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game;

/// <summary>What the check found for one entry of the level list.</summary>
public sealed record LevelCheckResult(int Index, string Scene, int LevelType, bool IsBonus, float? WinSeconds, float? StillLostSeconds,
    double LoadMilliseconds, IReadOnlyList<string> Problems, float? Slack = null, bool Played = true, (float Low, float High)? SlackBand = null)
{
    public bool Passed => Problems.Count == 0;

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        string win = WinSeconds is float w ? string.Format(c, "won in {0,4:F1} s", w) : Played ? "not won     " : "not played  ";
        string still = StillLostSeconds is float s ? string.Format(c, "lost at {0,4:F1} s", s) : Played ? "not lost    " : "not played  ";
        string hesitate = SlackBand is var (lo, hi) ? string.Format(c, "{0,4:F1}–{1,4:F1} s", lo, hi) : Slack switch { null => "  -  ", float f when f >= LevelCheck.SlackSteps[^1] => string.Format(c, "≥{0,2:F0} s", f), float f => string.Format(c, "<{0,2:F0} s", f) };
        return string.Format(c, "{0,2}  {1,-12} type {2}  {3,-5}  {4}  standing still {5}  slack {6}  load {7,3:F0} ms  {8}",
            Index, Scene, LevelType, IsBonus ? "bonus" : "level", win, still, hesitate, LoadMilliseconds,
            Passed ? "ok" : "FAIL: " + string.Join("; ", Problems));
    }
}

/// <summary>
/// Checks every entry of the level list headless, on fresh state each: it loads the entry as the game would and
/// looks for what a level needs (a player, a helicopter, a water, an autopilot route that ends on the heliport,
/// the player and rescuees on dry ground), then lets the autopilot play it (it must win in 20–60 s), plays it
/// again touching nothing (the level must be lost), and finds its slack: how long a player may wait before running
/// and still win (in a level with rescuees and no rivals it must be under 9 s). Problems name the scene file and the
/// object.
/// </summary>
public sealed class LevelCheck
{
    public const float MinSeconds = 20f, MaxSeconds = 60f;
    /// <summary>Waits tried at the start of a level, in turn, to find how long a player may hesitate and still win.</summary>
    public static readonly float[] SlackSteps = { 3f, 6f, 9f };
    private const float Dt = 1 / 60f;
    private const int PlayLimit = 120 * 60;

    private readonly SceneFileSource source;
    private readonly string tempRoot = Path.Combine(Path.GetTempPath(), "tidechase-check-" + Guid.NewGuid().ToString("N"));

    public LevelCheck(SceneFileSource source) => this.source = source;

    /// <summary>Problems of the level list itself (the init scene), found before any entry is played.</summary>
    public List<string> ListProblems { get; } = new();

    private string File(int buildIndex) => source.Prefabs.DisplayName(Path.Combine(source.Folder, source.Files[buildIndex]));

    /// <summary>
    /// Checks a generated level as an entry is checked (its static needs, the autopilot's win, standing still),
    /// and holds its slack to a band in place of the list's fixed steps: the autopilot must still win after
    /// waiting the band's low end and lose after waiting its high end. Each play has its own seed, so the wins
    /// are over several seeds. The result's <see cref="LevelCheckResult.Slack"/> is the low end when it holds.
    /// </summary>
    public LevelCheckResult CheckGenerated(int index, GeneratedScene scene, float slackLow, float slackHigh, CancellationToken cancel = default)
    {
        var problems = new List<string>();
        string file = scene.Name;
        float? win = null, still = null, slack = null;
        double loadMs = 0;
        bool playable = false;
        try
        {
            using (var run = new Game(this, 0, autopilot: true, generated: scene, seed: 1))
            {
                loadMs = run.LoadMilliseconds;
                var level = run.Level;
                if (level?.ActiveLevelType == null) problems.Add($"{file}: no LevelManager with a level type 0");
                else
                {
                    StaticChecks(file, level, problems);
                    playable = problems.Count == 0;
                    if (playable) win = PlayToWin(run, file, problems);
                }
            }
            if (playable && !cancel.IsCancellationRequested)
                using (var run = new Game(this, 0, autopilot: false, generated: scene, seed: 2))
                    still = StandStill(run, file, problems);
            if (win != null && still != null && !cancel.IsCancellationRequested)
            {
                if (!WinsAfter(scene, slackLow, seed: 3))
                    problems.Add(Format($"{file}: too hard: a player who waits {slackLow:F1} s before running loses (slack wanted {slackLow:F1}–{slackHigh:F1} s)"));
                else if (!cancel.IsCancellationRequested && WinsAfter(scene, slackHigh, seed: 4))
                    problems.Add(Format($"{file}: too easy: a player who waits {slackHigh:F1} s before running still wins (slack wanted {slackLow:F1}–{slackHigh:F1} s)"));
                else slack = slackLow;
            }
            if (cancel.IsCancellationRequested) problems.Add($"{file}: the proof was cancelled");
        }
        catch (SceneLoadException ex)
        {
            problems.Add(ex.Message);
        }
        finally
        {
            try { Directory.Delete(tempRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return new LevelCheckResult(index, scene.Name, 0, false, win, still, loadMs, problems, slack, playable, (slackLow, slackHigh));
    }

    private bool WinsAfter(GeneratedScene scene, float wait, int seed)
    {
        using var run = new Game(this, 0, autopilot: true, hesitate: wait, generated: scene, seed: seed);
        var level = run.Level!;
        run.FramesUntil(() => level.IsWin || level.IsLose, PlayLimit);
        return level.IsWin;
    }

    /// <summary>Checks every entry in list order, handing each result over as it is known.</summary>
    public IReadOnlyList<LevelCheckResult> Run(Action<LevelCheckResult>? onEntry = null)
    {
        var results = new List<LevelCheckResult>();
        try
        {
            Vector2Int[]? list;
            try { list = ReadList(); }
            catch (SceneLoadException ex) { ListProblems.Add(ex.Message); return results; }
            if (list == null) return results;
            // One load before any is timed, so the first entry's figure is a level load and not the start-up's.
            try { using (new Game(this, 0, autopilot: false)) { } }
            catch (SceneLoadException) { } // reported with the entry itself
            for (int i = 0; i < list.Length; i++)
            {
                var r = CheckEntry(i, list[i]);
                results.Add(r);
                onEntry?.Invoke(r);
            }
        }
        finally
        {
            try { Directory.Delete(tempRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return results;
    }

    private Vector2Int[]? ReadList()
    {
        using var run = new Game(this, 0, null, started: false);
        var game = run.Runtime.FindObjectOfType<GameManager>();
        string init = File(0);
        if (game == null) { ListProblems.Add($"{init}: no GameManager"); return null; }
        var list = game.LevelList.ToArray();
        if (list.Length == 0) ListProblems.Add($"{init}: {game.SceneObject}: levelList is empty");
        for (int i = 0; i < list.Length; i++)
        {
            int scene = list[i].X;
            if (scene <= 0 || scene >= source.SceneCount || scene == GameManager.DebugMenuScene)
                ListProblems.Add($"{init}: {game.SceneObject}: levelList[{i}] names build index {scene}, which is not a level scene (the build list has {source.SceneCount} scenes; 0 and {GameManager.DebugMenuScene} are fixed)");
        }
        if (!game.IsValidLevelIndex(game.LoopPoint)) ListProblems.Add($"{init}: {game.SceneObject}: loopPoint {game.LoopPoint} is not an index of levelList");
        if (!game.IsValidLevelIndex(game.StartLevel)) ListProblems.Add($"{init}: {game.SceneObject}: startLevel {game.StartLevel} is not an index of levelList");
        return ListProblems.Count == 0 ? list : null;
    }

    private LevelCheckResult CheckEntry(int index, Vector2Int entry)
    {
        var problems = new List<string>();
        string file = File(entry.X);
        string scene = source.SceneName(entry.X);
        bool bonus = false;
        float? win = null, still = null;
        float? slack = null;
        int rescuees = 0;
        bool rivals = false;
        double loadMs = 0;
        bool playable = false;
        try
        {
            using (var run = new Game(this, index, autopilot: true))
            {
                loadMs = run.LoadMilliseconds;
                var level = run.Level;
                if (level == null) problems.Add($"{file}: no LevelManager");
                else if (level.ActiveLevelType == null) problems.Add($"{file}: {level.SceneObject}: has no level type {entry.Y} ({level.LevelTypes.Length} level types)");
                else
                {
                    bonus = level.IsBonus;
                    rescuees = level.Rescuees.Length;
                    rivals = level.ActiveLevelType!.SceneObject.GetComponentInChildren<CPUHuman>() != null;
                    StaticChecks(file, level, problems);
                    playable = problems.Count == 0;
                    if (playable) win = PlayToWin(run, file, problems);
                }
            }
            // Standing still is tried whenever the level could be played, won or not; the slack needs a win.
            if (playable)
                using (var run = new Game(this, index, autopilot: false))
                    still = StandStill(run, file, problems);
            if (win != null)
            {
                slack = Slack(index);
                // Rivals keep pace with the player, so there the wave alone does not set the pace and the slack is
                // only reported.
                if (slack >= SlackSteps[^1] && rescuees > 0 && !rivals)
                    problems.Add(Format($"{file}: Level Type {entry.Y}: a player who waits {SlackSteps[^1]:F0} s before running still wins; place the rescuees where the water reaches them sooner"));
            }
        }
        catch (SceneLoadException ex)
        {
            problems.Add(ex.Message);
        }
        return new LevelCheckResult(index, scene, entry.Y, bonus, win, still, loadMs, problems, slack, playable);
    }

    /// <summary>
    /// The slack of a level: the autopilot waits at the start before it runs, 3 s, then 6 s, then 9 s, until it
    /// loses; the first wait that loses (or the last tried) is the answer. A small slack means a hesitating player
    /// loses the rescuees or the race with the water.
    /// </summary>
    private float Slack(int index)
    {
        foreach (float wait in SlackSteps)
            using (var run = new Game(this, index, autopilot: true, hesitate: wait))
            {
                var level = run.Level!;
                run.FramesUntil(() => level.IsWin || level.IsLose, PlayLimit);
                if (!level.IsWin) return wait;
            }
        return SlackSteps[^1];
    }

    private static void StaticChecks(string file, LevelManager level, List<string> problems)
    {
        var type = level.ActiveLevelType!;
        string at = $"{file}: {type.SceneObject}";
        var player = type.Player;
        if (player == null) problems.Add($"{at}: no player");
        if (type.Helicopter == null) problems.Add($"{at}: no helicopter");
        if (type.Water == null) problems.Add($"{at}: no water");
        if (problems.Count > 0) return;

        var heliport = level.Heliport.Position;
        var route = type.SceneObject.GetComponentInChildren<AutopilotRoute>();
        if (route == null || route.Count == 0) problems.Add($"{at}: no AutopilotRoute with waypoints");
        else
        {
            var last = route.WorldPoint(route.Count - 1);
            float d = Vector3.Distance(last, heliport);
            if (d >= level.HeliportRange)
                problems.Add(Format($"{file}: {route.SceneObject}: the route ends at {V(last)}, {d:F1} m from the heliport at {V(heliport)} (it must end within {level.HeliportRange:F1} m)"));
        }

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
        if (water >= p.Y) problems.Add(Format($"{file}: {h.SceneObject}: starts under water (feet at {p.Y:F2} m, water at {water:F2} m)"));
        if (!h.Physics.Raycast(p + new Vector3(0, 0.5f, 0), -Vector3.UnitY, 1.0f, mask, out _))
            problems.Add(Format($"{file}: {h.SceneObject}: has no ground under its feet at {V(p)}"));
    }

    private static float? PlayToWin(Game run, string file, List<string> problems)
    {
        var level = run.Level!;
        var route = level.ActiveLevelType!.SceneObject.GetComponentInChildren<AutopilotRoute>()!;
        int frames = run.FramesUntil(() => level.IsWin || level.IsLose, PlayLimit);
        var player = level.Player;
        var where = player.Transform.Position;
        if (!level.IsWin)
        {
            string what = frames < 0 ? "did not finish within 120 s" : level.IsLose ? $"lost at {level.GameTimer:F1} s" : "stopped";
            string why = player.IsDrowned || player.IsSwimming ? "the player in the water" : player.IsKilled ? "the player killed"
                : level.Rescuees.FirstOrDefault(r => r != null && !r.IsRescued && r.Transform.Position.Y < level.Water.GetWaterPosition(r.Transform.Position).Y) is { } drowned ? $"{drowned.SceneObject} drowned at {V(drowned.Transform.Position)}" : "";
            problems.Add(Format($"{file}: {route.SceneObject}: the autopilot {what}{(why.Length > 0 ? ", " + why : "")}, at {V(where)} near waypoint {Nearest(route, where)}"));
            return null;
        }
        float t = level.GameTimer;
        if (t < MinSeconds || t > MaxSeconds)
            problems.Add(Format($"{file}: {route.SceneObject}: the autopilot won in {t:F1} s; a level should take {MinSeconds:F0}–{MaxSeconds:F0} s"));
        return t;
    }

    private static float? StandStill(Game run, string file, List<string> problems)
    {
        var level = run.Level!;
        UIManager.Instance.OnClickPlayButton();
        int frames = run.FramesUntil(() => level.IsWin || level.IsLose, PlayLimit);
        if (level.IsLose) return level.GameTimer;
        problems.Add(Format($"{file}: {level.ActiveLevelType!.SceneObject}: standing still {(level.IsWin ? "won" : "did not lose within 120 s")}"));
        return null;
    }

    private static int Nearest(AutopilotRoute route, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < route.Count; i++)
            if (Vector3.Distance(route.WorldPoint(i), p) < Vector3.Distance(route.WorldPoint(best), p)) best = i;
        return best;
    }

    private static string V(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", v.X, v.Y, v.Z);
    private static string Format(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>One fresh game at one entry: its own runtime, save folder and services, the init scene loaded first.</summary>
    private sealed class Game : IDisposable
    {
        private readonly string folder;
        private readonly SettingsStore store;
        private readonly ServiceHub hub;

        public Runtime Runtime { get; }
        public LevelManager? Level { get; }
        public double LoadMilliseconds { get; }

        public Game(LevelCheck check, int listIndex, bool? autopilot, bool started = true, float hesitate = 0,
            GeneratedScene? generated = null, int seed = 1)
        {
            folder = Path.Combine(check.tempRoot, Guid.NewGuid().ToString("N"));
            var input = new ScriptedInput();
            Runtime = new Runtime(seed, input) { IsEditor = true };
            store = SettingsStore.Open(folder, Runtime.Log);
            try
            {
                hub = GameBoot.Start(Runtime, new BootOptions
                {
                    SaveFolder = folder, Store = store, ListEntry = listIndex, Scenes = check.source,
                    Services = new ServiceOptions { ReviewRequestDelay = 0, RatingCardSeconds = 0.5f },
                    Input = autopilot == true ? new Autopilot(Runtime) { LeaveResultButtons = true, StartDelay = hesitate } : null,
                });
            }
            catch
            {
                store.Dispose();
                throw;
            }
            if (generated != null) Runtime.FindObjectOfType<GameManager>()?.StartEndless(EndlessRun.Single(generated));
            if (!started) return;
            // The first frame starts the game manager, which asks for the level; the load happens at its end.
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < 10 && Runtime.Scenes.ActiveScene.BuildIndex == 0; i++)
            {
                clock.Restart();
                Runtime.Frame(Dt);
            }
            LoadMilliseconds = clock.Elapsed.TotalMilliseconds;
            Level = Runtime.FindObjectOfType<LevelManager>();
        }

        public int FramesUntil(Func<bool> condition, int limit)
        {
            for (int i = 0; i < limit; i++)
            {
                if (condition()) return i;
                Runtime.Frame(Dt);
            }
            return condition() ? limit : -1;
        }

        public void Dispose()
        {
            hub.Dispose();
            store.Dispose();
        }
    }
}
