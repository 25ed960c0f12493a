using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The start-up check of the scene data the game relies on before it plays anything: every scene of the build
/// list builds, the init scene holds the game manager, and every level-list entry names a level scene and a
/// level type it has. A fault is a <see cref="SceneLoadException"/> naming the file, the object and the field,
/// so a broken third level stops the start, not the player half-way through the list.
/// </summary>
public static class LevelListCheck
{
    /// <summary>Builds every scene dormant in scratch runtimes and checks the level list; throws at the first fault.</summary>
    public static void Run(SceneFileSource source, CancellationToken cancel = default)
    {
        const string BuildList = "build.json";
        string buildFile = Path.GetFileName(source.Folder.TrimEnd('/', '\\')) + "/" + BuildList;
        if (source.SceneCount == 0)
            throw new SceneLoadException(buildFile, null, "scenes", "the build list is empty; index 0 must be the init scene");

        var scenes = BuildAll(source, cancel);

        string initFile = source.DisplayName(0);
        var game = Find<GameManager>(scenes[0]) ?? throw new SceneLoadException(initFile, null, null,
            "no object holds a GameManager; the first scene of the build list must be the init scene that does");
        string where = game.Transform.Path;
        var list = game.LevelList;
        if (list.Count == 0)
            throw new SceneLoadException(initFile, where, "GameManager.levelList", "the level list is empty or missing; it needs at least one entry");
        if (game.DebugMenu && scenes.Length <= GameManager.DebugMenuScene)
            throw new SceneLoadException(buildFile, null, "scenes",
                $"debugMenu is set in {initFile}, but the build list has no debug menu scene at index {GameManager.DebugMenuScene} (it has {scenes.Length} scenes)");

        var levelManagers = new LevelManager?[scenes.Length];
        for (int i = 0; i < list.Count; i++)
        {
            var (x, y) = (list[i].X, list[i].Y);
            string field = $"GameManager.levelList[{i}]";
            if (x < 0 || x >= scenes.Length)
                throw new SceneLoadException(initFile, where, field, $"scene {x} is not in the build list (0–{scenes.Length - 1})");
            var level = levelManagers[x] ??= Find<LevelManager>(scenes[x]) ?? throw new SceneLoadException(initFile, where, field,
                $"scene {x} ({source.DisplayName(x)}) is not a level scene: no object in it holds a LevelManager");
            int types = level.LevelTypes.Length;
            if (y < 0 || y >= types)
                throw new SceneLoadException(initFile, where, field,
                    $"level type {y} is not in scene {x} ({source.DisplayName(x)}), whose LevelManager.levelTypes holds {types switch { 0 => "none", 1 => "only level type 0", _ => $"level types 0–{types - 1}" }}");
            var type = level.LevelTypes[y];
            if (type == null)
                throw new SceneLoadException(source.DisplayName(x), level.Transform.Path, $"LevelManager.levelTypes[{y}]",
                    $"entry {y} is empty, and level list entry {i} plays it");
            // Without these the level stops on its first frame.
            string? missing = type.Player == null ? "player" : type.Helicopter == null ? "helicopter" : type.Water == null ? "water" : null;
            if (missing != null)
                throw new SceneLoadException(source.DisplayName(x), type.Transform.Path, $"LevelTypeManager.{missing}",
                    $"not set, and level list entry {i} plays this level type");
        }
        if (game.StartLevel < 0 || game.StartLevel >= list.Count)
            throw new SceneLoadException(initFile, where, "GameManager.startLevel", $"{game.StartLevel} is not an index of the level list (0–{list.Count - 1})");
        if (game.LoopPoint < 0 || game.LoopPoint >= list.Count)
            throw new SceneLoadException(initFile, where, "GameManager.loopPoint", $"{game.LoopPoint} is not an index of the level list (0–{list.Count - 1})");
    }

    /// <summary>
    /// Every scene built dormant, a few at a time (each in a scratch runtime of its own), so the check takes about
    /// as long as its biggest scene; a fault is the one of the lowest build index, as one scene after the other gives.
    /// </summary>
    private static IReadOnlyList<SceneObject>[] BuildAll(SceneFileSource source, CancellationToken cancel)
    {
        var scenes = new IReadOnlyList<SceneObject>[source.SceneCount];
        var faults = new Exception?[scenes.Length];
        // Two lanes of about equal bytes, each taking its files small to big (the small ones warm the code up), so
        // the check takes about as long as the biggest file rather than all of them.
        var bySize = Enumerable.Range(0, scenes.Length).OrderByDescending(i => FileSize(source, i)).ToArray();
        var lanes = new[] { new List<int>(), new List<int>() };
        var bytes = new long[lanes.Length];
        foreach (int i in bySize)
        {
            int lane = bytes[0] <= bytes[1] ? 0 : 1;
            lanes[lane].Insert(0, i);
            bytes[lane] += FileSize(source, i);
        }
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = lanes.Length, CancellationToken = cancel };
        Parallel.ForEach(lanes, parallel, lane =>
        {
            var previous = Runtime.Current;
            try
            {
                foreach (int i in lane)
                {
                    cancel.ThrowIfCancellationRequested();
                    try { scenes[i] = source.BuildDormant(new Runtime(), i); }
                    catch (Exception ex) when (ex is not OperationCanceledException) { faults[i] = ex; }
                }
            }
            finally { previous?.MakeCurrent(); }
        });
        foreach (var fault in faults)
            if (fault != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        return scenes;
    }

    private static long FileSize(SceneFileSource source, int buildIndex)
    {
        try { return new FileInfo(Path.Combine(source.Folder, source.Files[buildIndex])).Length; }
        catch (IOException) { return 0; }
    }

    private static T? Find<T>(IReadOnlyList<SceneObject> roots) where T : Component
    {
        foreach (var root in roots)
            if (root.GetComponentInChildren<T>(includeInactive: true) is T found) return found;
        return null;
    }
}
