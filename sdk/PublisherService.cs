using System.Text.Json;

namespace Tidechase.Sdk;

/// <summary>Error value of the publisher's remote configuration, passed with its loaded event.</summary>
public enum RemoteConfigError
{
    None,
    /// <summary>The remote configuration could not be fetched; the service runs on its defaults.</summary>
    Unavailable,
}

/// <summary>
/// Stand-in of the publisher's service: starts asynchronously and reports loaded (then ready), and records the
/// level notifications in the events log.
/// </summary>
public sealed class PublisherService
{
    private const string Service = "publisher";
    private readonly MainThreadQueue queue;
    private readonly EventsLog events;
    private readonly ServiceOptions options;

    internal PublisherService(MainThreadQueue queue, EventsLog events, ServiceOptions options)
    {
        this.queue = queue;
        this.events = events;
        this.options = options;
    }

    /// <summary>Start-up finished: success flag and remote-configuration error. Raised on the main thread.</summary>
    public event Action<bool, RemoteConfigError>? Loaded;
    /// <summary>The service is ready; follows a successful load. Raised on the main thread.</summary>
    public event Action? Ready;

    public bool IsInitializeCalled { get; private set; }

    /// <summary>Starts the service; loaded (and ready) follow after the start-up delay of pumped time. Repeats are ignored.</summary>
    public void Initialize()
    {
        if (IsInitializeCalled) return;
        IsInitializeCalled = true;
        events.Append(Service, "initialize");
        var mode = options.PublisherStart;
        if (mode == PublisherStartMode.Never) return;
        bool success = mode == PublisherStartMode.Succeed;
        var error = success ? RemoteConfigError.None : RemoteConfigError.Unavailable;
        queue.Post(options.PublisherStartDelay, () =>
        {
            events.Append(Service, "loaded", w =>
            {
                w.WriteBoolean("success", success);
                w.WriteString("remote_config_error", error.ToString());
            });
            Loaded?.Invoke(success, error);
        });
        if (success)
        {
            // Its own call, so a failing loaded handler does not swallow ready.
            queue.Post(options.PublisherStartDelay, () =>
            {
                events.Append(Service, "ready");
                Ready?.Invoke();
            });
        }
    }

    public void NotifyLevelStarted(long level) => Record("level_started", level);

    /// <summary>Records the failure; onDone is called on a later pump.</summary>
    public void NotifyLevelFailed(long level, Action? onDone)
    {
        Record("level_failed", level);
        if (onDone != null) queue.Post(onDone);
    }

    /// <summary>Records the completion; onDone is called on a later pump.</summary>
    public void NotifyLevelCompleted(long level, Action? onDone)
    {
        Record("level_completed", level);
        if (onDone != null) queue.Post(onDone);
    }

    private void Record(string name, long level) => events.Append(Service, name, w => w.WriteNumber("level", level));
}
