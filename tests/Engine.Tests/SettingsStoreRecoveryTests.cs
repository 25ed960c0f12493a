/*
 * Checks which state the store loads when files are damaged or a write was cut short. The tests
 * build the on-disk state by hand from the settings file, its backup and the temporary file,
 * giving each a different number so that the loaded value shows where it came from. They then open
 * the store, check the log and the files set aside, and often write and reopen to see that the
 * store carries on normally.
 */
using Tidechase.Engine;
using System.Text;

namespace Engine.Tests;

/// <summary>Corrupt files and crashes part-way through a write.</summary>
public sealed class SettingsStoreRecoveryTests : IDisposable
{
    private readonly SettingsStoreTestFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Each name here needs a matching case in Corrupt, which throws ArgumentException for a name
    /// it does not know.
    /// </summary>
    public static TheoryData<string> Corruptions => new()
    {
        "garbage", "half", "empty", "wrong types", "edited value", "extra member", "newer version", "both kinds",
    };

    private static byte[] Corrupt(string kind)
    {
        // Starting from a valid file means each text edit breaks one thing. With "edited value"
        // the JSON stays well formed, but 999999 no longer agrees with the stored checksum. The
        // replacements rely on the exact spacing of the written file; text that is not found is
        // left unchanged, so a new layout has to be followed here.
        byte[] good = SettingsStoreTestFolder.ValidFile("coins", 500);
        string text = Encoding.UTF8.GetString(good);
        return kind switch
        {
            "garbage" => [0xFF, 0x00, 0x13, 0x37, (byte)'{', 0xC3],
            "half" => good[..(good.Length / 2)],
            "empty" => [],
            "wrong types" => Encoding.UTF8.GetBytes(text.Replace("500", "\"500\"")),
            "edited value" => Encoding.UTF8.GetBytes(text.Replace("500", "999999")),
            "extra member" => Encoding.UTF8.GetBytes(text.Replace("\"version\"", "\"extra\": 1, \"version\"")),
            "newer version" => Encoding.UTF8.GetBytes(text.Replace("\"version\": 1", "\"version\": 2")),
            "both kinds" => Encoding.UTF8.GetBytes(text.Replace("\"strings\": {}", "\"strings\": {\"coins\": \"x\"}")),
            _ => throw new ArgumentException(kind),
        };
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void ACorruptFileIsKeptAsideAndTheBackupLoaded(string kind)
    {
        Directory.CreateDirectory(dir.Folder);
        byte[] bad = Corrupt(kind);
        File.WriteAllBytes(dir.Settings, bad);
        File.WriteAllBytes(dir.Backup, SettingsStoreTestFolder.ValidFile("coins", 300));

        using (var store = dir.Open())
            Assert.Equal(300, store.GetInt("coins"));

        Assert.Equal(1, dir.Log.Count("", LogLevel.Warning));
        Assert.Equal(1, dir.Log.Count("loaded the backup", LogLevel.Warning));
        var aside = Assert.Single(dir.CorruptFiles());
        Assert.Equal(bad, File.ReadAllBytes(Path.Combine(dir.Folder, aside)));
        // Loading the backup does not write a new settings file; the damaged one has been moved
        // away and its place stays empty.
        Assert.False(File.Exists(dir.Settings));
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void ACorruptFileWithoutBackupGivesDefaults(string kind)
    {
        Directory.CreateDirectory(dir.Folder);
        File.WriteAllBytes(dir.Settings, Corrupt(kind));

        using (var store = dir.Open())
        {
            Assert.Empty(store.Keys);
            // Falling back to defaults is not saved either, so no write is counted until a value
            // is set.
            Assert.Equal(0, store.WriteCount);
        }

        Assert.Equal(1, dir.Log.Count("starting with default settings", LogLevel.Warning));
        Assert.Equal(1, dir.Log.Count("", LogLevel.Warning));
        Assert.Single(dir.CorruptFiles());
    }

    [Fact]
    public void BothFilesCorruptAreBothKeptAsideInOneLine()
    {
        Directory.CreateDirectory(dir.Folder);
        File.WriteAllText(dir.Settings, "{\"version\": 1, \"ints\": {");
        File.WriteAllText(dir.Backup, "not json");

        using (var store = dir.Open())
        {
            Assert.Empty(store.Keys);
            store.SetInt("coins", 5);
        }

        Assert.Equal(1, dir.Log.Count("", LogLevel.Warning));
        Assert.Single(dir.CorruptFiles());
        // The default filter wants ".corrupt-" straight after the settings name, so a backup that
        // was set aside is found only by asking for its own name.
        Assert.Single(dir.CorruptFiles(SettingsStore.FileName + ".bak"));
        using var reopened = dir.Open();
        Assert.Equal(5, reopened.GetInt("coins"));
    }

    [Fact]
    public void ASecondCorruptionTheSameSecondDoesNotOverwriteTheFirst()
    {
        Directory.CreateDirectory(dir.Folder);
        File.WriteAllText(dir.Settings, "first");
        dir.Open().Dispose();
        // The first open moved the damaged file away, so the path is free again. Two quick opens
        // are likely to fall in the same second, and the names of the files set aside must still
        // differ.
        File.WriteAllText(dir.Settings, "second");
        dir.Open().Dispose();
        // Sorting the contents keeps the check independent of how the files set aside are named.
        var kept = dir.CorruptFiles().Select(f => File.ReadAllText(Path.Combine(dir.Folder, f))).Order().ToArray();
        Assert.Equal(["first", "second"], kept);
    }

    [Theory]
    [InlineData("garbage temp")]
    [InlineData("newer temp")]
    public void AStrayTempFileFromACrashIsIgnored(string temp)
    {
        Directory.CreateDirectory(dir.Folder);
        File.WriteAllBytes(dir.Settings, SettingsStoreTestFolder.ValidFile("coins", 100));
        // The second case is a complete, valid file holding 200, yet 100 must still load: a
        // temporary file does not count until it has been renamed.
        File.WriteAllBytes(dir.Temp, temp == "garbage temp" ? "{\"vers"u8.ToArray() : SettingsStoreTestFolder.ValidFile("coins", 200));

        using (var store = dir.Open())
        {
            Assert.Equal(100, store.GetInt("coins"));
            store.SetInt("coins", 150);
        }
        Assert.Equal(0, dir.Log.Count("", LogLevel.Warning));
        // The write of 150 goes through the same temporary path, so the stray file is replaced and
        // then renamed away.
        Assert.False(File.Exists(dir.Temp));
        using var reopened = dir.Open();
        Assert.Equal(150, reopened.GetInt("coins"));
    }

    [Fact]
    public void ACrashBetweenTheRenamesLoadsTheBackupAndTheNextWriteKeepsIt()
    {
        // The state between "settings → backup" and "temp → settings".
        Directory.CreateDirectory(dir.Folder);
        File.WriteAllBytes(dir.Backup, SettingsStoreTestFolder.ValidFile("coins", 100));
        // The backup holds 100 and the unfinished write 200, with no settings file. The store must
        // choose 100 and log that the settings file is missing.
        File.WriteAllBytes(dir.Temp, SettingsStoreTestFolder.ValidFile("coins", 200));

        using (var store = dir.Open())
        {
            Assert.Equal(100, store.GetInt("coins"));
            Assert.Equal(1, dir.Log.Count("is missing", LogLevel.Warning));
            Assert.False(File.Exists(dir.Settings));
            // There is no settings file to turn into a backup at this point, so the write must
            // leave the existing backup alone. Deleting the settings file below then brings back
            // 100, not 300.
            store.SetInt("coins", 300);
        }
        // The backup is still the last good state from before, not replaced by nothing.
        File.Delete(dir.Settings);
        using var again = dir.Open();
        Assert.Equal(100, again.GetInt("coins"));
    }
}
