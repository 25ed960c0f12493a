using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Tidechase.App;

/// <summary>The game's version, as the version option prints it and the logs' first lines carry it.</summary>
public static class AppVersion
{
    /// <summary>"0.4.0" or, built from a git checkout, "0.4.0 (16940b2)".</summary>
    public static string Text { get; } = Read();

    private static string Read()
    {
        var info = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = info.IndexOf('+');
        if (plus < 0) return info;
        var commit = info[(plus + 1)..];
        return $"{info[..plus]} ({(commit.Length > 7 ? commit[..7] : commit)})";
    }
}

/// <summary>
/// How long the run took to show its first frame, and how long its frames took in the first seconds and after:
/// the figures a release is judged by (cold code runs slower until the runtime has optimised it).
/// </summary>
public sealed class StartupTimings
{
    private const int FramesPerSecond = 60;
    private readonly List<long> frameTicks = new(capacity: 60 * 60);
    // Methods the runtime had compiled when each second began: growth over a span means code was still being
    // compiled or re-optimised in it, so its frame times are warm-up, not the steady speed.
    private readonly long[] compiledAt = new long[61];
    private long frameStart;

    /// <summary>Milliseconds from the process's start to the end of its first frame, once it has been shown.</summary>
    public double? FirstFrameMs { get; private set; }

    public static double SinceProcessStartMs()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    public void BeginFrame() => frameStart = Stopwatch.GetTimestamp();

    /// <summary>The frame's picture is on the screen (a headless frame counts as shown when it ends).</summary>
    public void FrameShown() => FirstFrameMs ??= SinceProcessStartMs();

    public void EndFrame()
    {
        if (frameTicks.Count < frameTicks.Capacity)
        {
            if (frameTicks.Count % FramesPerSecond == 0) compiledAt[frameTicks.Count / FramesPerSecond] = System.Runtime.JitInfo.GetCompiledMethodCount();
            frameTicks.Add(Stopwatch.GetTimestamp() - frameStart);
            if (frameTicks.Count == frameTicks.Capacity) compiledAt[^1] = System.Runtime.JitInfo.GetCompiledMethodCount();
        }
        FrameShown();
    }

    /// <summary>Methods compiled between the starts of two seconds of frames; -1 when the run was shorter.</summary>
    public long CompiledBetween(int fromSecond, int toSecond)
    {
        if (toSecond * FramesPerSecond > frameTicks.Count) return -1;
        long end = toSecond * FramesPerSecond == frameTicks.Count ? System.Runtime.JitInfo.GetCompiledMethodCount() : compiledAt[toSecond];
        return end - compiledAt[fromSecond];
    }

    /// <summary>Mean frame time over frames [from, to), in microseconds; NaN when the run was shorter.</summary>
    public double MeanMicroseconds(int from, int to)
    {
        to = Math.Min(to, frameTicks.Count);
        if (to <= from) return double.NaN;
        long sum = 0;
        for (int i = from; i < to; i++) sum += frameTicks[i];
        return sum * 1e6 / Stopwatch.Frequency / (to - from);
    }

    /// <summary>
    /// One line: first frame, the first second, seconds 1–3, and seconds 10–20, the last marked as warm-up while
    /// the runtime still compiled code in it (a source build reaches its steady speed only after minutes of play);
    /// a figure the run was too short for (or that has no frames, such as the first frame of a run that showed
    /// none) says so.
    /// </summary>
    public string Summary()
    {
        long late = CompiledBetween(10, 20);
        string warm = late > 0 ? string.Format(CultureInfo.InvariantCulture, " (still warm-up: {0} methods compiled in them)", late)
            : late == 0 ? " (nothing compiled in them)" : "";
        return $"first frame {(FirstFrameMs is double ms ? ms.ToString("F0", CultureInfo.InvariantCulture) + " ms after start" : "not shown")}; "
            + $"frame time {Micro(0, FramesPerSecond)} in the first second, {Micro(FramesPerSecond, 3 * FramesPerSecond)} in seconds 1–3, "
            + $"{Micro(10 * FramesPerSecond, 20 * FramesPerSecond)} in seconds 10–20{warm}";
    }

    private string Micro(int from, int to)
    {
        double us = MeanMicroseconds(from, to);
        return double.IsNaN(us) ? "none (too few frames)" : us.ToString("F0", CultureInfo.InvariantCulture) + " µs";
    }
}
