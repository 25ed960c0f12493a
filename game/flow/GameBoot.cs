using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game;

/// <summary>Which ad service a booted game gets.</summary>
public enum GameAds
{
    /// <summary>Whatever the service options build (none given: no ads at all).</summary>
    FromOptions,
    /// <summary>The local ads, answering at once and watched to the end: headless runs, the autopilot.</summary>
    Scripted,
    /// <summary>The local ads for a person at the window, with their cards drawn over the game.</summary>
    Window,
}

/// <summary>What <see cref="GameBoot.Start"/> starts the game with; only the folder is needed.</summary>
public sealed record BootOptions
{
    /// <summary>The save folder: the services keep their event logs there.</summary>
    public required string SaveFolder { get; init; }
    /// <summary>The saved progress; none keeps it in memory only.</summary>
    public SettingsStore? Store { get; init; }
    /// <summary>Where the build's scenes come from; none: the scene files beside the binaries, with the game's catalogue.</summary>
    public ISceneSource? Scenes { get; init; }
    public ServiceOptions? Services { get; init; }
    public GameAds Ads { get; init; }
    /// <summary>Saved values put into the store before the game reads it (a replay's starting progress).</summary>
    public IReadOnlyDictionary<string, int>? Ints { get; init; }
    public IReadOnlyDictionary<string, string>? Strings { get; init; }
    /// <summary>The entry of the level list to start at, saved before the game reads it.</summary>
    public int? ListEntry { get; init; }
    /// <summary>Times the list has been played through (1 or more: no opening tour).</summary>
    public int? LoopCount { get; init; }
    /// <summary>Who plays: the autopilot, a replay, a script; none keeps the runtime's own.</summary>
    public IInputSource? Input { get; init; }
    /// <summary>The game's version, logged as the services' first event; none logs no start event.</summary>
    public string? Version { get; init; }
    /// <summary>Whether endless runs may be played (their levels are proven on worker threads).</summary>
    public bool Endless { get; init; }
    /// <summary>With <see cref="Endless"/>: today by the player's calendar (20250314), for the daily tide; 0: none.</summary>
    public int DailyDay { get; init; }
    /// <summary>With <see cref="Endless"/>: prove the first levels while the start screen shows (see <see cref="EndlessOffer.ProveAhead"/>).</summary>
    public bool ProveAhead { get; init; } = true;
    /// <summary>Whether the start-up scene is loaded at once (false: the caller loads a scene of its own).</summary>
    public bool LoadFirstScene { get; init; } = true;
}

/// <summary>
/// The game's start, the one way the app, the tests, the bench and the level check all take: the saved progress,
/// the service stand-ins and their pump (surviving scene loads), the ads, the scene source and the start-up scene.
/// </summary>
public static class GameBoot
{
    /// <summary>Starts the game on a fresh runtime and returns its services, which the caller disposes.</summary>
    /// <exception cref="SceneLoadException">The start-up scene does not load (the services are disposed again).</exception>
    public static ServiceHub Start(Runtime runtime, BootOptions o)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (o.Store is { } store)
        {
            using (store.BeginChange())
            {
                foreach (var (key, value) in o.Ints ?? new Dictionary<string, int>()) store.SetInt(key, value);
                foreach (var (key, value) in o.Strings ?? new Dictionary<string, string>()) store.SetString(key, value);
                if (o.ListEntry is int entry) store.SetInt(SaveDataManager.CurrentLevelKey, entry);
                if (o.LoopCount is int loops) store.SetInt(SaveDataManager.LoopCountKey, loops);
            }
            runtime.Settings = store;
        }
        else if (o.Ints != null || o.Strings != null || o.ListEntry != null || o.LoopCount != null)
            throw new ArgumentException("saved values need a store to go into", nameof(o));

        var services = o.Ads switch
        {
            GameAds.Scripted => (o.Services ?? new()) with { CreateAds = h => new LocalAdService(h.Queue, h.Events, LocalAdOptions.Scripted()) },
            GameAds.Window => (o.Services ?? new()) with { CreateAds = h => new LocalAdService(h.Queue, h.Events, LocalAdOptions.Window()) },
            _ => o.Services,
        };
        var hub = new ServiceHub(o.SaveFolder, runtime.Log, services);
        try
        {
            if (o.Version != null) hub.Events.Append("game", "start", w => w.WriteString("version", o.Version));
            runtime.AddService(hub);
            var pump = new SceneObject(runtime, "Services");
            pump.AddComponent<SdkPump>();
            // A person's ads are drawn in the window; scripted ones never show.
            if (o.Ads == GameAds.Window) pump.AddComponent<LocalAdOverlay>();
            runtime.DontDestroyOnLoad(pump);

            if (o.Input != null) runtime.Input.Source = o.Input;
            if (o.Scenes != null) runtime.Scenes.Source = o.Scenes;
            if (o.Endless)
            {
                runtime.Scenes.Source ??= new SceneFileSource(null, GameAssembly.Catalog);
                if (runtime.Scenes.Source is SceneFileSource files) runtime.AddService(new EndlessOffer(files) { DailyDay = DailyTide.IsDay(o.DailyDay) ? o.DailyDay : 0, ProveAhead = o.ProveAhead });
            }
            if (o.LoadFirstScene) LoadFirstScene(runtime, o.Scenes);
            return hub;
        }
        catch
        {
            hub.Dispose();
            throw;
        }
    }

    /// <summary>Loads the start-up scene (build index 0) now, from the given source or the runtime's own (none set: the scene files beside the binaries).</summary>
    public static void LoadFirstScene(Runtime runtime, ISceneSource? source = null)
    {
        if (source != null) runtime.Scenes.Source = source;
        else if (runtime.Scenes.Source == null) runtime.Scenes.Source = new SceneFileSource(null, GameAssembly.Catalog);
        runtime.Scenes.LoadSceneNow(0);
    }
}
