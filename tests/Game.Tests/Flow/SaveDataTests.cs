/*
 * Checks what SaveDataManager reads from a store, and what each change writes back to it. Loaded
 * optionally seeds the store, starts the game and runs one frame, so the values have been read
 * before a test looks at them. Later changes go straight through to the store, where the tests
 * read them by key.
 */
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

public class SaveDataTests
{
    private static FlowWorld Loaded(Action<SettingsStore>? saved = null)
    {
        // Start level 2 differs from 0, so the fresh-install test can tell that the current level
        // comes from this setting.
        var w = new FlowWorld(startLevel: 2);
        saved?.Invoke(w.Store);
        w.Start();
        w.Frame();
        return w;
    }

    [Fact]
    public void A_fresh_install_reads_the_defaults_and_writes_no_key()
    {
        using var w = Loaded();
        Assert.Equal((2, 1, 0, 0, 0, 0), (SaveDataManager.CurrentLevel, SaveDataManager.DisplayCurrentLevel, SaveDataManager.LoopCount,
            SaveDataManager.SelectedMask, SaveDataManager.PrizeScore, SaveDataManager.OwnCoins));
        Assert.Equal(new[] { 0 }, SaveDataManager.OwnMasks);
        Assert.True(SaveDataManager.IsOwnMsak(0));
        Assert.Empty(w.Store.Keys);
        Assert.False(File.Exists(w.Store.FilePath));
    }

    /// <summary>
    /// The last row traces the parsing: spaces around 7 are ignored, signs are accepted, the second
    /// 5 is dropped as a duplicate, and 99999999999 is dropped because it does not fit an int.
    /// Empty text gives an empty set, not the default mask 0.
    /// </summary>
    [Theory]
    [InlineData("0", new[] { 0 })]
    [InlineData("0,", new[] { 0 })]
    [InlineData("0,3,5,", new[] { 0, 3, 5 })]
    [InlineData("0,x,5,", new[] { 0, 5 })]
    [InlineData("", new int[0])]
    [InlineData(" 7 ,-2,+4,5,5,99999999999,", new[] { 7, -2, 4, 5 })]
    public void The_owned_mask_text_reads_back_as_a_set(string stored, int[] expected)
    {
        using var w = Loaded(s => s.SetString("_OwnMaskSet", stored));
        Assert.Equal(expected, SaveDataManager.OwnMasks);
    }

    [Fact]
    public void Buying_a_mask_on_a_fresh_install_writes_the_set_and_the_selection()
    {
        using var w = Loaded();
        SaveDataManager.AddOwnMask(3);
        SaveDataManager.SelectedMask = 3;
        Assert.Equal("0,3,", w.Store.GetString("_OwnMaskSet", ""));
        Assert.Equal(3, w.Store.GetInt("_SelectedMask", -1));
        // Owning it again rewrites the same text; a bad piece of an older text is dropped by the rewrite.
        w.Store.SetString("_OwnMaskSet", "stale");
        // The set in memory is still 0 and 3, so the rewrite replaces the text without reading it.
        SaveDataManager.AddOwnMask(3);
        Assert.Equal("0,3,", w.Store.GetString("_OwnMaskSet", ""));
    }

    [Fact]
    public void Every_set_writes_through_even_an_unchanged_value()
    {
        using var w = Loaded(s => { s.SetInt("_OwnCoins", 150); s.SetInt("_PrizeScore", 4); });
        Assert.Equal((150, 4), (SaveDataManager.OwnCoins, SaveDataManager.PrizeScore));
        int writes = w.Store.WriteCount;
        SaveDataManager.OwnCoins = SaveDataManager.OwnCoins;
        SaveDataManager.PrizeScore = 4;
        Assert.Equal(writes + 2, w.Store.WriteCount);
        SaveDataManager.OwnCoins -= 200;   // no limit here: the store checks the price before it charges
        // The setter stores 150 - 200 = -50 as it is, unlike AddCoins, which stops at 0.
        Assert.Equal(-50, w.Store.GetInt("_OwnCoins", 0));
        Assert.False(w.Store.HasKey("_LoopCount"));
    }
}
