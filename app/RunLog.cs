using Tidechase.Engine;

namespace Tidechase.App;

/// <summary>
/// The run's log: every line into tidechase.log in the save folder (flushed per line, so a crash keeps the tail),
/// warnings and errors also on the console, first line only, so a stack trace stays in the file.
/// </summary>
public sealed class RunLog : IDisposable
{
    public const string FileName = "tidechase.log";

    private readonly Log log;
    private readonly StreamWriter file;
    private readonly TextWriter console;
    private readonly Action<LogLevel, string> fileSink, consoleSink;
    private int consoleLines;

    /// <summary>Lines the console gets before it points at the file instead: a fault that repeats every frame must not flood it.</summary>
    public const int ConsoleLineLimit = 20;

    private RunLog(Log log, StreamWriter file, TextWriter console, string path)
    {
        this.log = log;
        this.file = file;
        this.console = console;
        FilePath = path;
        fileSink = WriteFile;
        consoleSink = WriteConsole;
        // Lines written before the file was open (the store's, while it took the folder) go in first.
        foreach (var (level, text) in log.Recent)
        {
            WriteFile(level, text);
            WriteConsole(level, text);
        }
        log.AddSink(fileSink);
        log.AddSink(consoleSink);
    }

    public string FilePath { get; }

    /// <summary>
    /// Opens the log file for appending and writes into it the lines the log already holds; throws the file
    /// system's exception when the folder refuses it.
    /// </summary>
    public static RunLog Open(Log log, string folder, TextWriter console)
    {
        var path = Path.Combine(folder, FileName);
        RotateIfLarge(path);
        // Not through a link: the log appends to its own file only.
        var stream = SafeFile.OpenWrite(path, FileMode.Append);
        return new RunLog(log, new StreamWriter(stream) { AutoFlush = true }, console, path);
    }

    /// <summary>Why the file stopped taking lines (a full disk), or null; the console still gets its warnings.</summary>
    public string? Failure { get; private set; }

    /// <summary>A log beyond this size at start-up is kept as tidechase.log.1 (replacing the one before) and a new one begun.</summary>
    public const long MaxBytes = 4 << 20;

    private static void RotateIfLarge(string path)
    {
        try
        {
            var info = new FileInfo(path);
            // A link or a pipe in its place is refused by the open that follows, not moved here.
            if (!info.Exists || info.LinkTarget != null || info.Length <= MaxBytes) return;
            File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Kept as it is: a large log is no reason not to play.
        }
    }

    private void WriteFile(LogLevel level, string text)
    {
        lock (file)
        {
            // A log that cannot be written must not end the session; the next line tries again.
            try
            {
                file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level,-7} {text}");
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (Failure != null) return;
                Failure = WriteFailure.Describe(ex);
            }
        }
        console.WriteLine($"warning: the log {FilePath} cannot be written ({Failure}); the game carries on.");
    }

    private void WriteConsole(LogLevel level, string text)
    {
        if (level == LogLevel.Info || consoleLines > ConsoleLineLimit) return;
        if (++consoleLines > ConsoleLineLimit)
        {
            console.WriteLine($"further warnings and errors only in {FilePath}");
            return;
        }
        int end = text.IndexOfAny(['\r', '\n']);
        console.WriteLine($"{(level == LogLevel.Error ? "error" : "warning")}: {(end < 0 ? text : text[..end])}");
    }

    public void Dispose()
    {
        log.RemoveSink(fileSink);
        log.RemoveSink(consoleSink);
        try { file.Dispose(); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
