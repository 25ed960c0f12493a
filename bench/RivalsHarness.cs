using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Tidechase.Bench;

/// <summary>
/// What a rival costs: the rooftops race (level list entry 8, three rivals) with its rivals removed, kept, or
/// copied up to 10 and 30 (the copies start on a grid behind the first rival and place themselves from there, as rivals do), played by
/// the autopilot; 120 frames of warm-up after the start, then the median of 300 frames, each beside the yardstick
/// kernel. "--rounds N" repeats the whole set so later rounds run on fully optimised code.
/// </summary>
public static class RivalsHarness
{
    private static readonly int[] Counts = [0, 3, 10, 30];

    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--rounds");
        int rounds = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int r) ? r : 3;
        for (int round = 1; round <= rounds; round++)
        {
            var line = new List<string>();
            double none = 0;
            foreach (int n in Counts)
            {
                var (frame, kernel) = Measure(n);
                if (n == 0) none = frame;
                line.Add(n == 0 ? $"0: {frame,6:0.0} µs" : $"{n}: {frame,6:0.0} µs ({(frame - none) / n:0.00} µs each)");
                if (n == Counts[^1]) line.Add($"kernel {kernel:0.0} µs");
            }
            Console.WriteLine($"round {round}: " + string.Join("  ", line));
        }
        return 0;
    }

    private static (double Frame, double Kernel) Measure(int rivals)
    {
        using var level = new BenchLevel(entry: 8);
        SetRivals(level, rivals);
        for (int i = 0; i < 120; i++) level.Frame();
        return Yardstick.Medians(level.Frame, 300);
    }

    /// <summary>Removes or copies the level's rivals until there are that many.</summary>
    internal static void SetRivals(BenchLevel level, int rivals)
    {
        var existing = level.Runtime.FindObjectsOfType<CPUHuman>();
        if (existing.Count == 0) throw new InvalidOperationException("entry 8 has no rivals");
        var template = existing[0].SceneObject;
        for (int i = existing.Count; i < rivals; i++)
        {
            // Side by side on a 1.5 m grid behind the first rival, so that copies do not start inside each other.
            var copy = level.Runtime.Instantiate(template, template.Transform.Parent);
            copy.Transform.Position = template.Transform.Position + new Vector3((i % 6 - 2.5f) * 1.5f, 0, (i / 6) * 1.5f);
        }
        for (int i = existing.Count - 1; i >= rivals; i--) level.Runtime.Destroy(existing[i].SceneObject);
    }
}
