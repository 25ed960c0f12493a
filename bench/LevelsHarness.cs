using System.Diagnostics;
using Tidechase.Engine;
using Tidechase.Engine.Raylib;
using Tidechase.Game;

namespace Tidechase.Bench;

/// <summary>
/// Every level scene of the build, measured the same way: the scene load (median of repeated loads after a
/// warm-up load), the headless frame of its first list entry in steady play (the autopilot runs 3 s, then 600
/// frames are timed), and, for the scene with the slowest headless frame (or the entry "--window-entry N" names),
/// the window frame at 540 × 960 with vsync off and no frame cap; "--no-window" leaves the window out. The window
/// run steps a fixed 1/60 s per frame from seed 1, so two builds measured this way draw the same frames;
/// "--window-only" skips the table (for runs of two builds taken in turn), "--shot FILE" saves the last frame, "--window-frames N" times N frames after 2 s of play (900 by default).
/// Run under a display for the window figure:
/// <c>xvfb-run -a dotnet run -c Release --project bench -- levels</c>.
/// </summary>
public static class LevelsHarness
{
    public static int Run(string[] args)
    {
        var source = new SceneFileSource(null, GameAssembly.Catalog);
        var list = FirstEntryOfEachScene(source);
        int shotAt = Array.IndexOf(args, "--shot");
        string? shot = shotAt >= 0 && shotAt + 1 < args.Length ? args[shotAt + 1] : null;
        if (args.Contains("--window-only")) list = list.Take(0).ToList();
        else Console.WriteLine("scene          entry  renderers  triangles  colliders  load median  headless frame  allocated");
        (int Entry, string Scene, double Us) heaviest = (-1, "", 0);
        foreach (var (scene, entry) in list)
        {
            double load = MedianLoad(entry);
            using var level = new BenchLevel(entry);
            var all = level.Runtime.FindObjectsOfType<MeshRenderer>();
            int renderers = all.Count;
            long triangles = all.Sum(r => (long)(r.Mesh?.Triangles.Length ?? 0) / 3);
            int colliders = level.Runtime.FindObjectsOfType<Collider>().Count;
            for (int i = 0; i < 180; i++) level.Frame();
            const int frames = 600;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) level.Frame();
            double us = clock.Elapsed.TotalMicroseconds / frames;
            double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes0) / frames;
            Console.WriteLine($"{scene,-14} {entry,5}  {renderers,9}  {triangles,9}  {colliders,9}  {load,8:0.0} ms  {us,10:0.0} µs  {bytes,6:0} B/frame");
            if (us > heaviest.Us) heaviest = (entry, scene, us);
        }

        if (args.Contains("--no-window")) return 0;
        // "--window-entry N" measures that entry's window frame instead of the slowest headless one.
        int at = Array.IndexOf(args, "--window-entry");
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int chosen))
            heaviest = (chosen, list.FirstOrDefault(e => e.Entry == chosen).Scene ?? $"entry {chosen}", 0);
        if (!WindowHost.DisplayAvailable(out var why)) { Console.Error.WriteLine($"levels: no window figure: {why}"); return 0; }
        if (heaviest.Entry < 0) { Console.Error.WriteLine("levels: --window-only needs --window-entry N"); return 2; }
        int framesAt = Array.IndexOf(args, "--window-frames");
        int windowFrames = framesAt >= 0 && framesAt + 1 < args.Length && int.TryParse(args[framesAt + 1], out int f) && f > 0 ? f : 900;
        var w = MeasureWindow(heaviest.Entry, shot, windowFrames);
        Console.WriteLine($"window, {heaviest.Scene} (entry {heaviest.Entry}), 540 x 960 unthrottled: {w.Mean:0.00} ms mean, {w.Median:0.00} ms median, {w.P95:0.00} ms p95, {w.CpuMs:0.00} ms processor time per frame; {w.Stats.DrawCalls} draw calls, {w.Stats.Culled} culled");
        return 0;
    }

    private static List<(string Scene, int Entry)> FirstEntryOfEachScene(SceneFileSource source)
    {
        // The init scene's list, read through a real start-up.
        using var level = new BenchLevel(0);
        var entries = GameManager.Instance.LevelList;
        var seen = new HashSet<int>();
        var list = new List<(string, int)>();
        for (int i = 0; i < entries.Count; i++)
        {
            int scene = entries[i].Scene.BuildIndexIn(source);
            if (seen.Add(scene)) list.Add((source.SceneName(scene), i));
        }
        return list;
    }

    /// <summary>The level scene's own load (LoadSceneNow of its build index) in a started game, warm, median of 9.</summary>
    private static double MedianLoad(int entry)
    {
        using var level = new BenchLevel(entry);
        int index = level.Runtime.Scenes.ActiveScene.BuildIndex;
        var ms = new List<double>();
        for (int i = 0; i < 10; i++)
        {
            var clock = Stopwatch.StartNew();
            level.Runtime.Scenes.LoadSceneNow(index);
            ms.Add(clock.Elapsed.TotalMilliseconds);
            level.Frame();
        }
        ms.RemoveAt(0);
        ms.Sort();
        return ms[ms.Count / 2];
    }

    private sealed record WindowFigure(double Mean, double Median, double P95, double CpuMs, RenderStats Stats);

    private static WindowFigure MeasureWindow(int entry, string? shot, int frames)
    {
        using var level = new BenchLevel(entry);
        const int warmup = 120;
        var ms = new List<double>(frames);
        long t0 = 0;
        TimeSpan cpu0 = default, cpu = default;
        RenderStats stats = default;
        var code = WindowHost.Run(level.Runtime, new WindowOptions
        {
            Frames = warmup + frames, VSync = false, TargetFps = 0, KeepInputSource = true, Sound = false,
            // A fixed step, not the real clock: the same frames whatever the machine's speed.
            NextFrameTime = () => 1 / 60.0, ScreenshotPath = shot,
            AfterFrame = c =>
            {
                long now = Stopwatch.GetTimestamp();
                if (c.Frame > warmup) ms.Add(Stopwatch.GetElapsedTime(t0, now).TotalMilliseconds);
                // Processor time of the whole process (the software renderer's threads too): on a loaded machine it
                // varies less than the wall clock.
                if (c.Frame == warmup) cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                if (c.Frame == warmup + frames) { stats = c.Stats; cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0; }
                t0 = now;
            },
        });
        if (code != WindowEnd.Closed) throw new InvalidOperationException($"window run failed ({code})");
        var sorted = ms.OrderBy(x => x).ToArray();
        return new WindowFigure(ms.Average(), sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)], cpu.TotalMilliseconds / frames, stats);
    }
}
