using System.Globalization;
using System.Text;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The saved progress: each value lives in memory and is written through to the settings store the moment it is
/// set, even when it did not change. Load reads every key and writes nothing, so a fresh install stays empty
/// until something is first set.
/// </summary>
/// <remarks>
/// The statics are a front over the current runtime's <see cref="SaveData"/>: every runtime keeps its own values
/// next to its own store, so a new runtime starts from its own saves and never from another's.
/// </remarks>
public static class SaveDataManager
{
    public const string CurrentLevelKey = "_CurrentLevel";
    public const string DisplayCurrentLevelKey = "_DisplayCurrentLevel";
    public const string LoopCountKey = "_LoopCount";
    public const string SelectedMaskKey = "_SelectedMask";
    public const string OwnMaskSetKey = "_OwnMaskSet";
    public const string PrizeScoreKey = "_PrizeScore";
    public const string OwnCoinsKey = "_OwnCoins";
    public const string EndlessBestKey = "_EndlessBest";
    public const string EndlessRunsKey = "_EndlessRuns";
    public const string EndlessStartKey = "_EndlessStart";
    public const string DailyBestKey = "_DailyBest";
    public const string DailyBestDayKey = "_DailyBestDay";

    // Outside any runtime (a bare unit test) the values still behave as values, per thread, stored nowhere.
    [ThreadStatic] private static SaveData? detached;

    private static SaveData Data => SaveData.Of(Runtime.Current) ?? (detached ??= new SaveData(null));

    public static int CurrentLevel { get => Data.CurrentLevel; set => Data.CurrentLevel = value; }

    public static int DisplayCurrentLevel { get => Data.DisplayCurrentLevel; set => Data.DisplayCurrentLevel = value; }

    public static int LoopCount { get => Data.LoopCount; set => Data.LoopCount = value; }

    /// <summary>The mask the player wears; setting it also dresses the current level's player.</summary>
    public static int SelectedMask
    {
        get => Data.SelectedMask;
        set
        {
            Data.SelectedMask = value;
            // Outside a level (start-up, tests) there is nobody to dress.
            if (!Singleton<LevelManager>.IsNull()) LevelManager.Instance.Player?.UpdateMask();
        }
    }

    public static int PrizeScore { get => Data.PrizeScore; set => Data.PrizeScore = value; }

    public static int OwnCoins { get => Data.OwnCoins; set => Data.OwnCoins = value; }

    /// <summary>The most levels won in one endless run.</summary>
    public static int EndlessBest { get => Data.EndlessBest; set => Data.EndlessBest = value; }

    /// <summary>Endless runs started; run n plays the levels of seed n, so a new run is a new tide.</summary>
    public static int EndlessRuns { get => Data.EndlessRuns; set => Data.EndlessRuns = value; }

    /// <summary>The seed of a run to start at once (the command line's --level endless:S); 0: none.</summary>
    public static int EndlessStart { get => Data.EndlessStart; set => Data.EndlessStart = value; }

    /// <summary>The fastest win of the daily tide, in hundredths of a second (0: none), and the day it was won on.</summary>
    public static int DailyBest { get => Data.DailyBest; set => Data.DailyBest = value; }
    public static int DailyBestDay { get => Data.DailyBestDay; set => Data.DailyBestDay = value; }

    /// <summary>The best daily win of that day in hundredths of a second; 0 when that day's tide is not won yet.</summary>
    public static int DailyBestOn(int day) => day > 0 && DailyBestDay == day ? DailyBest : 0;

    /// <summary>The owned mask ids, in the order they were gained. Read only: change it through <see cref="AddOwnMask"/>.</summary>
    public static IReadOnlyList<int> OwnMasks => Data.OwnMasks;

    public static bool IsOwnMsak(int i) => Data.OwnMasks.Contains(i);

    /// <summary>Adds a mask to the owned set and rewrites the whole stored text, even when it was owned already.</summary>
    public static void AddOwnMask(int i) => Data.AddOwnMask(i);

    /// <summary>Adds (or, negative, takes) coins, saturating at 0 and int.MaxValue instead of wrapping.</summary>
    public static int AddCoins(int amount) => Data.AddCoins(amount);

    /// <summary>
    /// One saved change of several values (one game event): <c>using (SaveDataManager.BeginChange()) { ... }</c>
    /// writes everything set inside once, at the end. Single sets outside stay one write each.
    /// </summary>
    public static SettingsStore.ChangeScope BeginChange() => Data.BeginChange();

    /// <summary>Reads every value; absent keys take their defaults and stay absent.</summary>
    public static void Load()
    {
        var game = GameManager.Instance;
        Data.Load(game.StartLevel, game.IsValidLevelIndex, game.LevelCount, Runtime.Current?.Log);
    }

    /// <summary>Each id followed by one comma: "0,3,5,".</summary>
    internal static string FormatMaskSet(IEnumerable<int> ids)
    {
        var text = new StringBuilder();
        foreach (int id in ids) text.Append(string.Format(CultureInfo.InvariantCulture, "{0},", id));
        return text.ToString();
    }

    /// <summary>Splits at every comma; pieces that are not 32-bit integers (the empty tail too) are skipped.</summary>
    internal static List<int> ParseMaskSet(string text)
    {
        var set = new List<int>();
        foreach (var piece in text.Split(','))
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && !set.Contains(id))
                set.Add(id);
        return set;
    }
}
