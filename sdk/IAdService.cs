namespace Tidechase.Sdk;

public enum BannerSize
{
    /// <summary>The standard banner (320 × 50 points).</summary>
    Banner,
    /// <summary>Full width, height chosen by the screen (the service's smart size).</summary>
    Smart,
}

public enum BannerPosition { Top, Bottom }

public enum AdErrorCode
{
    /// <summary>No ad to give right now.</summary>
    NoFill,
    /// <summary>Asked to show an ad that is not loaded.</summary>
    NotReady,
    /// <summary>The placement has reached its cap.</summary>
    Capped,
    /// <summary>Another full-screen ad is already up.</summary>
    AlreadyShowing,
}

/// <summary>Error record passed with the failure events (the game does not read it).</summary>
public sealed record AdError(AdErrorCode Code, string Description);

/// <summary>Placement record passed with the rewarded and clicked events; the game reads only the name.</summary>
public sealed record AdPlacement(string PlacementName);

/// <summary>
/// The ad mediation service as the game uses it: banners, interstitials and rewarded videos, and the events the
/// ad controller handles. Every event is raised on the main thread, inside the service hub's pump. The service
/// starts by itself and keeps a rewarded video loaded on its own.
/// </summary>
public interface IAdService
{
    /// <summary>Loads a banner and shows it once it arrives; a later load replaces it.</summary>
    void LoadBanner(BannerSize size, BannerPosition position);

    void LoadInterstitial();
    bool IsInterstitialReady();
    /// <summary>Shows the loaded interstitial; the closed event follows when it closes.</summary>
    void ShowInterstitial(string placementName);

    /// <summary>True when a rewarded video can be shown now.</summary>
    bool IsRewardedVideoAvailable();
    /// <summary>True when the placement may not be shown now.</summary>
    bool IsRewardedVideoPlacementCapped(string placementName);
    /// <summary>Shows a video; the reward arrives later as <see cref="RewardedVideoAdRewarded"/> with this placement's name, only if earned.</summary>
    void ShowRewardedVideo(string placementName);

    event Action RewardedVideoAdOpened;
    event Action<AdPlacement> RewardedVideoAdClicked;
    event Action RewardedVideoAdClosed;
    event Action<bool> RewardedVideoAvailabilityChanged;
    event Action RewardedVideoAdStarted;
    event Action RewardedVideoAdEnded;
    event Action<AdPlacement> RewardedVideoAdRewarded;
    event Action<AdError> RewardedVideoAdShowFailed;

    event Action InterstitialAdReady;
    event Action<AdError> InterstitialAdLoadFailed;
    event Action InterstitialAdShowSucceeded;
    event Action<AdError> InterstitialAdShowFailed;
    event Action InterstitialAdClicked;
    event Action InterstitialAdOpened;
    event Action InterstitialAdClosed;

    event Action BannerAdLoaded;
    event Action<AdError> BannerAdLoadFailed;
    event Action BannerAdClicked;
    event Action BannerAdScreenPresented;
    event Action BannerAdScreenDismissed;
    event Action BannerAdLeftApplication;
}
