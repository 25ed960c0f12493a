using System.Diagnostics;

namespace Tidechase.Engine.Raylib;

/// <summary>
/// raylib answers F12 with a screenshot of its own, written into the folder the window was opened in. The window
/// is opened with a private scratch folder as the working folder (put back at once), so those pictures land there,
/// never over a file of the player's, and the host moves each one to the pictures folder. The folder is made
/// fresh for each window (a random name, mode 0700, checked to be ours before use: a folder another local user
/// made, or a link, would hand them the pictures or plant one), removed when the window closes, and those that a
/// killed run left behind are removed at the next start.
/// </summary>
internal static class KeyShots
{
    private const string Prefix = "tidechase-";
    private static string? scratch;

    public static void OpenWindow(Action open)
    {
        string before = Environment.CurrentDirectory;
        RemoveLeftBehind(Path.GetTempPath());
        try
        {
            scratch = MakeScratch();
            if (scratch != null) Environment.CurrentDirectory = scratch;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            scratch = null; // raylib then writes into the working folder, as it would anyway
        }
        try { open(); }
        finally { Environment.CurrentDirectory = before; }
    }

    /// <summary>A new folder of our own in the temp folder, or null when it is not provably private.</summary>
    internal static string? MakeScratch()
    {
        // A name never used before, made with mode 0700 by the runtime (mkdtemp on Unix).
        var made = Directory.CreateTempSubdirectory($"{Prefix}{Environment.ProcessId}-shots-").FullName;
        if (NativeFiles.IsPrivateFolder(made) == false)
        {
            try { Directory.Delete(made); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return null;
        }
        return made;
    }

    /// <summary>Removes the scratch folders of runs of ours that are no longer running (killed before they could).</summary>
    internal static int RemoveLeftBehind(string temp)
    {
        int removed = 0;
        IEnumerable<string> folders;
        try { folders = Directory.EnumerateDirectories(temp, Prefix + "*-shots*"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var folder in folders)
        {
            // tidechase-<pid>-shots (older runs) or tidechase-<pid>-shots-<random>.
            var name = Path.GetFileName(folder);
            int dash = name.IndexOf("-shots", Prefix.Length, StringComparison.Ordinal);
            if (dash < 0 || !int.TryParse(name.AsSpan(Prefix.Length, dash - Prefix.Length), out int pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            // Only a real folder of ours: never another user's, never through a link.
            if (NativeFiles.Owner(folder) is not { Mine: true } owner || (owner.Mode & 0xF000) != 0x4000) continue;
            try
            {
                Directory.Delete(folder, recursive: true);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The picture raylib has just written, or null.</summary>
    public static string? Take()
    {
        if (scratch == null || !Directory.Exists(scratch)) return null;
        string? newest = null;
        var when = DateTime.MinValue;
        foreach (var f in Directory.EnumerateFiles(scratch, "*.png"))
        {
            var t = File.GetLastWriteTimeUtc(f);
            if (t >= when) { when = t; newest = f; }
        }
        return newest;
    }

    public static void Clear()
    {
        if (scratch == null) return;
        try { Directory.Delete(scratch, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        scratch = null;
    }
}
