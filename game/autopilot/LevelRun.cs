using System.Diagnostics;
using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game;

/// <summary>
/// One fresh game at one entry of the level list, for the level tooling: its own runtime, save folder (under a
/// scratch root the caller owns) and services, the init scene loaded first, then frames until the entry's scene is up.
/// </summary>
public sealed class LevelRun : IDisposable
{
    public const float Dt = 1 / 60f;

    private readonly SettingsStore store;
    private readonly ServiceHub hub;

    public Runtime Runtime { get; }
    public LevelManager? Level { get; }
    public double LoadMilliseconds { get; }
    /// <summary>The autopilot playing the entry, when one was asked for.</summary>
    public Autopilot? Pilot { get; }

    public LevelRun(SceneFileSource source, string scratchRoot, int listIndex, bool? autopilot, bool started = true, float hesitate = 0)
    {
        string folder = Path.Combine(scratchRoot, Guid.NewGuid().ToString("N"));
        var input = new ScriptedInput();
        Runtime = new Runtime(1, input) { IsEditor = true };
        store = SettingsStore.Open(folder, Runtime.Log);
        if (autopilot == true) Pilot = new Autopilot(Runtime) { LeaveResultButtons = true, StartDelay = hesitate };
        try
        {
            hub = GameBoot.Start(Runtime, new BootOptions
            {
                SaveFolder = folder, Store = store, ListEntry = listIndex, Scenes = source,
                Services = new ServiceOptions { ReviewRequestDelay = 0, RatingCardSeconds = 0.5f },
                Input = Pilot,
            });
        }
        catch
        {
            store.Dispose();
            throw;
        }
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

    /// <summary>Frames until the condition holds: how many it took, or −1 when the limit came first.</summary>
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
