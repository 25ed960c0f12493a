using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game;

/// <summary>
/// Starts the publisher's service, tells the game when it is ready and reports level starts, failures and
/// completions to it. Holds the game-variant number.
/// </summary>
public sealed class OrvelSDKController : Singleton<OrvelSDKController>
{
    private int gameMode = 3;
    private bool isReady;

    public int GameMode { get => gameMode; set => gameMode = value; }
    public bool IsReady => isReady;

    private PublisherService? Publisher => Runtime.GetService<ServiceHub>()?.Publisher;

    protected override void Start()
    {
        Runtime.DontDestroyOnLoad(SceneObject);
        var publisher = Publisher;
        if (publisher == null)
        {
            Log.Warning("No publisher service in this run; the game waits for it forever outside the editor.");
            return;
        }
        publisher.Loaded += OnNimbraLoadedEvent;
        publisher.Ready += OnNimbraReadyEvent;
        publisher.Initialize();
    }

    // A failed load still lets the game go on: the service's own state is not the game's concern.
    public void OnNimbraLoadedEvent(bool success, RemoteConfigError remoteConfigError) => isReady = true;

    public void OnNimbraReadyEvent() => isReady = true;

    // The service counts levels from 2 for what the player sees as level 1; the reports keep that numbering.
    // Reports asked for before the service is ready are dropped, not queued.
    public void SendStartEvent(long level)
    {
        if (!isReady) return;
        Publisher?.NotifyLevelStarted(level + 1);
    }

    public void SendFailEvent(long level)
    {
        if (!isReady) return;
        Publisher?.NotifyLevelFailed(level + 1, static () => { });
    }

    public void SendCompleteEvent(long level)
    {
        if (!isReady) return;
        Publisher?.NotifyLevelCompleted(level + 1, static () => { });
    }
}
