using Tidechase.Engine;

namespace Tidechase.Sdk;

/// <summary>
/// The outside services of one run: the host creates it once with the save folder, registers it with the runtime
/// (<c>runtime.AddService(hub)</c>) and pumps it once per frame on the main thread, where every service event is
/// delivered.
/// </summary>
public sealed class ServiceHub : IDisposable
{
    private bool disposed;

    public ServiceHub(string saveFolder, Log log, ServiceOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(saveFolder);
        ArgumentNullException.ThrowIfNull(log);
        Options = options ?? new ServiceOptions();
        Log = log;
        SaveFolder = saveFolder;
        Queue = new MainThreadQueue(log);
        Events = new EventsLog(saveFolder, log);
        Publisher = new PublisherService(Queue, Events, Options);
        Analytics = new AnalyticsService(Events);
        Review = new ReviewService(Queue, Events, Options);
        Social = new SocialService(Queue);
        Attribution = new AttributionService();
        Ads = Options.CreateAds?.Invoke(this) ?? new NullAdService(Queue, log);
    }

    public ServiceOptions Options { get; }
    public Log Log { get; }
    public string SaveFolder { get; }
    /// <summary>The main-thread queue that services deliver their events through.</summary>
    public MainThreadQueue Queue { get; }
    public EventsLog Events { get; }

    public PublisherService Publisher { get; }
    public AnalyticsService Analytics { get; }
    public ReviewService Review { get; }
    public SocialService Social { get; }
    public AttributionService Attribution { get; }
    public IAdService Ads { get; }

    /// <summary>Advances the services' clock and delivers every event that is due. Once per frame, main thread.</summary>
    public void Pump(float unscaledDeltaSeconds)
    {
        if (disposed) return;
        Queue.Pump(unscaledDeltaSeconds);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        (Ads as IDisposable)?.Dispose();
        Events.Dispose();
    }
}
