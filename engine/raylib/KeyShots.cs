namespace Tidechase.Engine.Raylib;

/// <summary>
/// raylib answers F12 with a screenshot of its own, written into the folder the window was opened in. The window
/// is opened with a private scratch folder as the working folder (put back at once), so those pictures land there,
/// never over a file of the player's, and the host moves each one to the pictures folder.
/// </summary>
internal static class KeyShots
{
    private static string? scratch;

    public static void OpenWindow(Action open)
    {
        string before = Environment.CurrentDirectory;
        try
        {
            scratch = Path.Combine(Path.GetTempPath(), $"keyshots-{Environment.ProcessId}");
            Directory.CreateDirectory(scratch);
            Environment.CurrentDirectory = scratch;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            scratch = null; // raylib then writes into the working folder, as it would anyway
        }
        try { open(); }
        finally { Environment.CurrentDirectory = before; }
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
