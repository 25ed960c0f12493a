using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// One runtime's saved progress: the values in memory and the store they are written through to (the runtime's
/// settings store, looked up at each write, since a host may hand it over after the runtime exists). Reached
/// through <see cref="SaveDataManager"/>, which fronts the current runtime's copy.
/// </summary>
public sealed class SaveData
{
    private readonly Runtime? runtime;
    private int currentLevel;
    private int displayCurrentLevel;
    private int loopCount;
    private int selectedMask;
    // Kept in the order the ids entered it: the stored text lists them that way.
    private List<int> ownMasks = new();
    private int prizeScore;
    private int ownCoins;
    private int endlessBest;
    private int endlessRuns;
    private int endlessStart;
    private int dailyBest;
    private int dailyBestDay;

    /// <param name="runtime">Whose settings store the values go to; null keeps them in memory only.</param>
    public SaveData(Runtime? runtime) => this.runtime = runtime;

    /// <summary>The runtime's save data, made on first use; null without a runtime.</summary>
    public static SaveData? Of(Runtime? runtime)
    {
        if (runtime == null) return null;
        var data = runtime.GetService<SaveData>();
        if (data == null) runtime.AddService(data = new SaveData(runtime));
        return data;
    }

    private SettingsStore? Store => runtime?.Settings;

    public int CurrentLevel { get => currentLevel; set => Write(ref currentLevel, SaveDataManager.CurrentLevelKey, value); }
    public int DisplayCurrentLevel { get => displayCurrentLevel; set => Write(ref displayCurrentLevel, SaveDataManager.DisplayCurrentLevelKey, value); }
    public int LoopCount { get => loopCount; set => Write(ref loopCount, SaveDataManager.LoopCountKey, value); }
    public int SelectedMask { get => selectedMask; set => Write(ref selectedMask, SaveDataManager.SelectedMaskKey, value); }
    public int PrizeScore { get => prizeScore; set => Write(ref prizeScore, SaveDataManager.PrizeScoreKey, value); }
    public int OwnCoins { get => ownCoins; set => Write(ref ownCoins, SaveDataManager.OwnCoinsKey, value); }
    public int EndlessBest { get => endlessBest; set => Write(ref endlessBest, SaveDataManager.EndlessBestKey, value); }
    public int EndlessRuns { get => endlessRuns; set => Write(ref endlessRuns, SaveDataManager.EndlessRunsKey, value); }
    public int EndlessStart { get => endlessStart; set => Write(ref endlessStart, SaveDataManager.EndlessStartKey, value); }
    public int DailyBest { get => dailyBest; set => Write(ref dailyBest, SaveDataManager.DailyBestKey, value); }
    public int DailyBestDay { get => dailyBestDay; set => Write(ref dailyBestDay, SaveDataManager.DailyBestDayKey, value); }

    public IReadOnlyList<int> OwnMasks => ownMasks;

    /// <summary>
    /// Adds coins (a negative amount takes them), saturating at 0 and int.MaxValue rather than wrapping; a
    /// balance that hits either end says so in the log. Returns the new balance.
    /// </summary>
    public int AddCoins(int amount)
    {
        long sum = (long)ownCoins + amount;
        int clamped = (int)Math.Clamp(sum, 0, int.MaxValue);
        if (clamped != sum)
            runtime?.Log.Warning($"Coins {ownCoins} {(amount < 0 ? "-" : "+")} {Math.Abs((long)amount)} is out of range; the balance stays at {clamped}.");
        OwnCoins = clamped;
        return clamped;
    }

    /// <summary>
    /// Starts one saved change: the values set until the scope is disposed reach the disk in one write, so a
    /// crash keeps all of them or none (a win's level, level number and loop count).
    /// </summary>
    public SettingsStore.ChangeScope BeginChange() => Store?.BeginChange() ?? default;

    // Every set writes through, even an unchanged value.
    private void Write(ref int field, string key, int value)
    {
        field = value;
        Store?.SetInt(key, value);
    }

    public void AddOwnMask(int i)
    {
        if (!ownMasks.Contains(i)) ownMasks.Add(i);
        Store?.SetString(SaveDataManager.OwnMaskSetKey, SaveDataManager.FormatMaskSet(ownMasks));
    }

    /// <summary>Reads every value; absent keys take their defaults and stay absent. A saved level outside the list starts over at startLevel.</summary>
    internal void Load(int startLevel, Func<int, bool> isValidLevel, int levelCount, Log? log)
    {
        var store = Store;
        currentLevel = store?.HasKey(SaveDataManager.CurrentLevelKey) == true ? store.GetInt(SaveDataManager.CurrentLevelKey, 0) : startLevel;
        displayCurrentLevel = store?.GetInt(SaveDataManager.DisplayCurrentLevelKey, 1) ?? 1;
        loopCount = store?.GetInt(SaveDataManager.LoopCountKey, 0) ?? 0;
        selectedMask = store?.GetInt(SaveDataManager.SelectedMaskKey, 0) ?? 0;
        ownMasks = SaveDataManager.ParseMaskSet(store?.GetString(SaveDataManager.OwnMaskSetKey, "0") ?? "0");
        prizeScore = store?.GetInt(SaveDataManager.PrizeScoreKey, 0) ?? 0;
        ownCoins = store?.GetInt(SaveDataManager.OwnCoinsKey, 0) ?? 0;
        // A negative count (an edited file) is read as none.
        endlessBest = Math.Max(0, store?.GetInt(SaveDataManager.EndlessBestKey, 0) ?? 0);
        endlessRuns = Math.Max(0, store?.GetInt(SaveDataManager.EndlessRunsKey, 0) ?? 0);
        endlessStart = store?.GetInt(SaveDataManager.EndlessStartKey, 0) ?? 0;
        // A day that is no date, or a best that is no time, is read as none.
        dailyBest = Math.Max(0, store?.GetInt(SaveDataManager.DailyBestKey, 0) ?? 0);
        dailyBestDay = store?.GetInt(SaveDataManager.DailyBestDayKey, 0) ?? 0;
        if (!DailyTide.IsDay(dailyBestDay) || dailyBest == 0) (dailyBest, dailyBestDay) = (0, 0);

        // A save from an older or edited level list may point past its end; that would stop the game at start-up.
        if (!isValidLevel(currentLevel))
        {
            log?.Warning($"Saved level {currentLevel} is not in the level list (0–{levelCount - 1}); starting at level {startLevel}.");
            currentLevel = startLevel;
        }
        // Values no play can reach are set right in memory only: the file keeps them until the value next changes,
        // and what a later version may add (unknown keys, mask ids this version has no model for) stays as it is.
        if (displayCurrentLevel < 1)
        {
            log?.Warning($"Saved level number {displayCurrentLevel} is below 1; counting on from 1.");
            displayCurrentLevel = 1;
        }
        if (loopCount < 0)
        {
            log?.Warning($"Saved loop count {loopCount} is negative; counting on from 0.");
            loopCount = 0;
        }
        if (ownCoins < 0)
        {
            log?.Warning($"Saved coins {ownCoins} are negative; the balance is 0.");
            ownCoins = 0;
        }
        if (selectedMask != 0 && !ownMasks.Contains(selectedMask))
        {
            log?.Warning($"Saved mask {selectedMask} is not among the owned masks; wearing mask 0.");
            selectedMask = 0;
        }
    }

    /// <summary>One more, stopping at int.MaxValue instead of wrapping to a negative number.</summary>
    internal static int PlusOne(int value) => value == int.MaxValue ? value : value + 1;
}
