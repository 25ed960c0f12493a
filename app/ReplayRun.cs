using Tidechase.Engine;
using Tidechase.Engine.Raylib;
using Tidechase.Game;

namespace Tidechase.App;

/// <summary>tidechase --replay FILE: a recorded run played back, in the window or headless, to the same end.</summary>
internal static class ReplayRun
{
    public static int Start(RunOptions o, TextWriter stdout, TextWriter stderr)
    {
        ReplayInput replay;
        try { replay = ReplayInput.Load(o.Replay!, AppVersion.Text); }
        catch (ReplayException ex)
        {
            stderr.WriteLine($"tidechase: {ex.Message}");
            return Program.CannotStart;
        }
        // A replay plays in a folder of its own: its saved values must never touch the player's progress.
        var played = o with { Seed = replay.Header.Seed, Editor = replay.Header.Editor };
        return ScratchFolder.Run("tidechase-replay-", "the replay's log is", stderr, folder =>
            GameRun.InSaveFolder(played with { SaveDir = folder }, stdout, stderr,
                (runtime, store, saveFolder) => PlayBack(runtime, store, saveFolder, played, replay, stdout, stderr)));
    }

    /// <summary>Plays the run back from the progress it started with, printing each level's result as the autopilot does.</summary>
    private static int PlayBack(Runtime runtime, SettingsStore store, string folder, RunOptions o, ReplayInput replay, TextWriter stdout, TextWriter stderr)
    {
        var header = replay.Header;
        // The ads behave as in the recorded run, so its frames replay to the same end.
        using var hub = GameRun.Boot(runtime, o, new BootOptions
        {
            SaveFolder = folder, Store = store, Ints = header.Ints, Strings = header.Strings,
            Ads = RunOptions.AdsOf(header.LocalAds, header.ScriptedAds), Input = replay,
        });
        runtime.Input.Finger.Enabled = header.KeysSteer;
        runtime.Input.Finger.SteerWithW = header.SteerWithW;
        if (!replay.Complete) stderr.WriteLine($"tidechase: note: the replay stops after {replay.FrameCount} frames, where its run stopped without closing it.");
        var watch = new LevelResultWatch(runtime);
        watch.LevelPlayed += r => stdout.WriteLine(r.ToString());

        o.Check!.Wait(runtime);
        int exitCode = 0;
        if (o.Headless)
        {
            while (!replay.Finished)
            {
                runtime.Frame(replay.Step(runtime));
                watch.AfterFrame();
            }
        }
        else
        {
            var end = WindowHost.Run(runtime, GameRun.Window with
            {
                KeepInputSource = true,
                KeysSteer = header.KeysSteer,
                NextFrameTime = () => replay.Finished ? null : replay.Step(runtime),
                AfterFrame = _ => watch.AfterFrame(),
                ScreenshotPath = o.Screenshot,
            }, out var problem);
            exitCode = Program.ExitCode(end, problem, stderr);
        }
        stdout.WriteLine(GameRun.Summary(runtime));
        if (runtime.ExceptionCount > 0)
        {
            stderr.WriteLine($"tidechase: {runtime.ExceptionCount} errors while playing the replay (details in {Path.Combine(folder, RunLog.FileName)})");
            return Program.RunErrors;
        }
        return exitCode;
    }
}
