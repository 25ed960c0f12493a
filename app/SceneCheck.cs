using System.Diagnostics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Tidechase.App;

/// <summary>
/// The start-up check of every scene of the build list, run on a worker thread while the game starts and the
/// window opens; <see cref="Wait"/> before the first frame rethrows its refusal on the main thread.
/// </summary>
public sealed class SceneCheck
{
    private readonly Task<double> task;
    private bool waited;

    private SceneCheck(Task<double> task) => this.task = task;

    public static SceneCheck Start(SceneFileSource scenes) => new(Task.Run(() =>
    {
        long start = Stopwatch.GetTimestamp();
        LevelListCheck.Run(scenes);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }));

    /// <summary>Waits for the check (once); a broken scene throws its <see cref="SceneLoadException"/> here.</summary>
    public bool Wait(Runtime runtime)
    {
        if (waited) return true;
        waited = true;
        long start = Stopwatch.GetTimestamp();
        double took = task.GetAwaiter().GetResult();
        runtime.Log.Info($"Scene data checked in {took:0} ms (the start-up waited {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms for it).");
        return true;
    }
}
