using System.Diagnostics;
using System.Globalization;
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

    /// <summary>
    /// tidechase --check-levels --generated N [--seed S]: finds and proves levels 1 to N of run S as the game
    /// would, one line per candidate (refused ones with their reason), then the refusals by kind, the times, and a
    /// chart of the slack bands and win times down the run. Exit 1 when a position fell back to a hand-made entry.
    /// </summary>
    public static int RunGenerated(string? scenesFolder, int count, int seed, TextWriter stdout, TextWriter stderr)
    {
        SceneFileSource source;
        try { source = new SceneFileSource(scenesFolder, GameAssembly.Catalog); }
        catch (Exception ex) when (ex is SceneLoadException or DirectoryNotFoundException)
        {
            stderr.WriteLine($"tidechase: {ex.Message}");
            return Program.CannotStart;
        }
        var c = CultureInfo.InvariantCulture;
        var maker = new EndlessMaker(source.Prefabs, new AutopilotProof(source), new[] { new Vector2Int(1, 0) });
        var tried = new List<EndlessCandidate>[count];
        var stages = new EndlessStage[count];
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        // The positions are independent: proved side by side, printed in order.
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, i =>
        {
            var mine = new List<EndlessCandidate>();
            for (int attempt = 0; attempt < EndlessRun.Tries; attempt++)
            {
                var candidate = maker.Try(EndlessMaker.LevelSeed(seed, i + 1, attempt), i + 1, default, out var scene);
                mine.Add(candidate);
                if (candidate.Accepted) { stages[i] = EndlessStage.Generated(candidate.Level, scene!); break; }
            }
            stages[i] ??= EndlessStage.HandMade(i + 1, new Vector2Int(1, 0));
            tried[i] = mine;
        });
        double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;

        var reasons = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int refused = 0, fallbacks = 0;
        var proofMs = new List<double>();
        var loadMs = new List<double>();
        for (int i = 0; i < count; i++)
        {
            foreach (var t in tried[i])
            {
                var check = t.Proof?.Check;
                string what = string.Join(" ", t.Level.Segments);
                stdout.WriteLine(check != null
                    ? string.Format(c, "{0}  {1,-12} rescuees {2}  water {3:F2}  {4}", check, t.Level.Look, t.Level.Rescuees, t.Level.WaterUpSpeed, what)
                    : string.Format(c, "{0,2}  {1,-20} FAIL: {2}", i + 1, t.Level.Name, t.ParseError));
                if (t.Proof != null) { proofMs.Add(t.Proof.Milliseconds + t.GenerateMilliseconds); loadMs.Add(check!.LoadMilliseconds); }
                if (t.Accepted) continue;
                refused++;
                reasons[Reason(t)] = reasons.GetValueOrDefault(Reason(t)) + 1;
            }
            if (stages[i].Scene == null) fallbacks++;
        }
        int candidates = tried.Sum(t => t.Count);
        stdout.WriteLine();
        stdout.WriteLine(string.Format(c, "{0} levels of run {1}: {2} candidates, {3} refused, {4} positions fell back to a hand-made entry.", count, seed, candidates, refused, fallbacks));
        foreach (var (reason, n) in reasons) stdout.WriteLine(string.Format(c, "  refused {0,3} × {1}", n, reason));
        if (proofMs.Count > 0)
        {
            proofMs.Sort();
            stdout.WriteLine(string.Format(c, "Generating and proving one candidate: median {0:F0} ms, slowest {1:F0} ms (wall, on {2} threads side by side); " +
                "{3:F2} s of CPU per accepted level ({4:F1} s CPU over {5:F1} s wall in all); a generated level's load: median {6:F0} ms.",
                proofMs[proofMs.Count / 2], proofMs[^1], Math.Clamp(Environment.ProcessorCount / 2, 1, 4), cpuSeconds / Math.Max(1, count - fallbacks),
                cpuSeconds, wall.Elapsed.TotalSeconds, loadMs.Order().ElementAt(loadMs.Count / 2)));
        }
        Chart(stages, tried, stdout);
        return fallbacks == 0 ? 0 : Program.RunErrors;
    }

    private static string Reason(EndlessCandidate t)
    {
        if (t.ParseError != null) return "the scene does not load";
        var problem = t.Proof!.Check.Problems.FirstOrDefault() ?? "";
        foreach (var kind in new[] { "too hard", "too easy", "standing still", "the autopilot won in", "the autopilot", "starts under water", "no ground" })
            if (problem.Contains(kind, StringComparison.Ordinal)) return kind;
        return problem;
    }

    /// <summary>One row per position: the slack band asked for and the autopilot's win time, as bars.</summary>
    private static void Chart(EndlessStage[] stages, List<EndlessCandidate>[] tried, TextWriter stdout)
    {
        var c = CultureInfo.InvariantCulture;
        stdout.WriteLine();
        stdout.WriteLine("level  slack band (s)                 autopilot's win (s)");
        for (int i = 0; i < stages.Length; i++)
        {
            var accepted = tried[i].LastOrDefault(t => t.Accepted);
            var band = accepted?.Proof!.Check.SlackBand;
            string slack = band is var (lo, hi)
                ? new string(' ', (int)MathF.Round(lo * 2)) + new string('#', Math.Max(1, (int)MathF.Round((hi - lo) * 2))) : "(hand-made)";
            string win = accepted?.Proof!.Check.WinSeconds is float w ? new string('=', (int)MathF.Round(w / 2)) + string.Format(c, " {0:F1}", w) : "";
            stdout.WriteLine(string.Format(c, "{0,5}  {1,-30} {2}", i + 1, slack, win));
        }
    }
}
