using System.Diagnostics;
using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game;

/// <summary>
/// One fresh game headless, for the level tooling: its own runtime, save folder and services, the init scene
/// loaded first, then one level (a list entry, or any scene and level type of the source) as the game would load
/// it. Everything lives on the calling thread, so runs may go side by side on worker threads.
/// </summary>
public sealed class MeterRun : IDisposable
{
    public const float Dt = 1 / 60f;

    private readonly string folder;
    private readonly SettingsStore store;
    private readonly ServiceHub hub;

    public Runtime Runtime { get; }
    public LevelManager? Level { get; }
    public double LoadMilliseconds { get; }

    /// <summary>
    /// Starts the game at list entry <paramref name="listIndex"/>, or, with <paramref name="only"/>, at that scene
    /// and level type alone (a one-entry list). <paramref name="input"/> makes the finger (null: nobody
    /// touches anything); with <paramref name="started"/> false only the init scene is loaded. With
    /// <paramref name="generated"/> that scene is played in place of the list, as a one-level endless run.
    /// </summary>
    public MeterRun(ISceneSource source, string tempRoot, int seed, int listIndex, Func<Runtime, IInputSource>? input, bool started = true, Vector2Int? only = null,
        GeneratedScene? generated = null)
    {
        folder = Path.Combine(tempRoot, Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(seed, new ScriptedInput()) { IsEditor = true };
        store = SettingsStore.Open(folder, Runtime.Log);
        try
        {
            hub = GameBoot.Start(Runtime, new BootOptions
            {
                SaveFolder = folder, Store = store, ListEntry = only != null ? 0 : listIndex, Scenes = source,
                Services = new ServiceOptions { ReviewRequestDelay = 0, RatingCardSeconds = 0.5f },
                Input = input?.Invoke(Runtime),
            });
        }
        catch
        {
            store.Dispose();
            throw;
        }
        if (only is Vector2Int entry) Runtime.FindObjectOfType<GameManager>()?.PlayOnly(entry);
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

    /// <summary>Frames until the condition holds: the frames run, or -1 when the limit came first.</summary>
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
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
