using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// A designer's loop: watches the scenes folder and, when the file of the level being played or materials.json
/// is saved, reads the whole folder afresh, puts it through the start-up check on a worker thread and, if it
/// passes, plays the level again from the new files. A broken edit is shown in the window (a notice naming file,
/// object and field) and the last good level plays on. Lives on the object it is added to; the game's own
/// objects know nothing of it.
/// </summary>
public sealed class LevelWatch : Behaviour
{
    public const string MaterialsFile = "materials.json";
    public const string RefusedTitle = "Edit not loaded";

    // Editors save in bursts (truncate, write, rename): the check waits this long after the last one.
    private const long SettleMilliseconds = 300;

    private FileSystemWatcher? watcher;
    private readonly object gate = new();
    private readonly HashSet<string> changed = new(StringComparer.Ordinal);
    private volatile bool anyChange;
    private long lastChangeAt;
    private Task<SceneFileSource>? checking;

    /// <summary>Levels played again from changed files, and edits refused.</summary>
    public int Reloads { get; private set; }
    public int Refusals { get; private set; }
    /// <summary>Why the last edit was refused; null after a good one.</summary>
    public string? Problem { get; private set; }

    /// <summary>Adds the watch to the run: an object that outlives the levels, watching the source's folder.</summary>
    public static LevelWatch Attach(Runtime runtime)
    {
        var source = runtime.Scenes.Source as SceneFileSource
            ?? throw new InvalidOperationException("watching needs the game to play from a scenes folder");
        var host = new SceneObject(runtime, "Level Watch");
        var watch = host.AddComponent<LevelWatch>();
        runtime.DontDestroyOnLoad(host);
        watch.Begin(source.Folder);
        return watch;
    }

    private void Begin(string folder)
    {
        watcher = new FileSystemWatcher(folder, "*.json")
        {
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
            IncludeSubdirectories = false,
        };
        watcher.Changed += OnFileEvent;
        watcher.Created += OnFileEvent;
        watcher.Renamed += (_, e) => Note(e.Name);
        watcher.EnableRaisingEvents = true;
        Runtime.Log.Info($"Watching {folder} for changes to the level being played and {MaterialsFile}.");
    }

    private void OnFileEvent(object sender, FileSystemEventArgs e) => Note(e.Name);

    // On the watcher's thread.
    private void Note(string? name)
    {
        if (name == null) return;
        lock (gate) changed.Add(Path.GetFileName(name));
        Interlocked.Exchange(ref lastChangeAt, Environment.TickCount64);
        anyChange = true;
    }

    protected override void Update()
    {
        if (checking != null) { if (checking.IsCompleted) Finish(); return; }
        if (!anyChange || Environment.TickCount64 - Interlocked.Read(ref lastChangeAt) < SettleMilliseconds) return;
        anyChange = false;
        if (!TakeRelevant()) return;

        var folder = ((SceneFileSource)Runtime.Scenes.Source!).Folder;
        Runtime.Log.Info("A watched file changed: checking the scenes folder again.");
        checking = Task.Run(() =>
        {
            var fresh = new SceneFileSource(folder, GameAssembly.Catalog);
            LevelListCheck.Run(fresh);
            return fresh;
        });
    }

    // Whether a changed file is the playing level's or the materials.
    private bool TakeRelevant()
    {
        string? playing = null;
        if (Runtime.Scenes.Source is SceneFileSource source && !Singleton<LevelManager>.IsNull())
        {
            int index = Runtime.Scenes.ActiveScene.BuildIndex;
            if (index >= 0 && index < source.Files.Count) playing = Path.GetFileName(source.Files[index]);
        }
        lock (gate)
        {
            bool relevant = changed.Contains(MaterialsFile) || (playing != null && changed.Contains(playing));
            changed.Clear();
            return relevant && playing != null;
        }
    }

    private void Finish()
    {
        var task = checking!;
        checking = null;
        if (task.IsCompletedSuccessfully)
        {
            var fresh = task.Result;
            Runtime.Scenes.Source = fresh;
            Runtime.AddService(fresh.Prefabs);
            Problem = null;
            Reloads++;
            Runtime.Log.Info("The edit passed the check: the level plays again from the new files.");
            if (!Singleton<GameManager>.IsNull()) GameManager.Instance.RetryStage();
            return;
        }
        var ex = task.Exception?.GetBaseException();
        Problem = ex is SceneLoadException or IOException or UnauthorizedAccessException or DirectoryNotFoundException
            ? ex.Message : $"the scenes folder could not be checked: {ex?.Message}";
        Refusals++;
        Runtime.Log.Warning($"Edit not loaded: {Problem}");
        Runtime.Notices.Show(RefusedTitle, $"{Problem} The last good level plays on.");
    }

    protected override void OnDestroy()
    {
        watcher?.Dispose();
        watcher = null;
    }
}
