using System.Globalization;
using System.Text;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The saved progress: each value lives in memory and is written through to the settings store the moment it is
/// set, even when it did not change. Load reads every key and writes nothing, so a fresh install stays empty
/// until something is first set.
/// </summary>
public static class SaveDataManager
{
    private const string CurrentLevelKey = "_CurrentLevel";
    private const string DisplayCurrentLevelKey = "_DisplayCurrentLevel";
    private const string LoopCountKey = "_LoopCount";
    private const string SelectedMaskKey = "_SelectedMask";
    private const string OwnMaskSetKey = "_OwnMaskSet";
    private const string PrizeScoreKey = "_PrizeScore";
    private const string OwnCoinsKey = "_OwnCoins";

    private static int currentLevel;
    private static int displayCurrentLevel;
    private static int loopCount;
    private static int selectedMask;
    // Kept in the order the ids entered it: the stored text lists them that way.
    private static List<int> ownMasks = new();
    private static int prizeScore;
    private static int ownCoins;

    private static SettingsStore? Store => Runtime.Current?.Settings;

    public static int CurrentLevel
    {
        get => currentLevel;
        set { currentLevel = value; Store?.SetInt(CurrentLevelKey, value); }
    }

    public static int DisplayCurrentLevel
    {
        get => displayCurrentLevel;
        set { displayCurrentLevel = value; Store?.SetInt(DisplayCurrentLevelKey, value); }
    }

    public static int LoopCount
    {
        get => loopCount;
        set { loopCount = value; Store?.SetInt(LoopCountKey, value); }
    }

    /// <summary>The mask the player wears; setting it also dresses the current level's player.</summary>
    public static int SelectedMask
    {
        get => selectedMask;
        set
        {
            selectedMask = value;
            Store?.SetInt(SelectedMaskKey, value);
            // Outside a level (start-up, tests) there is nobody to dress.
            if (!Singleton<LevelManager>.IsNull()) LevelManager.Instance.Player?.UpdateMask();
        }
    }

    public static int PrizeScore
    {
        get => prizeScore;
        set { prizeScore = value; Store?.SetInt(PrizeScoreKey, value); }
    }

    public static int OwnCoins
    {
        get => ownCoins;
        set { ownCoins = value; Store?.SetInt(OwnCoinsKey, value); }
    }

    /// <summary>The owned mask ids, in the order they were gained. Read only: change it through <see cref="AddOwnMask"/>.</summary>
    public static IReadOnlyList<int> OwnMasks => ownMasks;

    public static bool IsOwnMsak(int i) => ownMasks.Contains(i);

    /// <summary>Adds a mask to the owned set and rewrites the whole stored text, even when it was owned already.</summary>
    public static void AddOwnMask(int i)
    {
        if (!ownMasks.Contains(i)) ownMasks.Add(i);
        Store?.SetString(OwnMaskSetKey, FormatMaskSet(ownMasks));
    }

    /// <summary>Reads every value; absent keys take their defaults and stay absent.</summary>
    public static void Load()
    {
        var store = Store;
        currentLevel = store?.HasKey(CurrentLevelKey) == true ? store.GetInt(CurrentLevelKey, 0) : GameManager.Instance.StartLevel;
        displayCurrentLevel = store?.GetInt(DisplayCurrentLevelKey, 1) ?? 1;
        loopCount = store?.GetInt(LoopCountKey, 0) ?? 0;
        selectedMask = store?.GetInt(SelectedMaskKey, 0) ?? 0;
        ownMasks = ParseMaskSet(store?.GetString(OwnMaskSetKey, "0") ?? "0");
        prizeScore = store?.GetInt(PrizeScoreKey, 0) ?? 0;
        ownCoins = store?.GetInt(OwnCoinsKey, 0) ?? 0;

        // A save from an older or edited level list may point past its end; that would stop the game at start-up.
        var game = GameManager.Instance;
        if (!game.IsValidLevelIndex(currentLevel))
        {
            Runtime.Current?.Log.Warning(
                $"Saved level {currentLevel} is not in the level list (0–{game.LevelCount - 1}); starting at level {game.StartLevel}.");
            currentLevel = game.StartLevel;
        }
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
