using Tidechase.Game;
using Tidechase.Engine;
using Tidechase.Sdk;

namespace Game.Tests;

/// <summary>
/// A headless run of the real scene files from the start-up scene (in editor mode, so without the wait for the
/// publisher), standing on the first level of the list with its first frame run.
/// </summary>
internal sealed class UiWorld : TestWorld
{
    public ScriptedAds Ads { get; } = new();

    /// <param name="ads">Another ad service than <see cref="Ads"/> (built from the hub).</param>
    public UiWorld(bool adsAvailable = false, int coins = 0, Func<ServiceHub, IAdService>? ads = null) : base(seed: 11, editor: true)
    {
        Runtime.Screen.SetSize(540, 960);
        Ads.RewardedAvailable = adsAvailable;
        Ads.InterstitialReady = adsAvailable;
        WithServices(new ServiceOptions { CreateAds = ads ?? (_ => Ads) });

        StartGame();
        Frame(); // the game manager loads the saved progress and asks for the first level
        SaveDataManager.OwnCoins = coins;
        Frame(2); // the level scene loads, then its first frame runs
        Assert.Equal(0, SaveDataManager.CurrentLevel);
        Assert.False(Singleton<UIManager>.IsNull());
    }

    public UIManager Ui => UIManager.Instance;
    public SceneObject Root => Ui.SceneObject;
    public UICoinParticleController Coins => UICoinParticleController.Instance;

    /// <summary>An element by its path under the level UI.</summary>
    public SceneObject Find(string path) =>
        Root.Transform.Find(path)?.SceneObject ?? throw new ArgumentException($"No {path} under the level UI.");

    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new ArgumentException($"No {typeof(T).Name} on {path}.");

    /// <summary>Taps the centre of an element under the level UI.</summary>
    public void Tap(string path) => Tap(Find(path));
}
