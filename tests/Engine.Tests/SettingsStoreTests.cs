/*
 * Checks the store's everyday behaviour: defaults, saving and reloading, the file's layout, the
 * backup, refused arguments and failed writes. Setting a value outside a change writes at once, so
 * the tests can inspect the files or WriteCount straight after a set. Most of them close the store
 * and open a second one on the same folder, which proves that a value came from disk and not from
 * memory. Write failures are provoked by putting a folder at the temporary file's path, and
 * removing it lets writes succeed again.
 */
using Tidechase.Engine;
using System.Text.Json;

namespace Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly SettingsStoreTestFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void FreshFolderGivesDefaultsAndWritesNoSettings()
    {
        using (var store = dir.Open())
        {
            Assert.Equal(7, store.GetInt("_OwnCoins", 7));
            Assert.Equal("0", store.GetString("_OwnMaskSet", "0"));
            Assert.False(store.HasKey("_OwnCoins"));
            Assert.Empty(store.Keys);
        }
        // Only the lock file is left, so reading with defaults neither stores those defaults nor
        // creates a settings file.
        Assert.Equal([SaveFolder.LockFileName], dir.Files());
        Assert.Equal(0, dir.Log.Count("", LogLevel.Warning));
    }

    [Fact]
    public void ValuesSurviveReopen()
    {
        // Mixes characters that JSON must escape, such as quotes, backslashes and control
        // characters, with text that takes two, three and four bytes in UTF-8.
        const string awkward = "0,3,5, \"quoted\" \\ / \n tab\t é 水 🌊 \u0001";
        using (var store = dir.Open())
        {
            store.SetInt("_CurrentLevel", 4);
            store.SetInt("_OwnCoins", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetString("_OwnMaskSet", awkward);
            store.SetString("", "empty key");
            store.SetString("empty value", "");
        }
        using (var store = dir.Open())
        {
            Assert.Equal(4, store.GetInt("_CurrentLevel"));
            Assert.Equal(int.MinValue, store.GetInt("_OwnCoins"));
            Assert.Equal(int.MaxValue, store.GetInt("max"));
            Assert.Equal(awkward, store.GetString("_OwnMaskSet"));
            Assert.Equal("empty key", store.GetString(""));
            Assert.True(store.HasKey("empty value"));
            // An empty string is a stored value, not a missing one, so the default is not
            // returned.
            Assert.Equal("", store.GetString("empty value", "default"));
            // Keys come back in ordinal order, not in the order they were set: the empty key
            // first, then the underscore names, because "_" sorts before lower-case letters.
            Assert.Equal(["", "_CurrentLevel", "_OwnCoins", "_OwnMaskSet", "empty value", "max"], store.Keys);
        }
        Assert.Equal(0, dir.Log.Count("", LogLevel.Warning));
    }

    [Fact]
    public void AKeyHoldsOneKindOfValue()
    {
        using (var store = dir.Open())
        {
            store.SetInt("k", 5);
            // Reading a key as the wrong kind gives the caller's default and does not throw or
            // convert. Setting the other kind replaces the old value, so one key remains.
            Assert.Equal("d", store.GetString("k", "d"));
            store.SetString("k", "five");
            Assert.Equal(-1, store.GetInt("k", -1));
            Assert.Equal("five", store.GetString("k"));
            Assert.Single(store.Keys);
        }
        using (var store = dir.Open())
        {
            Assert.Equal("five", store.GetString("k"));
            Assert.Equal(-1, store.GetInt("k", -1));
        }
    }

    [Fact]
    public void SettingTheSameValueStillWrites()
    {
        using var store = dir.Open();
        store.SetInt("_OwnCoins", 200);
        // With both files gone, only a real write can bring the settings file back, even though
        // the value in memory is already 200.
        File.Delete(dir.Settings);
        File.Delete(dir.Backup);
        store.SetInt("_OwnCoins", 200);
        Assert.True(File.Exists(dir.Settings));
        Assert.Equal(2, store.WriteCount);
    }

    [Fact]
    public void TheFileIsJsonWithVersionMapsAndChecksum()
    {
        using (var store = dir.Open())
        {
            store.SetInt("a", 1);
            store.SetString("b", "two");
        }
        using var doc = JsonDocument.Parse(File.ReadAllBytes(dir.Settings));
        var root = doc.RootElement;
        Assert.Equal(SettingsStore.FormatVersion, root.GetProperty("version").GetInt32());
        Assert.Equal(1, root.GetProperty("ints").GetProperty("a").GetInt32());
        Assert.Equal("two", root.GetProperty("strings").GetProperty("b").GetString());
        // A SHA-256 hash has 32 bytes, which makes 64 hexadecimal digits.
        Assert.Equal(64, root.GetProperty("sha256").GetString()!.Length);
    }

    [Fact]
    public void EachWriteKeepsThePreviousFileAsBackup()
    {
        using (var store = dir.Open())
        {
            store.SetInt("a", 1);
            // The first write has no earlier file to keep. The second turns the file with 1 into
            // the backup, which is what loads once the settings file is deleted.
            Assert.False(File.Exists(dir.Backup));
            store.SetInt("a", 2);
        }
        Assert.False(File.Exists(dir.Temp));
        File.Delete(dir.Settings);
        using var reopened = dir.Open();
        Assert.Equal(1, reopened.GetInt("a"));
    }

    [Fact]
    public void BadKeysAndValuesAreRefusedWithoutChangingTheStore()
    {
        using var store = dir.Open();
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        // Half of a surrogate pair has no valid UTF-8 form, so it is refused when set, both in a
        // value and in a key.
        Assert.Throws<ArgumentException>(() => store.SetString("k", "half \ud83c pair"));
        Assert.Throws<ArgumentException>(() => store.SetInt("\udc00", 1));
        Assert.Empty(store.Keys);
        Assert.Equal(0, store.WriteCount);
    }

    [Fact]
    public void AFailedWriteKeepsTheValueReportsOnceAndIsRetried()
    {
        using var store = dir.Open();
        store.SetInt("a", 1);
        // A folder where the temporary file should go makes every write fail, even for root.
        Directory.CreateDirectory(dir.Temp);
        // Two sets fail in a row but only one error is logged, and memory keeps the new values.
        store.SetInt("a", 2);
        store.SetString("b", "x");
        Assert.True(store.IsWriteFailing);
        Assert.Equal(2, store.GetInt("a"));
        Assert.Equal(1, dir.Log.Count("Could not save the settings", LogLevel.Error));

        Directory.Delete(dir.Temp);
        // Each write holds the whole store, so this one success also saves the earlier a and b.
        store.SetInt("c", 3);
        Assert.False(store.IsWriteFailing);
        // Closing here releases the lock for the reopen; the using statement closes the store a
        // second time at the end, which must do no harm.
        store.Dispose();
        using var reopened = dir.Open();
        Assert.Equal((2, "x", 3), (reopened.GetInt("a"), reopened.GetString("b"), reopened.GetInt("c")));
    }

    [Fact]
    public void DisposeRetriesAnUnsavedChange()
    {
        var store = dir.Open();
        Directory.CreateDirectory(dir.Temp);
        store.SetInt("a", 9);
        // The obstacle has to go before Dispose, whose retry is the only remaining chance to save
        // the 9.
        Directory.Delete(dir.Temp);
        store.Dispose();
        using var reopened = dir.Open();
        Assert.Equal(9, reopened.GetInt("a"));
    }
}
