/*
 * Checks who may open a save folder and how a folder that cannot be used is reported. The lock
 * tests open a store and then try again from the same process, through another spelling of the
 * path, and from a separate flock process. The other tests make folder creation or file creation
 * fail and expect SaveFolderUnavailableException, while a held lock gives
 * SaveFolderInUseException.
 */
using Tidechase.Engine;
using System.Diagnostics;

namespace Engine.Tests;

/// <summary>The save folder: its lock against a second running copy, and folders that cannot be used.</summary>
public sealed class SettingsStoreFolderTests : IDisposable
{
    private readonly SettingsStoreTestFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void ASecondStoreOnTheSameFolderIsRefusedUntilTheFirstCloses()
    {
        var first = dir.Open();
        first.SetInt("coins", 1);
        var ex = Assert.Throws<SaveFolderInUseException>(() => dir.Open());
        Assert.Contains(first.Folder, ex.Message);
        Assert.Equal(first.Folder, ex.Folder);
        // Splitting at a full stop plus space gives one piece only if no second sentence follows;
        // a full stop at the very end does not split.
        Assert.Single(ex.Message.Split(". ")); // one sentence
        // The refused open touched nothing.
        Assert.Equal(1, first.GetInt("coins"));

        first.Dispose();
        using var second = dir.Open();
        Assert.Equal(1, second.GetInt("coins"));
    }

    [Fact]
    public void TheSameFolderSpelledDifferentlyIsStillRefused()
    {
        using var first = dir.Open();
        // Gives a path of the form save/../save, which names the same folder with different text,
        // so comparing path strings alone would not find the clash.
        string other = Path.Combine(dir.Folder, "..", Path.GetFileName(dir.Folder));
        Assert.Throws<SaveFolderInUseException>(() => SettingsStore.Open(other, dir.Log));
    }

    [Fact]
    public void TheLockHoldsAcrossProcesses()
    {
        // flock(1) takes the same advisory lock that .NET takes for FileShare.None on Unix.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/flock")) return;
        string lockFile = Path.Combine(dir.Folder, SaveFolder.LockFileName);

        // With -n flock gives up at once instead of waiting: exit code 1 means the lock is held, 0
        // means it was free and "true" ran.
        using (dir.Open())
            Assert.Equal(1, Run("-n", lockFile, "true"));
        Assert.Equal(0, Run("-n", lockFile, "true"));

        // The other way round: another process holds the folder.
        using var holder = Process.Start(new ProcessStartInfo("/usr/bin/flock", ["-o", lockFile, "sleep", "30"]))!;
        try
        {
            // Process.Start returns before flock has the lock, so this probes until a probe is
            // refused. Without the wait, the store could get the lock first and the expected
            // exception would not come.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (Run("-n", lockFile, "true") == 0 && DateTime.UtcNow < deadline) Thread.Sleep(20);
            Assert.Throws<SaveFolderInUseException>(() => dir.Open());
        }
        finally
        {
            // Takes down flock and the sleep it started, which releases the lock so that the last
            // open can succeed.
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }
        using var after = dir.Open();
    }

    private static int Run(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("/usr/bin/flock", args))!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [Fact]
    public void AFolderThatCannotBeCreatedIsAClearError()
    {
        Directory.CreateDirectory(dir.Root);
        // A regular file stands where a parent folder is needed, so creating the folder fails
        // whatever the user's permissions are.
        string file = Path.Combine(dir.Root, "a-file");
        File.WriteAllText(file, "");
        string folder = Path.Combine(file, "save");
        var ex = Assert.Throws<SaveFolderUnavailableException>(() => SettingsStore.Open(folder, dir.Log));
        Assert.Contains(folder, ex.Message);
        Assert.DoesNotContain("\n", ex.Message);
    }

    [Fact]
    public void AFolderThatRefusesNewFilesIsAClearError()
    {
        // Read-only permissions do not stop root, so only check where they bind.
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return;
        Directory.CreateDirectory(dir.Folder);
        // The lock file already exists, so it need not be created; what the folder refuses is any
        // new file.
        File.WriteAllText(Path.Combine(dir.Folder, SaveFolder.LockFileName), "");
        File.SetUnixFileMode(dir.Folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            Assert.Throws<SaveFolderUnavailableException>(() => dir.Open());
        }
        finally
        {
            // Write permission must come back even after a failed assertion, or Dispose could not
            // delete the folder's contents.
            File.SetUnixFileMode(dir.Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void TheDefaultFolderIsUnderLocalApplicationData()
    {
        string expected = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "tidechase");
        Assert.Equal(expected, SaveFolder.Default());
    }
}
