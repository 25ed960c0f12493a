/*
 * Turns each load or show request into a failure event posted to the MainThreadQueue, where the
 * handlers run during a later Pump. The readiness queries answer false without touching the queue,
 * so a caller that checks before showing does not reach a show at all. The events fall into two
 * groups: four that are raised here, and the rest, which accept handlers and discard them.
 */
using Tidechase.Engine;

namespace Tidechase.Sdk;

/// <summary>
/// An ad service with no ads: nothing ever loads and nothing is ever available. Loads and shows answer with the
/// failure a service without fill gives, on a later pump; the first request of each kind is noted in the log.
/// </summary>
public sealed class NullAdService : IAdService
{
    /// <summary>
    /// Both errors carry the same text, so a handler must look at the code to tell a failed load
    /// (NoFill) from a failed show (NotReady).
    /// </summary>
    private static readonly AdError noFill = new(AdErrorCode.NoFill, "No ad available.");
    private static readonly AdError notReady = new(AdErrorCode.NotReady, "No ad available.");

    private readonly MainThreadQueue queue;
    private readonly Log log;
    private bool notedBanner, notedInterstitial, notedRewarded;

    public NullAdService(MainThreadQueue queue, Log log)
    {
        this.queue = queue;
        this.log = log;
    }

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        Note(ref notedBanner, "banner");
        // The event is read when the queued call runs, not when it is posted: a handler added
        // after LoadBanner but before that pump is still told, and with no handler nothing
        // happens.
        queue.Post(() => BannerAdLoadFailed?.Invoke(noFill));
    }

    public void LoadInterstitial()
    {
        Note(ref notedInterstitial, "interstitial");
        queue.Post(() => InterstitialAdLoadFailed?.Invoke(noFill));
    }

    public bool IsInterstitialReady() => false;

    public void ShowInterstitial(string placementName) => queue.Post(() => InterstitialAdShowFailed?.Invoke(notReady));

    public bool IsRewardedVideoAvailable() => false;

    public bool IsRewardedVideoPlacementCapped(string placementName) => false;

    public void ShowRewardedVideo(string placementName)
    {
        Note(ref notedRewarded, "rewarded video");
        queue.Post(() => RewardedVideoAdShowFailed?.Invoke(notReady));
    }

    /// <summary>
    /// The flag is passed by ref so that one method can set the caller's own field. Three
    /// LoadBanner calls give one log line but still three failure events.
    /// </summary>
    private void Note(ref bool noted, string kind)
    {
        if (noted) return;
        noted = true;
        log.Info($"Ads: this run has no ad service, so no {kind} will be shown.");
    }

    public event Action<AdError>? BannerAdLoadFailed;
    public event Action<AdError>? InterstitialAdLoadFailed;
    public event Action<AdError>? InterstitialAdShowFailed;
    public event Action<AdError>? RewardedVideoAdShowFailed;

    // Events of ads that never come.
    public event Action RewardedVideoAdOpened { add { } remove { } }
    public event Action<AdPlacement> RewardedVideoAdClicked { add { } remove { } }
    public event Action RewardedVideoAdClosed { add { } remove { } }
    /// <summary>
    /// Availability stays false for the whole run, so there is no change to report.
    /// </summary>
    public event Action<bool> RewardedVideoAvailabilityChanged { add { } remove { } }
    public event Action RewardedVideoAdStarted { add { } remove { } }
    public event Action RewardedVideoAdEnded { add { } remove { } }
    public event Action<AdPlacement> RewardedVideoAdRewarded { add { } remove { } }
    public event Action InterstitialAdReady { add { } remove { } }
    public event Action InterstitialAdShowSucceeded { add { } remove { } }
    public event Action InterstitialAdClicked { add { } remove { } }
    public event Action InterstitialAdOpened { add { } remove { } }
    public event Action InterstitialAdClosed { add { } remove { } }
    public event Action BannerAdLoaded { add { } remove { } }
    public event Action BannerAdClicked { add { } remove { } }
    public event Action BannerAdScreenPresented { add { } remove { } }
    public event Action BannerAdScreenDismissed { add { } remove { } }
    public event Action BannerAdLeftApplication { add { } remove { } }
}
