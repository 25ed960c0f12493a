/*
 * Checks levels from the command line and turns the outcome into an exit code. Run meters the
 * level list that LevelCheck reads from the scene source; RunGenerated has an EndlessMaker build
 * candidates and prove them with the autopilot, and keeps the first accepted one for each
 * position. Both load the scenes first and return CannotStart if that fails, then print a table,
 * hand the collected results to LevelChart and finish with a summary. Reason serves only the
 * second path, where it sorts refused candidates into kinds.
 */
using System.Diagnostics;
using System.Globalization;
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

    /// <summary>
    /// A null chart means no picture is drawn, and a null meter means default MeterSettings. The
    /// verdict joins the problems of the list itself with those of each entry, so a single one of
    /// either sort gives RunErrors.
    /// </summary>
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
        // An empty result list has nothing to plot. A picture that cannot be written is reported
        // on stderr but leaves the exit code to the problems gathered below.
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
        // Problems of the list as a whole count as one failed check, however many there are. With
        // no entries and a broken list this reads "1 of 1", since the total is raised to at least
        // 1.
        stderr.WriteLine($"tidechase: {results.Count(r => !r.Passed) + (check.ListProblems.Count > 0 ? 1 : 0)} of {Math.Max(1, results.Count)} checks failed.");
        return Program.RunErrors;
    }

    /// <summary>
    /// tidechase --check-levels --generated N [--seed S]: finds and proves levels 1 to N of run S as the game
    /// would, one line per candidate (refused ones with their reason), then the refusals by kind, the times, and a
    /// chart of the slack bands and win times down the run. Exit 1 when a position fell back to a hand-made entry.
    /// </summary>
    public static int RunGenerated(string? scenesFolder, int count, int seed, string? chart, TextWriter stdout, TextWriter stderr)
    {
        SceneFileSource source;
        try { source = new SceneFileSource(scenesFolder, GameAssembly.Catalog); }
        catch (Exception ex) when (ex is SceneLoadException or DirectoryNotFoundException)
        {
            stderr.WriteLine($"tidechase: {ex.Message}");
            return Program.CannotStart;
        }
        var c = CultureInfo.InvariantCulture;
        // Positions side by side, each proof's meter on its share of the cores; the same seeds as in the game.
        int positions = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        // The cores are divided among the positions worked on at once. With 16 cores, 4 positions
        // run side by side with 4 meter threads each; with 2 cores, one position gets both
        // threads; a single core still gives one of each.
        var meter = AutopilotProof.InGame with { Threads = Math.Max(1, Environment.ProcessorCount / positions) };
        var maker = new EndlessMaker(source.Prefabs, new AutopilotProof(source, meter), new[] { new Vector2Int(1, 0) });
        // Filled by the parallel loop, where each position writes only its own index, so no lock
        // is needed. Printing waits until the loop is over and then goes by index, which keeps the
        // table in run order whichever position finishes first.
        var tried = new List<EndlessCandidate>[count];
        var stages = new EndlessStage[count];
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = positions }, i =>
        {
            var mine = new List<EndlessCandidate>();
            for (int attempt = 0; attempt < EndlessRun.Tries; attempt++)
            {
                // The seed comes from the run's seed, the position counted from 1 and the attempt,
                // not from a shared random source, so the order in which threads get their turn
                // does not change what is tried.
                var candidate = maker.Try(EndlessMaker.LevelSeed(seed, i + 1, attempt), i + 1, default, out var scene);
                mine.Add(candidate);
                // The first accepted candidate settles the position and ends its attempts. Refused
                // ones stay in the list, because the table and the refusal counts need them.
                if (candidate.Accepted) { stages[i] = EndlessStage.Generated(candidate.Level, scene!); break; }
            }
            // The slot is still null only when every attempt was refused.
            stages[i] ??= EndlessStage.HandMade(i + 1, new Vector2Int(1, 0));
            tried[i] = mine;
        });
        // Processor time of the whole process across its threads, read before any printing, so it
        // can exceed the wall time several times over.
        double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;

        var reasons = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int refused = 0, fallbacks = 0;
        var proofMs = new List<double>();
        var loadMs = new List<double>();
        var shown = new List<LevelCheckResult>();
        stdout.WriteLine(LevelCheckResult.Header + "  look         made of");
        for (int i = 0; i < count; i++)
        {
            foreach (var t in tried[i])
            {
                // Null for a candidate that has no proof. Its row is then made from the position,
                // the level's name and the parse error instead of the meter's figures.
                var check = t.Proof?.Check;
                string what = string.Join(" ", t.Level.Segments);
                stdout.WriteLine(check != null
                    ? string.Format(c, "{0}  {1,-12} {2} rescuees, water {3:F2}: {4}", check, t.Level.Look, t.Level.Rescuees, t.Level.WaterUpSpeed, what)
                    : string.Format(c, "{0,2}  {1,-20} FAIL: {2}", i + 1, t.Level.Name, t.ParseError));
                // Generation is added to the proof's time, while loading is kept in a list of its
                // own. Candidates without a proof enter neither, so they do not pull the medians
                // down.
                if (t.Proof != null) { proofMs.Add(t.Proof.Milliseconds + t.GenerateMilliseconds); loadMs.Add(check!.LoadMilliseconds); }
                if (t.Accepted) continue;
                refused++;
                reasons[Reason(t)] = reasons.GetValueOrDefault(Reason(t)) + 1;
            }
            // A stage without a scene is taken as a hand-made entry; this count decides the exit
            // code.
            if (stages[i].Scene == null) fallbacks++;
            // The chart shows each position's accepted level, or its last refused one.
            if ((tried[i].LastOrDefault(t => t.Accepted) ?? tried[i].LastOrDefault(t => t.Proof != null))?.Proof?.Check is { } shownCheck) shown.Add(shownCheck);
        }
        int candidates = tried.Sum(t => t.Count);
        stdout.WriteLine("(play and slack in seconds after the tour; slack + : wins again at a longer wait; band: the run position's; " +
            string.Format(c, "the slack scanned by {0:0.##} s up to just past the band; {1} player-model seeds)", meter.SlackStep, meter.ModelSeeds));
        stdout.WriteLine();
        stdout.WriteLine(string.Format(c, "{0} levels of run {1}: {2} candidates, {3} refused, {4} positions fell back to a hand-made entry.", count, seed, candidates, refused, fallbacks));
        foreach (var (reason, n) in reasons) stdout.WriteLine(string.Format(c, "  refused {0,3} × {1}", n, reason));
        if (proofMs.Count > 0)
        {
            proofMs.Sort();
            // The median is the element at Count / 2 of the sorted times: with 4 candidates the
            // third smallest, with no averaging. CPU per level divides by the accepted positions,
            // or by 1 when every position fell back.
            stdout.WriteLine(string.Format(c, "Generating and proving one candidate: median {0:F0} ms, slowest {1:F0} ms (wall, {2} positions side by side, {3} meter threads each); " +
                "{4:F2} s of CPU per accepted level ({5:F1} s CPU over {6:F1} s wall in all); a generated level's load: median {7:F0} ms.",
                proofMs[proofMs.Count / 2], proofMs[^1], positions, meter.Threads, cpuSeconds / Math.Max(1, count - fallbacks),
                cpuSeconds, wall.Elapsed.TotalSeconds, loadMs.Order().ElementAt(loadMs.Count / 2)));
        }
        if (shown.Count > 0 && chart != null)
        {
            try
            {
                LevelChart.Save(shown, chart);
                stdout.WriteLine($"Chart of the curve: {Path.GetFullPath(chart)}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"tidechase: the chart cannot be written to {chart} ({ex.Message.TrimEnd('.')}).");
            }
        }
        // Refused candidates alone do not fail the run, as long as a later attempt filled the
        // position.
        return fallbacks == 0 ? 0 : Program.RunErrors;
    }

    /// <summary>
    /// Reduces a refusal to a short kind, so that problems differing only in their figures add up
    /// under one key. The parse error is tested first because the lines after it need a proof.
    /// </summary>
    private static string Reason(EndlessCandidate t)
    {
        if (t.ParseError != null) return "the scene does not load";
        var check = t.Proof!.Check;
        // Both sides of the band share the same problem text, so the slack itself tells them
        // apart: below MinSlack is too hard, anything else too easy.
        if (check.Figures?.Slack is float s && check.Problems.Any(p => p.Contains("is outside", StringComparison.Ordinal)))
            return s < check.Band.MinSlack ? "too hard (slack under the band)" : "too easy (slack over the band)";
        var problem = check.Problems.FirstOrDefault() ?? "";
        // The first match wins, so a longer phrase must stand before a shorter one it contains:
        // "the autopilot" placed ahead of "the autopilot lost" would swallow it. A problem that
        // matches none is returned whole and forms its own kind.
        foreach (var kind in new[] { "the player model wins", "plays", "who runs at once lost", "the autopilot lost", "standing still", "the autopilot", "starts under water", "no ground", "cancelled" })
            if (problem.Contains(kind, StringComparison.Ordinal)) return kind;
        return problem;
    }
}
