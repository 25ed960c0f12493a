using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game;

/// <summary>
/// Lives for the whole run: owns the level list, loads the saved progress, waits for the publisher's service,
/// loads the first level and moves from level to level.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>Build index of the debug menu scene.</summary>
    public const int DebugMenuScene = 6;

    // Each entry: the scene (by name, or by build index as older lists have it) and the level type inside it.
    // Saved CurrentLevel indexes this list.
    [SceneData] private (SceneId Scene, int LevelType)[] levelList = [];
    [SceneData] private int loopPoint;
    [SceneData] private int startLevel;
    [SceneData] private Material[] waterMaterials = Array.Empty<Material>();
    [SceneData] private bool debugMenu = true;
    [SceneData] private int[] askReviewLevels = Array.Empty<int>();

    private bool isInitScene = true;
    private bool isFirstLevel = true;

    /// <summary>The build index of the current entry's scene (a generated level: the list's current entry's).</summary>
    public int Level => endless?.Current is { Scene: null } stage ? stage.Entry.X : BuildIndexOf(levelList[SaveDataManager.CurrentLevel].Scene);
    public int LevelType => endless?.Current is { } stage ? stage.LevelType : levelList[SaveDataManager.CurrentLevel].LevelType;

    // The endless run being played (none: the level list), and the next run, prepared while this one plays.
    private EndlessRun? endless;
    private EndlessRun? nextRun;
    private EndlessRun? nextDaily;
    /// <summary>The endless run being played; none while the level list is played.</summary>
    public EndlessRun? Endless => endless;
    public bool IsEndless => endless != null;
    /// <summary>Whether this game can start endless runs (the app's boot offers them; tests and checks mostly not).</summary>
    public bool CanPlayEndless => Runtime.GetService<EndlessOffer>() != null;
    /// <summary>Whether today's tide can be played: runs can, and the app said which day it is.</summary>
    public bool CanPlayDaily => DailyDay > 0;
    /// <summary>Today for the daily tide (20250314); 0: none offered.</summary>
    public int DailyDay => Runtime.GetService<EndlessOffer>()?.DailyDay ?? 0;
    public bool IsInitScene => isInitScene;
    public bool IsFirstLevel => isFirstLevel;
    public int StartLevel => startLevel;
    public Material[] WaterMaterials => waterMaterials;
    public int[] AskReviewLevels => askReviewLevels;

    internal int LevelCount => levelList.Length;
    /// <summary>The level list as the init scene gives it, for tools that check it.</summary>
    public IReadOnlyList<(SceneId Scene, int LevelType)> LevelList => levelList;
    internal int LoopPoint => loopPoint;
    internal bool DebugMenu => debugMenu;
    internal bool IsValidLevelIndex(int index) => index >= 0 && index < levelList.Length;

    // The start-up check has made sure every entry's scene is in the build list.
    private int BuildIndexOf(SceneId scene)
    {
        if (scene.Name == null) return scene.Index;
        var source = Runtime.Scenes.Source ?? throw new InvalidOperationException($"No scene source to find scene {scene} in.");
        int index = scene.BuildIndexIn(source);
        return index >= 0 ? index : throw new InvalidOperationException($"Scene {scene} of the level list is not in the build list.");
    }

    /// <summary>Tools: play this one scene and level type as the whole list (before the first frame).</summary>
    internal void PlayOnly(Vector2Int entry)
    {
        levelList = [(entry.X, entry.Y)];
        loopPoint = startLevel = 0;
        debugMenu = false;
    }

    protected override void Start()
    {
        Runtime.DontDestroyOnLoad(SceneObject);
        SaveDataManager.Load();
        Tweens.SetCapacity(500, 500);
        // A run asked for from the command line (and so in its replay) starts at once, once.
        if (SaveDataManager.EndlessStart > 0 && Maker is { } maker)
        {
            var run = EndlessRun.Prepare(SaveDataManager.EndlessStart, maker);
            SaveDataManager.EndlessStart = 0;
            StartEndless(run);
        }
        if (Runtime.GetService<EndlessOffer>() is { ProveAhead: true }) PrepareNextRun();
    }

    private EndlessMaker? Maker => Runtime.GetService<EndlessOffer>()?.MakerFor(levelList.Skip(loopPoint).DefaultIfEmpty(levelList.FirstOrDefault())
        .Select(entry => new Vector2Int(BuildIndexOf(entry.Scene), entry.LevelType)).ToArray());

    private void PrepareNextRun()
    {
        if (endless is not (null or { IsOver: true }) || Maker is not { } maker) return;
        nextRun ??= EndlessRun.Prepare(SaveData.PlusOne(SaveDataManager.EndlessRuns), maker);
        if (DailyDay > 0) nextDaily ??= EndlessRun.Prepare(DailyTide.Seed(DailyDay), maker, daily: true);
    }

    /// <summary>Starts today's tide (its level proven while the start screen showed) and loads it.</summary>
    public void StartDaily()
    {
        if (!CanPlayDaily) return;
        PrepareNextRun();
        if (nextDaily == null) return;
        var run = nextDaily;
        nextDaily = null;
        StartEndless(run);
    }

    /// <summary>Starts an endless run: the prepared one, or the given one (tools, checks), and loads its first level.</summary>
    public void StartEndless(EndlessRun? run = null)
    {
        if (run == null)
        {
            PrepareNextRun();
            if (nextRun == null) return;
            run = nextRun;
            nextRun = null;
            SaveDataManager.EndlessRuns = run.Seed;
        }
        endless?.Dispose();
        endless = run;
        endless.Begin();
        if (!isInitScene) LoadLevelScene();
    }

    /// <summary>A won level of the endless run: the best run (or today's fastest tide) is saved at once.</summary>
    internal void EndlessWon(float seconds)
    {
        if (endless == null) return;
        if (endless.IsDaily)
        {
            int time = Math.Max(1, (int)MathF.Round(Math.Clamp(seconds, 0, 1e6f) * 100));
            int best = SaveDataManager.DailyBestOn(DailyDay);
            if (best > 0 && best <= time) return;
            using (SaveDataManager.BeginChange())
            {
                SaveDataManager.DailyBest = time;
                SaveDataManager.DailyBestDay = DailyDay;
            }
            return;
        }
        if (endless.Position <= SaveDataManager.EndlessBest) return;
        SaveDataManager.EndlessBest = endless.Position;
    }

    /// <summary>A lost level ends the run; the next run starts being prepared.</summary>
    internal void EndlessLost()
    {
        if (endless == null) return;
        endless.End();
        PrepareNextRun();
    }

    private void LeaveEndless()
    {
        endless?.Dispose();
        endless = null;
        PrepareNextRun();
    }

    protected override void Update()
    {
        if (!isInitScene) return;
        if (!OrvelSDKController.Instance.IsReady && !Runtime.IsEditor) return;
        isInitScene = false;

        if (debugMenu)
        {
            Runtime.Scenes.LoadScene(DebugMenuScene);
            return;
        }
        if (!Singleton<LevelManager>.IsNull()) LevelManager.Instance.PreSceneLoad();
        LoadScene();
        Ads?.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
        Ads?.LoadInterstitial();
    }

    private void LoadScene()
    {
        if (endless?.Current is { Scene: { } generated }) Runtime.Scenes.LoadScene(generated);
        else Runtime.Scenes.LoadScene(Level);
    }

    /// <summary>Advances the saved progress to the next entry of the list (wrapping to the loop point) and loads it.</summary>
    public void NextStage()
    {
        if (endless != null)
        {
            // After a win the run goes on; after its loss (a skip) play returns to the list where it was.
            if (endless.IsOver) LeaveEndless();
            else
            {
                endless.Advance();
                if (endless.IsOver) LeaveEndless();
            }
            isFirstLevel = false;
            LoadLevelScene();
            return;
        }
        // One saved change: a crash keeps the level shown, the entry and the loop count in step.
        using (SaveDataManager.BeginChange())
        {
            if (!LevelManager.Instance.IsBonus) SaveDataManager.DisplayCurrentLevel = SaveData.PlusOne(SaveDataManager.DisplayCurrentLevel);

            if (SaveDataManager.CurrentLevel + 1 < levelList.Length)
            {
                SaveDataManager.CurrentLevel = SaveDataManager.CurrentLevel + 1;
            }
            else
            {
                SaveDataManager.CurrentLevel = loopPoint;
                SaveDataManager.LoopCount = SaveData.PlusOne(SaveDataManager.LoopCount);
            }
        }
        isFirstLevel = false;
        LoadLevelScene();
    }

    /// <summary>Loads the current level again, fresh, leaving the saved progress as it is.</summary>
    public void RetryStage()
    {
        // A lost endless run is tried again as a new run; a lost daily tide as the same tide.
        if (endless is { IsOver: true } lost)
        {
            bool daily = lost.IsDaily;
            LeaveEndless();
            if (daily) StartDaily();
            else StartEndless();
            if (endless != null) return;
        }
        LoadLevelScene();
    }

    private void LoadLevelScene()
    {
        UIScreenWipe.Request();
        if (!Singleton<LevelManager>.IsNull()) LevelManager.Instance.PreSceneLoad();
        LoadScene();
        Ads?.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
        // The old level's meshes go with it; collect now rather than in the middle of play.
        Runtime.Rendering.UnloadUnusedAssets();
        GC.Collect();
    }

    protected override void OnDestroy()
    {
        endless?.Dispose();
        nextRun?.Dispose();
        nextDaily?.Dispose();
        base.OnDestroy();
    }

    // A run without the services (some tests) simply has no ads.
    private IAdService? Ads => Runtime.GetService<ServiceHub>()?.Ads;
}
