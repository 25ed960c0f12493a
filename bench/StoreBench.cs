using System.Diagnostics;
using Tidechase.Engine;
using Tidechase.Engine.Raylib;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Tidechase.Bench;

/// <summary>
/// The store's cost in the window: the real first level on its start screen, unthrottled frame times at 540 x 960
/// with the store closed and then open (its preview and icons are three extra cameras over the UI), and the time to
/// load the level scene, which now carries the store's models. Names given as arguments ("Icon Camera", "Grid") are
/// switched off once the store is open, to see what costs what.
/// </summary>
public static class StoreHarness
{
    public static int Run(string[] args)
    {
        int frames = 400, warmup = 120;
        // "--shot FILE" saves the last frame (the store open); "--frames N" times N frames of each state.
        string? shot = null;
        int at = Array.IndexOf(args, "--shot");
        if (at >= 0 && at + 1 < args.Length) { shot = args[at + 1]; args = args.Where((_, i) => i != at && i != at + 1).ToArray(); }
        at = Array.IndexOf(args, "--frames");
        if (at >= 0 && at + 1 < args.Length) { frames = int.Parse(args[at + 1]); args = args.Where((_, i) => i != at && i != at + 1).ToArray(); }
        if (!WindowHost.DisplayAvailable(out var why)) { Console.Error.WriteLine($"store: {why}"); return 2; }
        string folder = Path.Combine(Path.GetTempPath(), "tidechase-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var runtime = new Runtime(seed: 1) { IsEditor = true };
            using var store = SettingsStore.Open(folder, runtime.Log);
            using var hub = GameBoot.Start(runtime, new BootOptions { SaveFolder = folder, Store = store, LoopCount = 1 });
            for (int i = 0; i < 10; i++) runtime.Frame(1 / 60.0);

            // Loads of the level scene, after a few to warm the code up.
            var loads = new List<double>();
            int level = runtime.Scenes.ActiveScene.BuildIndex;
            for (int i = 0; i < 25; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                runtime.Scenes.LoadSceneNow(level);
                if (i >= 5) loads.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            runtime.Frame(1 / 60.0);
            loads.Sort();
            Console.WriteLine($"level scene load      : {loads[loads.Count / 2]:0.00} ms median, {loads[^1]:0.00} ms worst of {loads.Count}");

            var closed = new List<double>(frames);
            var open = new List<double>(frames);
            long bytes0 = 0, bytes = 0;
            long t = 0;
            // Processor time of the whole process, the software renderer's threads too.
            TimeSpan cpuClosed = default, cpuOpen = default;
            var code = WindowHost.Run(runtime, new WindowOptions
            {
                Frames = 2 * (warmup + frames), VSync = false, TargetFps = 0, Sound = false,
                // A fixed step, not the real clock: the same frames whatever the machine's speed.
                NextFrameTime = () => 1 / 60.0, ScreenshotPath = shot,
                AfterFrame = c =>
                {
                    long now = Stopwatch.GetTimestamp();
                    int f = c.Frame;
                    if (f > warmup && f <= warmup + frames) closed.Add(Stopwatch.GetElapsedTime(t, now).TotalMilliseconds);
                    if (f == warmup) cpuClosed = -Cpu();
                    if (f == warmup + frames) cpuClosed += Cpu();
                    if (f == 2 * warmup + frames) cpuOpen = -Cpu();
                    if (f == 2 * (warmup + frames)) cpuOpen += Cpu();
                    if (f == warmup + frames) UIStoreManager.Instance.SceneObject.Transform.Parent!.Find("Store Button")!
                        .SceneObject.GetComponent<UIStoreButton>()!.OnClick();
                    if (f == warmup + frames + 2) SwitchOff(runtime, args);
                    if (f == 2 * warmup + frames) bytes0 = GC.GetAllocatedBytesForCurrentThread();
                    if (f > 2 * warmup + frames) open.Add(Stopwatch.GetElapsedTime(t, now).TotalMilliseconds);
                    if (f == 2 * (warmup + frames)) bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
                    t = now;
                },
            });
            if (code != WindowEnd.Closed) return 1;
            Console.WriteLine($"window, store closed  : {Median(closed):0.00} ms median, {closed.Average():0.00} ms mean, {cpuClosed.TotalMilliseconds / frames:0.00} ms processor");
            Console.WriteLine($"window, store open    : {Median(open):0.00} ms median, {open.Average():0.00} ms mean, {cpuOpen.TotalMilliseconds / frames:0.00} ms processor, {(double)bytes / open.Count:0.0} bytes per frame");
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void SwitchOff(Runtime runtime, string[] names)
    {
        foreach (var cam in runtime.FindObjectsOfType<Camera>())
            if (names.Contains(cam.SceneObject.Name)) cam.SceneObject.SetActive(false);
        foreach (var name in names)
            UIStoreManager.Instance.SceneObject.Transform.Find(name)?.SceneObject.SetActive(false);
    }

    private static TimeSpan Cpu() => Process.GetCurrentProcess().TotalProcessorTime;

    private static double Median(List<double> ms)
    {
        var sorted = ms.OrderBy(x => x).ToArray();
        return sorted[sorted.Length / 2];
    }
}
