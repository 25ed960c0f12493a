namespace Tidechase.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log: lines go to every sink and the last few are kept for inspection.</summary>
public sealed class Log
{
    private readonly List<Action<LogLevel, string>> sinks = new();
    private readonly Queue<(LogLevel Level, string Text)> recent = new();
    private const int RecentCapacity = 256;

    /// <summary>The last 256 lines, oldest first.</summary>
    public IEnumerable<(LogLevel Level, string Text)> Recent => recent;

    public void AddSink(Action<LogLevel, string> sink) => sinks.Add(sink);
    public void RemoveSink(Action<LogLevel, string> sink) => sinks.Remove(sink);

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        if (recent.Count == RecentCapacity) recent.Dequeue();
        recent.Enqueue((level, text));
        foreach (var sink in sinks) sink(level, text);
    }

    /// <summary>Number of kept lines that contain the given text.</summary>
    public int Count(string contains, LogLevel? level = null)
    {
        int n = 0;
        foreach (var (l, t) in recent)
            if ((level == null || l == level) && t.Contains(contains, StringComparison.Ordinal)) n++;
        return n;
    }
}
