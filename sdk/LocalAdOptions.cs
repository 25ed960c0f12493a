namespace Tidechase.Sdk;

/// <summary>Who sits in front of a full-screen ad of the local ad service.</summary>
public enum LocalAdViewer
{
    /// <summary>A person at the window: an interstitial waits for its close button, a video runs its full length.</summary>
    Person,
    /// <summary>A script that watches every video to the end at once (headless runs, the autopilot, tests).</summary>
    WatchesToEnd,
    /// <summary>A script that closes every ad as soon as it opens, so videos pay nothing.</summary>
    ClosesEarly,
}

/// <summary>Timing and fill of the local ad service.</summary>
public sealed class LocalAdOptions
{
    /// <summary>Pumped seconds from a load request to the ad being ready (banner, interstitial, the next video).</summary>
    public float LoadDelay { get; init; } = 1f;
    /// <summary>Seconds an interstitial stays up before its close button appears.</summary>
    public float InterstitialCloseDelay { get; init; } = 2f;
    /// <summary>Length of a rewarded video; the reward is paid only when it has run this long.</summary>
    public float RewardedVideoSeconds { get; init; } = 5f;
    public LocalAdViewer Viewer { get; init; } = LocalAdViewer.Person;
    /// <summary>Whether requests are filled; false answers every load of that kind with a no-fill failure.</summary>
    public bool BannerFill { get; init; } = true;
    public bool InterstitialFill { get; init; } = true;
    public bool RewardedFill { get; init; } = true;
    /// <summary>Rewarded placements that have reached their cap for this run.</summary>
    public IReadOnlyCollection<string> CappedPlacements { get; init; } = Array.Empty<string>();

    /// <summary>For a person at the window: ads load in a second, cards wait for the player.</summary>
    public static LocalAdOptions Window() => new();

    /// <summary>Answers at once and watches every video to the end, so a script can take every branch.</summary>
    public static LocalAdOptions Scripted(LocalAdViewer viewer = LocalAdViewer.WatchesToEnd) => new()
    {
        LoadDelay = 0,
        InterstitialCloseDelay = 0,
        RewardedVideoSeconds = 0,
        Viewer = viewer,
    };
}
