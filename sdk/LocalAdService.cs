using System.Text.Json;

namespace Tidechase.Sdk;

/// <summary>A banner of the local ad service, once it has loaded.</summary>
public sealed record LocalBanner(BannerSize Size, BannerPosition Position);

/// <summary>A full-screen ad of the local ad service while it is up.</summary>
public sealed class LocalAdShow
{
    private readonly MainThreadQueue queue;
    private readonly double openedAt;

    internal LocalAdShow(MainThreadQueue queue, bool isRewarded, string placementName, float seconds)
    {
        this.queue = queue;
        openedAt = queue.Now;
        IsRewarded = isRewarded;
        PlacementName = placementName;
        Seconds = seconds;
    }

    public bool IsRewarded { get; }
    public string PlacementName { get; }
    /// <summary>A video's length, or how long an interstitial stays up before it may be closed.</summary>
    public float Seconds { get; }
    public float Elapsed => (float)(queue.Now - openedAt);
    public float SecondsLeft => MathF.Max(0, Seconds - Elapsed);
    /// <summary>0 when it opened, 1 when the video has run out or the interstitial may be closed.</summary>
    public float Progress => Seconds > 0 ? Math.Clamp(Elapsed / Seconds, 0, 1) : 1;
    /// <summary>Whether the close button is offered: a video's at any time (closing early forfeits the reward), an interstitial's after its wait.</summary>
    public bool CanClose => IsRewarded || Elapsed >= Seconds;
}

/// <summary>
/// Stand-in of the ad mediation service that needs no network. Ads load after a short delay of pumped (real)
/// time; a full-screen ad is "up" while <see cref="Showing"/> is set, and whoever draws it (the local ad overlay)
/// calls <see cref="Close"/> for the player. A rewarded video pays only when it has run its full length. Every
/// request, show, close, reward and failure is written to the events log; every event is raised on a pump.
/// </summary>
public sealed class LocalAdService : IAdService
{
    private const string Service = "ads";
    private enum Load { None, Loading, Ready }

    private readonly MainThreadQueue queue;
    private readonly EventsLog events;
    private readonly LocalAdOptions options;
    private readonly HashSet<string> capped;

    private Load interstitial, rewarded;
    private int bannerRequest, interstitialRequest, rewardedRequest;
    private bool opening;

    public LocalAdService(MainThreadQueue queue, EventsLog events, LocalAdOptions? options = null)
    {
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
        this.events = events ?? throw new ArgumentNullException(nameof(events));
        this.options = options ?? LocalAdOptions.Window();
        Viewer = this.options.Viewer;
        capped = new HashSet<string>(this.options.CappedPlacements, StringComparer.Ordinal);
        // Like a mediation service, it fetches a rewarded video by itself as soon as it starts.
        LoadRewardedVideo();
    }

    public LocalAdOptions Options => options;
    /// <summary>Who watches the full-screen ads; a test may change it between shows.</summary>
    public LocalAdViewer Viewer { get; set; }
    /// <summary>The banner on screen, or null.</summary>
    public LocalBanner? Banner { get; private set; }
    /// <summary>The full-screen ad that is up, or null.</summary>
    public LocalAdShow? Showing { get; private set; }

