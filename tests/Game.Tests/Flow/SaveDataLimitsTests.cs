/*
 * Checks how saved numbers are corrected on load, how coin sums and counters are held at their
 * limits, and how often the store is written. Each test seeds the store through Loaded, which then
 * starts the game, and compares what SaveDataManager returns with what the store holds. The two
 * may differ after a load, because a correction stays in memory until the game next changes the
 * value. WriteCount is compared before and after a step to show how many writes it made.
 */
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>Saved values no play can reach are set right at load; arithmetic on them saturates; one event is one write.</summary>
public class SaveDataLimitsTests
{
    /// <summary>
    /// The values must be in the store before Start, since the game reads them while it loads. The
    /// caller owns the returned world and disposes it.
    /// </summary>
    private static FlowWorld Loaded(Action<SettingsStore> saved)
    {
        var w = new FlowWorld();
        saved(w.Store);
        w.Start();
        w.Frame();
        return w;
    }

    /// <summary>
    /// Each row falls back to its own default: the shown number to 1, the level to the start level
    /// (0 here), the rest to 0. Mask 7 is rejected because no owned set is stored, which leaves
    /// only mask 0 owned.
    /// </summary>
    public static TheoryData<string, int, string, string, int> OutOfRange => new()
    {
        // key, stored, what the game reads back (the property), the log line, the value read
        { "_OwnCoins", -5, nameof(SaveDataManager.OwnCoins), "Saved coins -5 are negative", 0 },
        { "_OwnCoins", int.MinValue, nameof(SaveDataManager.OwnCoins), "are negative", 0 },
        { "_DisplayCurrentLevel", 0, nameof(SaveDataManager.DisplayCurrentLevel), "Saved level number 0 is below 1", 1 },
        { "_DisplayCurrentLevel", -40, nameof(SaveDataManager.DisplayCurrentLevel), "below 1", 1 },
        { "_LoopCount", -1, nameof(SaveDataManager.LoopCount), "Saved loop count -1 is negative", 0 },
        { "_CurrentLevel", -1, nameof(SaveDataManager.CurrentLevel), "Saved level -1 is not in the level list", 0 },
        { "_CurrentLevel", int.MaxValue, nameof(SaveDataManager.CurrentLevel), "is not in the level list", 0 },
        { "_SelectedMask", 7, nameof(SaveDataManager.SelectedMask), "Saved mask 7 is not among the owned masks", 0 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_no_play_can_reach_is_set_right_with_a_log_line_and_the_file_kept(string key, int stored, string property, string line, int read)
    {
        using var w = Loaded(s => s.SetInt(key, stored));
        int writes = w.Store.WriteCount;
        // The rows carry property names, so the static property is looked up by reflection and
        // read without an instance.
        Assert.Equal(read, (int)typeof(SaveDataManager).GetProperty(property)!.GetValue(null)!);
        Assert.Equal(1, w.Runtime.Log.Count(line, LogLevel.Warning));
        // Load writes nothing: the stored value stays until the game next changes it.
        Assert.Equal(stored, w.Store.GetInt(key));
        Assert.Equal(writes, w.Store.WriteCount);
    }

    [Theory]
    [InlineData("_OwnCoins", int.MaxValue)]
    [InlineData("_DisplayCurrentLevel", int.MaxValue)]
    [InlineData("_LoopCount", 12)]
    [InlineData("_SelectedMask", 3)]
    public void A_value_in_range_is_read_as_it_is(string key, int stored)
    {
        // The owned set is stored in every case because selected mask 3 is accepted only when it
        // is owned.
        using var w = Loaded(s => { s.SetInt(key, stored); s.SetString("_OwnMaskSet", "0,3,"); });
        Assert.Equal(0, w.Runtime.Log.Count("", LogLevel.Warning));
        Assert.Equal(stored, w.Store.GetInt(key));
    }

    /// <summary>
    /// Both ends are covered: 2147483547 + 200 would pass the largest int and stays at it, and 100
    /// - 300 gives 0 instead of -200. A clamped sum logs one warning; 100 + 200 = 300 logs none.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 200, int.MaxValue, true)]
    [InlineData(int.MaxValue - 100, 200, int.MaxValue, true)]
    [InlineData(100, -300, 0, true)]
    [InlineData(100, int.MinValue, 0, true)]
    [InlineData(100, 200, 300, false)]
    public void Coin_arithmetic_saturates_instead_of_wrapping(int balance, int amount, int after, bool logged)
    {
        using var w = Loaded(s => s.SetInt("_OwnCoins", balance));
        Assert.Equal(after, SaveDataManager.AddCoins(amount));
        Assert.Equal(after, w.Store.GetInt("_OwnCoins"));
        Assert.Equal(logged ? 1 : 0, w.Runtime.Log.Count("out of range", LogLevel.Warning));
    }

    [Fact]
    public void Leaving_a_level_is_one_write_of_all_its_values()
    {
        // Entry 3 is the last: leaving it changes the level shown, the entry and the loop count.
        using var w = Loaded(s => { s.SetInt("_CurrentLevel", 3); s.SetInt("_DisplayCurrentLevel", 9); });
        // Loaded runs a single frame; these 60 give the publisher time to report, so the game is
        // in a level before NextStage is called.
        w.Frame(60);
        int writes = w.Store.WriteCount;
        GameManager.Instance.NextStage();
        // One write for all three values means that a process killed while saving cannot leave the
        // entry, the shown number and the loop count out of step.
        Assert.Equal(writes + 1, w.Store.WriteCount);
        Assert.Equal((1, 10, 1), (w.Store.GetInt("_CurrentLevel"), w.Store.GetInt("_DisplayCurrentLevel"), w.Store.GetInt("_LoopCount")));
    }

    [Fact]
    public void The_level_number_and_loop_count_stop_at_their_largest()
    {
        using var w = Loaded(s => { s.SetInt("_CurrentLevel", 3); s.SetInt("_DisplayCurrentLevel", int.MaxValue); s.SetInt("_LoopCount", int.MaxValue); });
        w.Frame(60);
        GameManager.Instance.NextStage();
        Assert.Equal((int.MaxValue, int.MaxValue), (SaveDataManager.DisplayCurrentLevel, SaveDataManager.LoopCount));
    }
}
