/*
 * Checks what the store does with content or objects on disk that it cannot use, and how it groups
 * several changes into one write. Each test plants its files directly in a private temporary
 * folder, opens a store on it, and then looks at the values, the log and the files left behind.
 * Planting has to come before opening, and a store has to be closed before the next one opens,
 * because an open store holds the folder's lock. The last two tests cover BeginChange, counting
 * writes and reopening the folder to see what reached the disk.
 */
using System.Diagnostics;
using System.Text;
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>Files that parse as JSON but do not decode, odd things at the settings path, and changes of several keys.</summary>
public sealed class SettingsStoreDecodeTests : IDisposable
{
    private readonly SettingsStoreTestFolder dir = new();

    public void Dispose() => dir.Dispose();

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>Each case is only caught when names or strings are decoded, after the JSON itself has been read.</summary>
    public static TheoryData<string, byte[]> Undecodable => new()
    {
        { "bad UTF-8 in a name", [.. Utf8("{\"version\": 1, \"ints\": {\"c"), 0xFF, 0xFE, .. Utf8("\": 1}, \"strings\": {}, \"sha256\": \"x\"}")] },
        { "bad UTF-8 in a value", [.. Utf8("{\"version\": 1, \"ints\": {}, \"strings\": {\"k\": \""), 0xC3, 0x28, .. Utf8("\"}, \"sha256\": \"x\"}")] },
        { "escaped lone surrogate in a name", Utf8("{\"version\": 1, \"ints\": {\"\\ud800\": 1}, \"strings\": {}, \"sha256\": \"x\"}") },
        { "escaped lone surrogate in a value", Utf8("{\"version\": 1, \"ints\": {}, \"strings\": {\"k\": \"\\udfff\"}, \"sha256\": \"x\"}") },
        { "escaped lone surrogate in the checksum", Utf8("{\"version\": 1, \"ints\": {}, \"strings\": {}, \"sha256\": \"\\ud800\"}") },
        { "overlong encoding", [.. Utf8("{\"version\": 1, \"ints\": {\""), 0xC0, 0xAF, .. Utf8("\": 1}, \"strings\": {}, \"sha256\": \"x\"}")] },
        { "huge number", Utf8("{\"version\": 1, \"ints\": {\"c\": 1e999}, \"strings\": {}, \"sha256\": \"x\"}") },
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void AFileThatDoesNotDecodeIsCorruptAndTheBackupIsLoaded(string kind, byte[] bad)
    {
        // The helper only works out paths, so the folder must exist before a file can be planted
        // in it.
        Directory.CreateDirectory(dir.Folder);
        File.WriteAllBytes(dir.Settings, bad);
        File.WriteAllBytes(dir.Backup, SettingsStoreTestFolder.ValidFile("coins", 300));

        using (var store = dir.Open())
            Assert.Equal(300, store.GetInt("coins"));

        // The kind is passed as the failure message, so a failing case is named rather than shown
        // only as bytes.
        Assert.True(dir.Log.Count("loaded the backup", LogLevel.Warning) == 1, kind);
        // Single requires exactly one file set aside, and its bytes must equal the planted ones,
        // so nothing was re-encoded on the way.
        Assert.Equal(bad, File.ReadAllBytes(Path.Combine(dir.Folder, Assert.Single(dir.CorruptFiles()))));
    }

    [Fact]
    public void AByteOrderMarkIsRead()
    {
        Directory.CreateDirectory(dir.Folder);
        File.WriteAllBytes(dir.Settings, [0xEF, 0xBB, 0xBF, .. SettingsStoreTestFolder.ValidFile("coins", 42)]);
        using (var store = dir.Open())
        {
            Assert.Equal(42, store.GetInt("coins"));
            // Writing after the read shows that the store can replace a file that began with the
            // mark; the reopen below expects 43.
            store.SetInt("coins", 43);
        }
        Assert.Equal(0, dir.Log.Count("", LogLevel.Warning));
        Assert.Empty(dir.CorruptFiles());
        using var again = dir.Open();
        Assert.Equal(43, again.GetInt("coins"));
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("backup")]
    public void AFolderAtTheSettingsPathIsRefusedNotCalledMissing(string which)
    {
        string path = which == "settings" ? dir.Settings : dir.Backup;
        // CreateDirectory also makes the missing parents, so the save folder exists and only the
        // entry at this path is of the wrong kind.
        Directory.CreateDirectory(path);
        var ex = Assert.Throws<SaveFolderUnavailableException>(() => dir.Open());
        Assert.Contains(path, ex.Message);
        Assert.Contains("is a folder, not a file", ex.Message);
        Assert.True(Directory.Exists(path));
        // The refusal let go of the lock.
        Directory.Delete(path);
        dir.Open().Dispose();
    }

    [Fact]
    public async Task AFifoAtTheSettingsPathIsRefusedWithoutBlocking()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir.Folder);
        MakeFifo(dir.Settings);
        // Opening a FIFO for reading normally blocks until a writer appears. Running it on another
        // thread with a ten-second limit turns a hang into a test failure.
        var open = Task.Run(() => Assert.Throws<SaveFolderUnavailableException>(() => dir.Open()));
        var ex = await open.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains("not a regular file", ex.Message);
    }

    [Fact]
    public async Task AFifoLeftAtTheTempPathDoesNotBlockAWrite()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(dir.Folder);
        MakeFifo(dir.Temp);
        using var store = dir.Open();
        // Opening a FIFO for writing can block in the same way when nobody reads it, so this write
        // also gets a time limit.
        await Task.Run(() => store.SetInt("coins", 1)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, store.WriteCount);
    }

    /// <summary>
    /// Runs the mkfifo command and waits for it. A non-zero exit fails the test here, for example
    /// when the parent folder is missing or the path is already taken.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]))!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void AChangeOfSeveralKeysIsOneWriteAtItsEnd()
    {
        using (var store = dir.Open())
        {
            store.SetInt("single", 1);
            Assert.Equal(1, store.WriteCount);
            using (store.BeginChange())
            {
                store.SetInt("_DisplayCurrentLevel", 5);
                // Changes nest: closing this inner one writes nothing while the outer one is open,
                // so the count is still 1 below and reaches 2 only when the outer one closes.
                using (store.BeginChange()) store.SetInt("_CurrentLevel", 4);
                store.SetString("_OwnMaskSet", "0,3,");
                // Readable in memory at once, on disk only at the end.
                Assert.Equal(4, store.GetInt("_CurrentLevel"));
                Assert.Equal(1, store.WriteCount);
            }
            Assert.Equal(2, store.WriteCount);
            // A change in which nothing was set costs no write, so the count stays at 2.
            using (store.BeginChange()) { }
            Assert.Equal(2, store.WriteCount);
        }
        using var again = dir.Open();
        Assert.Equal([4, 5], new[] { again.GetInt("_CurrentLevel"), again.GetInt("_DisplayCurrentLevel") });
        Assert.Equal("0,3,", again.GetString("_OwnMaskSet"));
    }

    [Fact]
    public void AChangeStillOpenWhenTheStoreClosesIsWritten()
    {
        // Neither object is in a using statement because the order matters: the store closes first
        // and must write the 9 itself, and closing the change afterwards must not throw.
        var store = dir.Open();
        var change = store.BeginChange();
        store.SetInt("coins", 9);
        store.Dispose();
        change.Dispose();
        using var again = dir.Open();
        Assert.Equal(9, again.GetInt("coins"));
    }
}
