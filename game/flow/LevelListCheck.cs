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
    /// <summary>Builds every scene dormant in a scratch runtime and checks the level list; throws at the first fault.</summary>
    /// <param name="cancel">Stops the check between two scenes (a start that gave up on it).</param>
    public static void Run(SceneFileSource source, CancellationToken cancel = default)
    {
        var previous = Runtime.Current;
        try
        {
            Check(source, cancel);
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    private static void Check(SceneFileSource source, CancellationToken cancel)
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
            var (id, y) = list[i];
            string field = $"GameManager.levelList[{i}]";
            int x = id.BuildIndexIn(source);
            if (x < 0)
                throw new SceneLoadException(initFile, where, field, id.Name != null
                    ? $"scene {id} is not in the build list ({string.Join(", ", Enumerable.Range(0, scenes.Length).Select(source.SceneName))})"
                    : $"scene {id} is not in the build list (0–{scenes.Length - 1})");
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

    /// <summary>The most threads the scenes are built on: the start-up waits for the slowest of them.</summary>
    private const int MostThreads = 4;

    /// <summary>
    /// Builds every scene dormant, each thread in a scratch runtime of its own, taking the next scene in build
    /// order (the files' parsing is one at a time, their building side by side); when several scenes are broken,
    /// the first in build order is the one reported, as if they had been built one after another.
    /// </summary>
    private static IReadOnlyList<SceneObject>[] BuildAll(SceneFileSource source, CancellationToken cancel)
    {
        int count = source.SceneCount;
        var scenes = new IReadOnlyList<SceneObject>[count];
        var faults = new Exception?[count];
        int next = -1, firstFault = int.MaxValue;

        void Work()
        {
            Runtime? scratch = null;
            for (int i; (i = Interlocked.Increment(ref next)) < count;)
            {
                // A fault ends the check at the first broken scene: nothing after it needs building.
                if (i > Volatile.Read(ref firstFault) || cancel.IsCancellationRequested) return;
                // Inside the try: a throw on a helper thread would end the process.
                try { scenes[i] = source.BuildDormant(scratch ??= new Runtime(), i); }
                catch (Exception ex)
                {
                    faults[i] = ex;
                    int seen;
                    while (i < (seen = Volatile.Read(ref firstFault)) && Interlocked.CompareExchange(ref firstFault, i, seen) != seen) { }
                }
            }
        }

        int helpers = Math.Clamp(Math.Min(Environment.ProcessorCount, count) - 1, 0, MostThreads - 1);
        var threads = new Thread[helpers];
        for (int t = 0; t < helpers; t++)
        {
            threads[t] = new Thread(Work) { IsBackground = true, Name = "scene check" };
            threads[t].Start();
        }
        Work();
        foreach (var thread in threads) thread.Join();

        cancel.ThrowIfCancellationRequested();
        foreach (var fault in faults)
            if (fault != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        return scenes;
    }

    private static T? Find<T>(IReadOnlyList<SceneObject> roots) where T : Component
    {
        foreach (var root in roots)
            if (root.GetComponentInChildren<T>(includeInactive: true) is T found) return found;
        return null;
    }
}
