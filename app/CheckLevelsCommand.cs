using Tidechase.Engine;
using Tidechase.Game;

namespace Tidechase.App;

/// <summary>
/// tidechase --check-levels: the meter's table, one line per entry of the level list, a chart of the curve, then a
/// verdict; exit 1 when any entry fails or leaves its band.
/// </summary>
public static class CheckLevelsCommand
{
    public const string DefaultChart = "level-curve.png";

    public static int Run(string? scenesFolder, string? chart, TextWriter stdout, TextWriter stderr, MeterSettings? meter = null)
    {
        SceneFileSource source;
        try
        {
            source = new SceneFileSource(scenesFolder, GameAssembly.Catalog);
        }
        catch (Exception ex) when (ex is SceneLoadException or DirectoryNotFoundException)
        {
            stderr.WriteLine($"tidechase: {ex.Message}");
            return Program.CannotStart;
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var check = new LevelCheck(source) { Meter = meter ?? new MeterSettings() };
        stdout.WriteLine(LevelCheckResult.Header);
        var results = check.Run(r => stdout.WriteLine(r.ToString()));
        stdout.WriteLine($"(play and slack in seconds after the tour; slack + : wins again at a longer wait; still lost at: the first loss of a run touching nothing, over the seeds; seeds: the autopilot's; {clock.Elapsed.TotalSeconds:F0} s on {check.Meter.Threads} threads)");
        if (results.Count > 0 && chart != null)
        {
            try
            {
                LevelChart.Save(results, chart);
                stdout.WriteLine($"Chart of the curve: {Path.GetFullPath(chart)}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"tidechase: the chart cannot be written to {chart} ({ex.Message.TrimEnd('.')}).");
            }
        }
        var problems = check.ListProblems.Concat(results.SelectMany(r => r.Problems.Select(p => $"entry {r.Index}: {p}"))).ToList();
        if (problems.Count == 0)
        {
            stdout.WriteLine($"{results.Count} entries checked: all pass.");
            return 0;
        }
        foreach (var p in problems) stderr.WriteLine($"tidechase: {p}");
        stderr.WriteLine($"tidechase: {results.Count(r => !r.Passed) + (check.ListProblems.Count > 0 ? 1 : 0)} of {Math.Max(1, results.Count)} checks failed.");
        return Program.RunErrors;
    }
}
