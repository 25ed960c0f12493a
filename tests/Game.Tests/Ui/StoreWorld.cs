using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game.Tests.Ui;

/// <summary>
/// A headless run of the real scene files, standing on the first level with the real level UI, whose progress is
/// kept in a real settings store in its own folder: a second world on the same folder is the game started again.
/// </summary>
internal sealed class StoreWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly bool ownsFolder;

    public string SaveFolder { get; }
    public Runtime Runtime { get; }
    public SettingsStore Store { get; }
    public ScriptedInput Input { get; } = new();
    public ServiceHub Hub { get; }
    public ScriptedAds Ads { get; } = new();

    static StoreWorld() => Runtime.RegisterComponents(typeof(UIManager).Assembly);

    /// <param name="saveFolder">The folder of an earlier world, to start the game again on its progress.</param>
    /// <param name="saved">Values put into the store before the game reads it.</param>
    public StoreWorld(string? saveFolder = null, Action<SettingsStore>? saved = null, bool adsAvailable = false, int width = 540, int height = 960)
    {
        ownsFolder = saveFolder == null;
        SaveFolder = saveFolder ?? Path.Combine(Path.GetTempPath(), "tidechase-store-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(SaveFolder);
        Runtime = new Runtime(seed: 5, Input) { IsEditor = true };
        Runtime.Screen.SetSize(width, height);
        Store = SettingsStore.Open(SaveFolder, Runtime.Log);
        saved?.Invoke(Store);
        Runtime.Settings = Store;
        Ads.RewardedAvailable = adsAvailable;
        Hub = new ServiceHub(Path.Combine(SaveFolder, "services"), Runtime.Log, new ServiceOptions { CreateAds = _ => Ads });
        Runtime.AddService(Hub);
        Runtime.Scenes.Source = new SceneFileSource(UiWorld.ScenesFolder());
        Runtime.Scenes.LoadSceneNow(0);
        Step(3); // progress loaded, the first level loaded and its first frame run
        Assert.False(Singleton<UIManager>.IsNull());
    }

    public UIManager Ui => UIManager.Instance;
    public UIStoreManager StoreUi => UIStoreManager.Instance;
    public MaskPreviewHuman Preview => MaskPreviewHuman.Instance;
    public SceneObject Root => Ui.SceneObject;

    public SceneObject Find(string path) =>
        Root.Transform.Find(path)?.SceneObject ?? throw new ArgumentException($"No {path} under the level UI.");

    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new ArgumentException($"No {typeof(T).Name} on {path}.");

    public UIStoreItem Tile(int id) => StoreUi.Items[id];

    /// <summary>The level's own player, as the scene built it.</summary>
    public PlayerHuman Player => LevelManager.Instance.Player;

    /// <summary>The player's mask models.</summary>
    public List<MaskObject> PlayerMasks => Player.SceneObject.GetComponentsInChildren<MaskObject>(includeInactive: true);

    /// <summary>The mask numbers whose models are shown on a set of models, in order.</summary>
    public static int[] Shown(IEnumerable<MaskObject> masks) =>
        masks.Where(m => m.SceneObject.ActiveSelf).Select(m => m.Id).ToArray();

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
    public void Tap(SceneObject o)
    {
        var at = UiSystem.ScreenCenterOf(o);
        Input.Press(at);
        Step(2);
        Input.Release();
        Step();
    }

    public void Tap(string path) => Tap(Find(path));

    public void OpenStore()
    {
        Tap("Store Button");
        Assert.True(StoreUi.SceneObject.ActiveInHierarchy);
    }

    /// <summary>Plays the win sequence of the level as the player's reaching the helicopter would.</summary>
    public void Win()
    {
        var level = LevelManager.Instance;
        level.StartSequence(level.PlayerWin());
        Step();
    }

    public void Dispose()
    {
        Hub.Dispose();
        Store.Dispose();
        if (ownsFolder) DeleteFolder(SaveFolder);
    }

    public static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
