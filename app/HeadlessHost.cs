using Tidechase.Engine;

namespace Tidechase.App;

/// <summary>Runs frames without a window at a fixed frame time, so that a run with the same seed and input repeats exactly.</summary>
public static class HeadlessHost
{
    public const double FrameTime = 1 / 60.0;

    public static void Run(Runtime runtime, int frames, StartupTimings? timings = null)
    {
        for (int i = 0; i < frames; i++) Frame(runtime, timings);
    }

    /// <summary>One frame, timed when timings are asked for (its end-of-frame scene load apart, as in the window).</summary>
    public static void Frame(Runtime runtime, StartupTimings? timings)
    {
        timings?.BeginFrame();
        runtime.Update(FrameTime);
        timings?.FrameShown();
        runtime.EndFrame();
        timings?.EndFrame();
    }
}
