/*
 * Exercises KeyShots' scratch folders on the real file system. One test calls MakeScratch twice
 * and removes both results itself; the other fills a private root with folders named after process
 * ids and lets RemoveLeftBehind sweep it. The test class is constructed and disposed once per
 * test, so each sweep starts from an empty root.
 */
using Tidechase.Engine.Raylib;

namespace Smoke.Tests;

/// <summary>The F12 scratch folder: fresh and private every time, and what killed runs left behind is cleared, never another's.</summary>
public sealed class KeyShotsFolderTests : IDisposable
{
    private readonly string temp = Path.Combine(Path.GetTempPath(), "tidechase-shotsclean-" + Guid.NewGuid().ToString("N"));

    public KeyShotsFolderTests() => Directory.CreateDirectory(temp);

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Each_window_gets_a_new_folder_that_only_its_user_can_enter()
    {
        var a = KeyShots.MakeScratch();
        var b = KeyShots.MakeScratch();
        try
        {
            Assert.NotNull(a);
            Assert.NotEqual(a, b);
            Assert.Empty(Directory.EnumerateFileSystemEntries(a!));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(a!));
        }
        finally
        {
            // A non-recursive delete throws if a folder has gained content, and a null result is
            // skipped so cleanup cannot hide the failed assertion.
            foreach (var d in new[] { a, b }) if (d != null) Directory.Delete(d);
        }
    }

    [Fact]
    public void Folders_of_runs_that_are_gone_are_removed_and_those_of_running_ones_and_links_are_kept()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Pids beyond the kernel's limit are never running; pid 1 always is.
        string dead = Path.Combine(temp, "tidechase-999999999-shots-x1y2");
        string oldStyle = Path.Combine(temp, "tidechase-999999998-shots");
        string running = Path.Combine(temp, "tidechase-1-shots-a1b2");
        string elsewhere = Path.Combine(temp, "elsewhere");
        // The pid in this name is dead too, so only its being a link can spare it.
        string link = Path.Combine(temp, "tidechase-999999997-shots-link");
        foreach (var d in new[] { dead, oldStyle, running, elsewhere }) Directory.CreateDirectory(d);
        File.WriteAllText(Path.Combine(dead, "shot.png"), "left behind");
        File.WriteAllText(Path.Combine(elsewhere, "keep.txt"), "not the game's");
        Directory.CreateSymbolicLink(link, elsewhere);

        // The count covers dead and oldStyle, with and without a name suffix; the running folder
        // and the link must not add to it.
        Assert.Equal(2, KeyShots.RemoveLeftBehind(temp));

        Assert.False(Directory.Exists(dead));
        Assert.False(Directory.Exists(oldStyle));
        Assert.True(Directory.Exists(running));
        Assert.True(File.Exists(Path.Combine(elsewhere, "keep.txt")));
    }
}
