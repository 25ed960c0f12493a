namespace Tidechase.Bench;

/// <summary>
/// "profile ENTRY WARMUP FRAMES": loads a level entry as the level benches do, runs WARMUP frames, then FRAMES
/// frames, and prints the bytes allocated over the measured frames. Run it under a profiler (or twice with two
/// frame counts under callgrind and subtract) to see the steady-state frame without the harness's overhead.
/// </summary>
internal static class ProfileRun
{
    public static int Run(string[] args)
    {
        int entry = args.Length > 0 ? int.Parse(args[0]) : 0;
        int warmup = args.Length > 1 ? int.Parse(args[1]) : 120;
        int frames = args.Length > 2 ? int.Parse(args[2]) : 600;
        // A first run of the level fills the pools the process keeps between levels (as the benchmark's earlier
        // iterations do), so the measured run sees what a level played after another one sees.
        int firstRuns = int.TryParse(Environment.GetEnvironmentVariable("PROFILE_FIRST_RUNS"), out int r) ? r : 1;
        // PROFILE_RIVALS=N removes or copies the level's rivals until there are N (the rivals harness's way).
        int rivals = int.TryParse(Environment.GetEnvironmentVariable("PROFILE_RIVALS"), out int n) ? n : -1;
        for (int run = 0; run < firstRuns; run++)
            using (var first = new BenchLevel(entry))
            {
                if (rivals >= 0) RivalsHarness.SetRivals(first, rivals);
                for (int i = 0; i < warmup + frames; i++) first.Frame();
            }
        using var level = new BenchLevel(entry);
        if (rivals >= 0) RivalsHarness.SetRivals(level, rivals);
        for (int i = 0; i < warmup; i++) level.Frame();
        // PROFILE_ALLOC=1 lists each frame that allocates, to find what does.
        bool listAllocations = Environment.GetEnvironmentVariable("PROFILE_ALLOC") != null;
        long before = GC.GetAllocatedBytesForCurrentThread(), beforeAll = GC.GetTotalAllocatedBytes(precise: true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int allocatingFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            level.Frame();
            long a = GC.GetAllocatedBytesForCurrentThread() - b;
            if (a == 0) continue;
            allocatingFrames++;
            if (listAllocations) Console.WriteLine($"  frame {warmup + i}: {a} B");
        }
        double us = clock.Elapsed.TotalMilliseconds * 1000 / frames;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        long allThreads = GC.GetTotalAllocatedBytes(precise: true) - beforeAll;
        Console.WriteLine($"entry {entry}: {frames} frames after {warmup}: {us:F1} us/frame, {bytes} B ({(double)bytes / frames:F1} B/frame, {allocatingFrames} frames allocate; {allThreads} B on all threads)");
        return 0;
    }
}
