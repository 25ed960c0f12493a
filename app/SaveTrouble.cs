using Tidechase.Engine;

namespace Tidechase.App;

/// <summary>
/// What a run could not save: its progress, its replay, its log. None of them ends the session: the player is
/// told once on screen that progress cannot be saved and why (the store tries again at every change), and a
/// scripted run ends non-zero naming what failed.
/// </summary>
public sealed class SaveTrouble
{
    public const string Title = "Progress cannot be saved";

    private readonly Runtime runtime;
    private readonly SettingsStore store;
    private readonly RunLog log;
    private ReplayWriter? recorder;

    public SaveTrouble(Runtime runtime, SettingsStore store, RunLog log)
    {
        this.runtime = runtime;
        this.store = store;
        this.log = log;
        bool told = false;
        store.WriteFailed += why =>
        {
            if (told) return;
            told = true;
            runtime.Notices.Show(Title, $"{Capital(why)}. The game goes on and saves again at the next change.");
        };
    }

    public void Watch(ReplayWriter? writer)
    {
        recorder = writer;
        if (writer != null)
            writer.Failed += why => runtime.Log.Warning($"This run's replay stopped being recorded into {writer.Path} ({why}); the run goes on.");
    }

    /// <summary>One line per thing this run could not save, for a scripted run's error output; empty when all went well.</summary>
    public IEnumerable<string> Lines()
    {
        if (store.FirstFailure is { } s)
            yield return store.IsWriteFailing
                ? $"progress could not be saved to {store.FilePath} ({s})"
                : $"progress could not be saved to {store.FilePath} for a while ({s}); it was saved later";
        if (recorder?.Failure is { } r) yield return $"the replay could not be recorded into {recorder.Path} ({r})";
        if (log.Failure is { } l) yield return $"the log {log.FilePath} could not be written ({l})";
    }

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
