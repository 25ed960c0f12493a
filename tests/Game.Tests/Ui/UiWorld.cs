using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game.Tests.Ui;

/// <summary>
/// A headless run of the real scene files from the start-up scene (in editor mode, so without the wait for the
/// publisher), standing on the first level of the list with its first frame run.
/// </summary>
internal sealed class UiWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string saveFolder = Path.Combine(Path.GetTempPath(), "tidechase-ui-tests", Guid.NewGuid().ToString("N"));

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; } = new();
    public ServiceHub Hub { get; }
    public ScriptedAds Ads { get; } = new();

    public UiWorld(bool adsAvailable = false, int coins = 0)
    {
        Runtime = new Runtime(seed: 11, Input) { IsEditor = true };
        Runtime.Screen.SetSize(540, 960);
        Ads.RewardedAvailable = adsAvailable;
        Ads.InterstitialReady = adsAvailable;
        Hub = new ServiceHub(saveFolder, Runtime.Log, new ServiceOptions { CreateAds = _ => Ads });
        Runtime.AddService(Hub);
        Runtime.Scenes.Source = new SceneFileSource(ScenesFolder(), GameAssembly.Catalog);

        Runtime.Scenes.LoadSceneNow(0);
        Step(); // the game manager loads the saved progress and asks for the first level
        SaveDataManager.OwnCoins = coins;
        Step(2); // the level scene loads, then its first frame runs
        Assert.Equal(0, SaveDataManager.CurrentLevel);
        Assert.False(Singleton<UIManager>.IsNull());
    }

    public UIManager Ui => UIManager.Instance;
    public SceneObject Root => Ui.SceneObject;
    public UICoinParticleController Coins => UICoinParticleController.Instance;

    public SceneObject Find(string path) =>
        Root.Transform.Find(path)?.SceneObject ?? throw new ArgumentException($"No {path} under the level UI.");

    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new ArgumentException($"No {typeof(T).Name} on {path}.");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Frame(Frame);
            Hub.Pump(Frame);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    /// <summary>Taps the centre of an element as a person would: press, hold a frame, release.</summary>
    public void Tap(string path)
    {
        var at = UiSystem.ScreenCenterOf(Find(path));
        Input.Press(at);
        Step(2);
        Input.Release();
        Step();
    }

    public void Dispose()
    {
        Hub.Dispose();
        try { Directory.Delete(saveFolder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>The repository's scenes folder itself, so a stale copy beside the binaries cannot hide a change.</summary>
    public static string ScenesFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tidechase.slnx"))) return Path.Combine(d.FullName, "scenes");
        return SceneFileSource.FindFolder(null);
    }
}

/// <summary>An ad service whose availability a test sets, recording what the game asks of it.</summary>
internal sealed class ScriptedAds : IAdService
{
    public bool RewardedAvailable { get; set; }
    public bool InterstitialReady { get; set; }
    public List<string> Shown { get; } = new();

    public void Initialize() { }
    public void LoadBanner(BannerSize size, BannerPosition position) { }
    public void DisplayBanner() { }
    public void HideBanner() { }
    public void DestroyBanner() { }
    public void LoadInterstitial() { }
    public bool IsInterstitialReady() => InterstitialReady;
    public void ShowInterstitial(string placementName) => Shown.Add("interstitial " + placementName);
    public void LoadRewardedVideo() { }
    public bool IsRewardedVideoAvailable() => RewardedAvailable;
    public bool IsRewardedVideoPlacementCapped(string placementName) => false;
    public void ShowRewardedVideo(string placementName) => Shown.Add("rewarded " + placementName);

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
    public event Action<AdImpression> AdRevenuePaid { add { } remove { } }
}
