using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game;

/// <summary>
/// Connects the game to the ad service for the whole run: asks for the first interstitial and the banner once the
/// publisher's service is ready, paces interstitials, and pays each rewarded video by its placement name.
/// </summary>
public sealed class AdController : Singleton<AdController>
{
    public const string EndLevelWinnings = "End_Level_Winnings";
    public const string SkipLevel = "Skip_Level";
    public const string ShopSkin = "Shop_Skin";
    public const string ShopMoney = "Shop_Money";
    public const string DefaultInterstitial = "DefaultInterstitial";

    private const int WinningsCoins = 200, WinningsParticles = 20;
    private const float CoinTextDuration = 0.4f, CoinTextDelay = 1f;

    private float timer = 20f;
    private readonly float interstitialInterval = 20f;

    // A run without the services (some tests) simply has no ads.
    private ServiceHub? Hub => Runtime.GetService<ServiceHub>();

    /// <summary>Game time since the last interstitial, close or reward.</summary>
    internal float Timer => timer;

    protected override void Start()
    {
        Runtime.DontDestroyOnLoad(SceneObject);
        var hub = Hub;
        if (hub == null) return;
        hub.Publisher.Ready += OnNimbraReadyEvent;

        var ads = hub.Ads;
        ads.RewardedVideoAdOpened += RewardedVideoAdOpenedEvent;
        ads.RewardedVideoAdClicked += RewardedVideoAdClickedEvent;
        ads.RewardedVideoAdClosed += RewardedVideoAdClosedEvent;
        ads.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        ads.RewardedVideoAdStarted += RewardedVideoAdStartedEvent;
        ads.RewardedVideoAdEnded += RewardedVideoAdEndedEvent;
        ads.RewardedVideoAdRewarded += RewardedVideoAdRewardedEvent;
        ads.RewardedVideoAdShowFailed += RewardedVideoAdShowFailedEvent;
        ads.InterstitialAdReady += InterstitialAdReadyEvent;
        ads.InterstitialAdLoadFailed += InterstitialAdLoadFailedEvent;
        ads.InterstitialAdShowSucceeded += InterstitialAdShowSucceededEvent;
        ads.InterstitialAdShowFailed += InterstitialAdShowFailedEvent;
        ads.InterstitialAdClicked += InterstitialAdClickedEvent;
        ads.InterstitialAdOpened += InterstitialAdOpenedEvent;
        ads.InterstitialAdClosed += InterstitialAdClosedEvent;
        ads.BannerAdLoaded += BannerAdLoadedEvent;
        ads.BannerAdLoadFailed += BannerAdLoadFailedEvent;
        ads.BannerAdClicked += BannerAdClickedEvent;
        ads.BannerAdScreenPresented += BannerAdScreenPresentedEvent;
        ads.BannerAdScreenDismissed += BannerAdScreenDismissedEvent;
        ads.BannerAdLeftApplication += BannerAdLeftApplicationEvent;
    }

    // Scaled time: the pacing stands still while the game is paused (an ad on screen pauses it too).
    protected override void Update() => timer += Time.DeltaTime;

    /// <summary>Shows an interstitial when more than the interval has passed and one is ready; the caller's level load goes on either way.</summary>
    public void TryShowInterstitial()
    {
        var ads = Hub?.Ads;
        if (timer > interstitialInterval && ads != null && ads.IsInterstitialReady())
        {
            ads.ShowInterstitial(DefaultInterstitial);
            timer = 0;
        }
    }

    public void OnNimbraReadyEvent()
    {
        var ads = Hub?.Ads;
        if (ads == null) return;
        ads.LoadInterstitial();
        ads.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
    }

    // ---------------------------------------------------------------- rewarded video

    public void RewardedVideoAdOpenedEvent() { }
    public void RewardedVideoAdClickedEvent(AdPlacement placement) { }
    public void RewardedVideoAdClosedEvent() => timer = 0;
    public void RewardedVideoAvailabilityChangedEvent(bool available) { }
    public void RewardedVideoAdStartedEvent() { }
    public void RewardedVideoAdEndedEvent() => timer = 0;

    /// <summary>Pays the reward of the placement, by its exact name; an unknown name pays nothing.</summary>
    public void RewardedVideoAdRewardedEvent(AdPlacement placement)
    {
        try
        {
            Pay(placement?.PlacementName);
        }
        finally
        {
            timer = 0;
        }
    }

    private static void Pay(string? placementName)
    {
        switch (placementName)
        {
            case EndLevelWinnings:
                UICoinParticleController.Instance.Launch(WinningsParticles);
                SaveDataManager.AddCoins(WinningsCoins);
                UIManager.Instance.AnimateCoinText(SaveDataManager.OwnCoins, CoinTextDuration).SetDelay(CoinTextDelay);
                UIManager.Instance.ShowCoinGain();
                break;
            case SkipLevel:
                if (!LevelManager.Instance.IsBonus) OrvelSDKController.Instance.SendCompleteEvent(SaveDataManager.DisplayCurrentLevel);
                GameManager.Instance.NextStage();
                break;
            case ShopSkin:
                UIStoreManager.Instance.OnPurchased();
                break;
            case ShopMoney:
                UIStoreManager.Instance.OnRewardedCoin();
                break;
        }
    }

    // The failure records are not read: a missing ad simply skips its reward.
    public void RewardedVideoAdShowFailedEvent(AdError error) { }

    // ---------------------------------------------------------------- interstitial

    public void InterstitialAdReadyEvent() { }
    public void InterstitialAdLoadFailedEvent(AdError error) { }
    public void InterstitialAdShowSucceededEvent() { }
    public void InterstitialAdShowFailedEvent(AdError error) { }
    public void InterstitialAdClickedEvent() { }
    public void InterstitialAdOpenedEvent() { }

    public void InterstitialAdClosedEvent()
    {
        Hub?.Ads.LoadInterstitial();
        timer = 0;
    }

    // ---------------------------------------------------------------- banner

    public void BannerAdLoadedEvent() { }
    public void BannerAdLoadFailedEvent(AdError error) { }
    public void BannerAdClickedEvent() { }
    public void BannerAdScreenPresentedEvent() { }
    public void BannerAdScreenDismissedEvent() { }
    public void BannerAdLeftApplicationEvent() { }
}
