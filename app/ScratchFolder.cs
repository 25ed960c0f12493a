namespace Tidechase.App;

/// <summary>A save folder of a run's own, so a robustness run or a replay never touches the player's progress.</summary>
internal static class ScratchFolder
{
    /// <summary>Runs in a fresh folder, removed after a clean run and kept (and named) when the run found something.</summary>
    public static int Run(string prefix, string what, TextWriter stderr, Func<string, int> run)
    {
        string folder = Directory.CreateTempSubdirectory(prefix).FullName;
        int code = run(folder);
        if (code == 0)
            try { Directory.Delete(folder, recursive: true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        else stderr.WriteLine($"tidechase: {what} kept in {folder}");
        return code;
    }
}
