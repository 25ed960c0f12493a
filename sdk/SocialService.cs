namespace Tidechase.Sdk;

/// <summary>Stand-in of the social service. The game's code does not start it; it is here for completeness.</summary>
public sealed class SocialService
{
    private readonly MainThreadQueue queue;

    internal SocialService(MainThreadQueue queue) => this.queue = queue;

    /// <summary>The app was hidden (false) or shown again (true). Raised on the main thread.</summary>
    public event Action<bool>? HideApp;

    public bool IsInitialized { get; private set; }

    /// <summary>Starts the service; the callback runs on a later pump.</summary>
    public void Initialize(Action? initCallback = null)
    {
        queue.Post(() =>
        {
            IsInitialized = true;
            initCallback?.Invoke();
        });
    }

    /// <summary>For the host: the app's window was hidden or shown; the event follows on a later pump.</summary>
    public void ReportAppShown(bool isGameShown) => queue.Post(() => HideApp?.Invoke(isGameShown));
}

/// <summary>Stand-in of the attribution service: it records nothing.</summary>
public sealed class AttributionService
{
    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;
}