    // ---------------------------------------------------------------- banner

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        Record("load_banner", w => { w.WriteString("size", size.ToString()); w.WriteString("position", position.ToString()); });
        int request = ++bannerRequest;
        queue.Post(options.LoadDelay, () =>
        {
            if (request != bannerRequest) return; // a later request replaces this one
            if (!options.BannerFill)
            {
                Fail("banner_load_failed", null, AdErrorCode.NoFill, BannerAdLoadFailed);
                return;
            }
            Banner = new LocalBanner(size, position);
            Record("banner_loaded", w => w.WriteString("size", size.ToString()));
            BannerAdLoaded?.Invoke();
        });
    }

    /// <summary>The player tapped the banner.</summary>
    public void ClickBanner()
    {
        if (Banner == null) return;
        Record("banner_clicked");
        queue.Post(() => BannerAdClicked?.Invoke());
    }

    // ---------------------------------------------------------------- interstitial

    public void LoadInterstitial()
    {
        Record("load_interstitial");
        if (interstitial != Load.None) return; // one is loading or loaded already
        interstitial = Load.Loading;
        int request = ++interstitialRequest;
        queue.Post(options.LoadDelay, () =>
        {
            if (request != interstitialRequest) return;
            if (!options.InterstitialFill)
            {
                interstitial = Load.None;
                Fail("interstitial_load_failed", null, AdErrorCode.NoFill, InterstitialAdLoadFailed);
                return;
            }
            interstitial = Load.Ready;
            Record("interstitial_ready");
            InterstitialAdReady?.Invoke();
        });
    }

    public bool IsInterstitialReady() => interstitial == Load.Ready;

    public void ShowInterstitial(string placementName)
    {
        placementName ??= "";
        Record("show_interstitial", w => w.WriteString("placement", placementName));
        if (FullScreenBusy)
        {
            queue.Post(() => Fail("interstitial_show_failed", placementName, AdErrorCode.AlreadyShowing, InterstitialAdShowFailed));
            return;
        }
        if (interstitial != Load.Ready)
        {
            queue.Post(() => Fail("interstitial_show_failed", placementName, AdErrorCode.NotReady, InterstitialAdShowFailed));
            return;
        }
        interstitial = Load.None; // an interstitial is shown once; the game loads the next
        opening = true;
        queue.Post(() =>
        {
            opening = false;
            var show = new LocalAdShow(queue, isRewarded: false, placementName, options.InterstitialCloseDelay);
            Showing = show;
            Record("interstitial_shown", w => w.WriteString("placement", placementName));
            InterstitialAdOpened?.Invoke();
            InterstitialAdShowSucceeded?.Invoke();
            if (Viewer != LocalAdViewer.Person) queue.Post(options.InterstitialCloseDelay, () => CloseShow(show));
        });
    }

    // ---------------------------------------------------------------- rewarded video

    public bool IsRewardedVideoAvailable() => rewarded == Load.Ready && !FullScreenBusy;

    public bool IsRewardedVideoPlacementCapped(string placementName) => placementName != null && capped.Contains(placementName);

    public void ShowRewardedVideo(string placementName)
    {
        placementName ??= "";
        Record("show_rewarded_video", w => w.WriteString("placement", placementName));
        AdErrorCode? refused = FullScreenBusy ? AdErrorCode.AlreadyShowing
            : capped.Contains(placementName) ? AdErrorCode.Capped
            : rewarded != Load.Ready ? AdErrorCode.NotReady
            : null;
        if (refused is { } code)
        {
            queue.Post(() => Fail("rewarded_video_show_failed", placementName, code, RewardedVideoAdShowFailed));
            return;
        }
        rewarded = Load.None;
        opening = true;
        queue.Post(() =>
        {
            opening = false;
            var show = new LocalAdShow(queue, isRewarded: true, placementName, options.RewardedVideoSeconds);
            Showing = show;
            Record("rewarded_video_shown", w => w.WriteString("placement", placementName));
            RewardedVideoAdOpened?.Invoke();
            RewardedVideoAvailabilityChanged?.Invoke(false);
            RewardedVideoAdStarted?.Invoke();
            if (Viewer == LocalAdViewer.ClosesEarly) queue.Post(() => CloseShow(show));
            else queue.Post(options.RewardedVideoSeconds, () => FinishVideo(show));
        });
    }

    // The video ran to its end: ended, the reward, then closed, each its own call so one failing handler holds back no other.
    private void FinishVideo(LocalAdShow show)
    {
        if (Showing != show) return; // closed early
        Showing = null;
        var placement = new AdPlacement(show.PlacementName);
        Record("rewarded_video_ended", w => w.WriteString("placement", show.PlacementName));
        RewardedVideoAdEnded?.Invoke();
        queue.Post(() =>
        {
            Record("rewarded_video_rewarded", w => w.WriteString("placement", show.PlacementName));
            RewardedVideoAdRewarded?.Invoke(placement);
        });
        queue.Post(() => Closed(show, watched: true));
    }

    private void LoadRewardedVideo()
    {
        rewarded = Load.Loading;
        int request = ++rewardedRequest;
        queue.Post(options.LoadDelay, () =>
        {
            if (request != rewardedRequest) return;
            if (!options.RewardedFill)
            {
                rewarded = Load.None;
                Record("rewarded_video_load_failed", w => w.WriteString("error", AdErrorCode.NoFill.ToString()));
                return;
            }
            rewarded = Load.Ready;
            Record("rewarded_video_available");
            RewardedVideoAvailabilityChanged?.Invoke(true);
        });
    }

    // ---------------------------------------------------------------- closing

    /// <summary>
    /// The player pressed the close button of the ad that is up. An interstitial closes once its wait is over; a
    /// video closes at any time and, before its end, pays nothing. The card goes at once; the closed event follows
    /// on the next pump.
    /// </summary>
    public void Close()
    {
        var show = Showing;
        if (show == null || !show.CanClose) return;
        Showing = null;
        queue.Post(() => Closed(show, watched: false));
    }

    private void CloseShow(LocalAdShow show)
    {
        if (Showing != show) return;
        Showing = null;
        Closed(show, watched: false);
    }

    private void Closed(LocalAdShow show, bool watched)
    {
        if (show.IsRewarded)
        {
            Record("rewarded_video_closed", w => { w.WriteString("placement", show.PlacementName); w.WriteBoolean("rewarded", watched); });
            RewardedVideoAdClosed?.Invoke();
            LoadRewardedVideo();
        }
        else
        {
            Record("interstitial_closed", w => w.WriteString("placement", show.PlacementName));
            InterstitialAdClosed?.Invoke();
        }
    }

    // A show asked for and not yet closed: nothing else may open over it.
    private bool FullScreenBusy => opening || Showing != null;

    // ---------------------------------------------------------------- events log

    private void Record(string name, Action<Utf8JsonWriter>? fields = null) => events.Append(Service, name, fields);

    private void Fail(string name, string? placement, AdErrorCode code, Action<AdError>? handler)
    {
        Record(name, w =>
        {
            if (placement != null) w.WriteString("placement", placement);
            w.WriteString("error", code.ToString());
        });
        handler?.Invoke(new AdError(code, code switch
        {
            AdErrorCode.NoFill => "No ad available.",
            AdErrorCode.NotReady => "No ad is loaded.",
            AdErrorCode.Capped => "The placement has reached its cap.",
            _ => "Another ad is showing.",
        }));
    }

    public event Action? RewardedVideoAdOpened;
    public event Action? RewardedVideoAdClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdStarted;
    public event Action? RewardedVideoAdEnded;
    public event Action<AdPlacement>? RewardedVideoAdRewarded;
    public event Action<AdError>? RewardedVideoAdShowFailed;
    public event Action? InterstitialAdReady;
    public event Action<AdError>? InterstitialAdLoadFailed;
    public event Action? InterstitialAdShowSucceeded;
    public event Action<AdError>? InterstitialAdShowFailed;
    public event Action? InterstitialAdOpened;
    public event Action? InterstitialAdClosed;
    public event Action? BannerAdLoaded;
    public event Action<AdError>? BannerAdLoadFailed;
    public event Action? BannerAdClicked;

    // A local ad has nothing to click through to: these never come.
    public event Action<AdPlacement> RewardedVideoAdClicked { add { } remove { } }
    public event Action InterstitialAdClicked { add { } remove { } }
    public event Action BannerAdScreenPresented { add { } remove { } }
    public event Action BannerAdScreenDismissed { add { } remove { } }
    public event Action BannerAdLeftApplication { add { } remove { } }
}
