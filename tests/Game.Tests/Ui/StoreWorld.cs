using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Game.Tests;

/// <summary>
/// A headless run of the real scene files, standing on the first level with the real level UI, whose progress is
/// kept in a real settings store in a folder of its own: a second world on the same folder is the game started
/// again.
/// </summary>
internal sealed class StoreWorld : TestWorld
{
    private readonly bool ownsFolder;

    public string ProgressFolder { get; }
    public new SettingsStore Store { get; }
    public ScriptedAds Ads { get; } = new();

    /// <param name="progressFolder">The folder of an earlier world, to start the game again on its progress; its owner removes it.</param>
    /// <param name="saved">Values put into the store before the game reads it.</param>
    public StoreWorld(string? progressFolder = null, Action<SettingsStore>? saved = null, bool adsAvailable = false,
        int width = 540, int height = 960) : base(seed: 5, editor: true)
    {
        ownsFolder = progressFolder == null;
        ProgressFolder = progressFolder ?? NewFolder();
        Runtime.Screen.SetSize(width, height);
        Store = SettingsStore.Open(ProgressFolder, Runtime.Log);
        saved?.Invoke(Store);
        Runtime.Settings = Store;
        Ads.RewardedAvailable = adsAvailable;
        WithServices(new ServiceOptions { CreateAds = _ => Ads });
        StartGame();
        Frame(3); // progress loaded, the first level loaded and its first frame run
        Assert.False(Singleton<UIManager>.IsNull());
    }

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "tidechase-tests", "store-" + Guid.NewGuid().ToString("N"));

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

    public void Tap(string path) => Tap(Find(path));

    public void OpenStore()
    {
        Tap("Store Button");
        Assert.True(StoreUi.SceneObject.ActiveInHierarchy);
        // Let the panel's scale-in settle, so a spot taken now is where its buttons stay.
        var pop = StoreUi.GetComponent<UIPanelPop>();
        for (int i = 0; i < 60 && pop != null && pop.IsPlaying; i++) Frame();
        Assert.False(pop?.IsPlaying ?? false);
    }

    /// <summary>Plays the win sequence of the level as the player's reaching the helicopter would.</summary>
    public void Win()
    {
        var level = LevelManager.Instance;
        level.StartSequence(level.PlayerWin());
        Frame();
    }

    public override void Dispose()
    {
        base.Dispose();
        Store.Dispose();
        if (ownsFolder) DeleteFolder(ProgressFolder);
    }

    public static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
