namespace Tidechase.Sdk;

public enum BannerSize
{
    /// <summary>The standard banner (320 × 50 points).</summary>
    Banner,
    /// <summary>A taller banner (320 × 90).</summary>
    Large,
    /// <summary>A medium rectangle (300 × 250).</summary>
    Rectangle,
    /// <summary>Full width, height chosen by the screen (the service's smart size).</summary>
    Smart,
}

public enum BannerPosition { Top, Bottom }

public enum AdFormat { Banner, Interstitial, RewardedVideo }

public enum AdErrorCode
{
    /// <summary>No ad to give right now.</summary>
    NoFill,
    /// <summary>Asked to show an ad that is not loaded.</summary>
    NotReady,
    /// <summary>The placement has reached its cap.</summary>
    Capped,
    /// <summary>The service is not initialised.</summary>
    NotInitialized,
    Internal,
}

/// <summary>Error record passed with the failure events (the game does not read it).</summary>
public sealed record AdError(AdErrorCode Code, string Description);

/// <summary>Placement record passed with the rewarded and clicked events; the game reads only the name.</summary>
public sealed record AdPlacement(string PlacementName, string RewardName = "", int RewardAmount = 0);

/// <summary>Revenue of one shown ad.</summary>
public sealed record AdImpression(AdFormat Format, string? PlacementName, double Revenue, string Currency = "USD");

/// <summary>
/// The ad mediation service as the game uses it: banners, interstitials and rewarded videos, and the events the
/// ad controller handles. Every event is raised on the main thread, inside the service hub's pump.
/// </summary>
public interface IAdService
{
    void Initialize();

    // Banner: load shows it once it arrives.
    void LoadBanner(BannerSize size, BannerPosition position);
    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();

    // Interstitial.
    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial(string placementName);

    // Rewarded video: loads by itself; LoadRewardedVideo asks for one now.
    void LoadRewardedVideo();
    bool IsRewardedVideoAvailable();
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

    /// <summary>An ad was shown and earned this revenue.</summary>
    event Action<AdImpression> AdRevenuePaid;
}
