/*
 * Runs a LevelCheck over the scene source, printing results through a callback, and turns the
 * collected problems into exit code 0 or 1, or 2 when the source cannot be opened.
 */
using Tidechase.Engine;
using Tidechase.Game;

namespace Tidechase.App;

/// <summary>tidechase --check-levels: one line per entry of the level list, then a verdict; exit 1 when any entry fails.</summary>
public static class CheckLevelsCommand
{
    public static int Run(string? scenesFolder, TextWriter stdout, TextWriter stderr)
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

        var check = new LevelCheck(source);
        var results = check.Run(r => stdout.WriteLine(r.ToString()));
        // List-wide problems come first, then each entry's, prefixed with its index; the verdict
        // rests on this being empty.
        var problems = check.ListProblems.Concat(results.SelectMany(r => r.Problems.Select(p => $"entry {r.Index}: {p}"))).ToList();
        if (problems.Count == 0)
        {
            stdout.WriteLine($"{results.Count} entries checked: all pass.");
            return 0;
        }
        foreach (var p in problems) stderr.WriteLine($"tidechase: {p}");
        // List-wide problems add one failure however many there are: an empty list with two prints
        // "1 of 1".
        stderr.WriteLine($"tidechase: {results.Count(r => !r.Passed) + (check.ListProblems.Count > 0 ? 1 : 0)} of {Math.Max(1, results.Count)} checks failed.");
        return Program.RunErrors;
    }
}
