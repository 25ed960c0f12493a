/*
 * Answers the game's ad questions from two flags and writes down each request to show an ad,
 * without playing anything. StoreWorld hands one instance to the game's services, and tests change
 * the flags or read Shown while the game runs. No event is ever raised, so a test that needs a
 * reward calls the UI's reward handler itself.
 */
using Tidechase.Sdk;

namespace Game.Tests;

/// <summary>An ad service whose availability a test sets, recording what the game asks of it.</summary>
internal sealed class ScriptedAds : IAdService
{
    /// <summary>
    /// Read afresh on each query, so a change takes effect the next time the game asks.
    /// </summary>
    public bool RewardedAvailable { get; set; }
    public bool InterstitialReady { get; set; }
    /// <summary>
    /// One entry per request in call order, kind first and then placement, such as "rewarded
    /// Shop_Skin".
    /// </summary>
    public List<string> Shown { get; } = new();

    public void LoadBanner(BannerSize size, BannerPosition position) { }
    /// <summary>
    /// Loading leaves InterstitialReady as it is; only a test changes it.
    /// </summary>
    public void LoadInterstitial() { }
    public bool IsInterstitialReady() => InterstitialReady;
    public void ShowInterstitial(string placementName) => Shown.Add("interstitial " + placementName);
    public bool IsRewardedVideoAvailable() => RewardedAvailable;
    /// <summary>
    /// No placement is ever capped, so RewardedAvailable alone decides.
    /// </summary>
    public bool IsRewardedVideoPlacementCapped(string placementName) => false;
    /// <summary>
    /// Records the request whatever RewardedAvailable says, so an empty list proves that the game
    /// itself held back.
    /// </summary>
    public void ShowRewardedVideo(string placementName) => Shown.Add("rewarded " + placementName);

    /// <summary>
    /// The empty accessors of these events accept a subscription and keep no handler.
    /// </summary>
    public event Action RewardedVideoAdOpened { add { } remove { } }
    public event Action<AdPlacement> RewardedVideoAdClicked { add { } remove { } }
    public event Action RewardedVideoAdClosed { add { } remove { } }
    public event Action<bool> RewardedVideoAvailabilityChanged { add { } remove { } }
    public event Action RewardedVideoAdStarted { add { } remove { } }
    public event Action RewardedVideoAdEnded { add { } remove { } }
    public event Action<AdPlacement> RewardedVideoAdRewarded { add { } remove { } }
    public event Action<AdError> RewardedVideoAdShowFailed { add { } remove { } }
    public event Action InterstitialAdReady { add { } remove { } }
    public event Action<AdError> InterstitialAdLoadFailed { add { } remove { } }
    public event Action InterstitialAdShowSucceeded { add { } remove { } }
    public event Action<AdError> InterstitialAdShowFailed { add { } remove { } }
    public event Action InterstitialAdClicked { add { } remove { } }
    public event Action InterstitialAdOpened { add { } remove { } }
    public event Action InterstitialAdClosed { add { } remove { } }
    public event Action BannerAdLoaded { add { } remove { } }
    public event Action<AdError> BannerAdLoadFailed { add { } remove { } }
    public event Action BannerAdClicked { add { } remove { } }
    public event Action BannerAdScreenPresented { add { } remove { } }
    public event Action BannerAdScreenDismissed { add { } remove { } }
    public event Action BannerAdLeftApplication { add { } remove { } }
}
