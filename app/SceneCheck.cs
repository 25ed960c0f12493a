using System.Diagnostics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Tidechase.App;

/// <summary>
/// The scenes folder's opening and the start-up check of every scene of the build list, run on a worker thread
/// from the moment the command starts, beside the option parsing, the set-up and the window's opening;
/// <see cref="Wait"/> before the first frame rethrows its refusal on the main thread.
/// </summary>
public sealed class SceneCheck : IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private readonly TaskCompletionSource<SceneFileSource> opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task<double> task;
    private bool waited;

    private SceneCheck(string? scenesFolder)
    {
        var token = cancel.Token;
        var done = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        task = done.Task;
        // A thread of its own: the first task on the pool would wait for the pool's own start.
        new Thread(() =>
        {
            try
            {
                SceneFileSource scenes;
                try { scenes = Open(scenesFolder); }
                catch (Exception ex) { opened.SetException(ex); throw; }
                opened.SetResult(scenes);
                long start = Stopwatch.GetTimestamp();
                LevelListCheck.Run(scenes, token);
                done.SetResult(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            catch (Exception ex) { done.SetException(ex); }
        }) { IsBackground = true, Name = "scene check" }.Start();
    }

    /// <summary>Starts opening the scenes folder (null: the one beside the binaries or above) and checking it.</summary>
    public static SceneCheck Start(string? scenesFolder) => new(scenesFolder);

    /// <summary>The opened build list; a missing folder or a broken build.json throws its <see cref="SceneLoadException"/> here.</summary>
    public SceneFileSource Scenes => opened.Task.GetAwaiter().GetResult();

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

    /// <summary>Stops a check nobody will wait for (the command printed its help, or could not start).</summary>
    public void Dispose()
    {
        if (!task.IsCompleted) cancel.Cancel();
    }

    private static SceneFileSource Open(string? folder)
    {
        try
        {
            return new SceneFileSource(folder, GameAssembly.Catalog);
        }
        catch (DirectoryNotFoundException ex)
        {
            // An installation without its scene files cannot start; say which folder was looked for.
            throw new SceneLoadException("scenes/build.json", null, null, ex.Message, ex);
        }
    }
}
