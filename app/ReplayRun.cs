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
        // The file stays open while it plays.
        try { replay = ReplayInput.Load(o.Replay!, AppVersion.Text); }
        catch (ReplayException ex)
        {
            stderr.WriteLine($"tidechase: {ex.Message}");
            return Program.CannotStart;
        }
        // A replay plays in a folder of its own: its saved values must never touch the player's progress.
        var played = o with { Seed = replay.Header.Seed, Editor = replay.Header.Editor };
        using (replay)
            return ScratchFolder.Run("tidechase-replay-", "the replay's log is", stderr, folder =>
                GameRun.InSaveFolder(played with { SaveDir = folder }, stdout, stderr,
                    (runtime, store, saveFolder, _) => PlayBack(runtime, store, saveFolder, played, replay, stdout, stderr)));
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
        ReplayNotes.Before(replay, stderr);
        var watch = new LevelResultWatch(runtime);
        watch.LevelPlayed += r => stdout.WriteLine(r.ToString());

        o.Check!.Wait(runtime);
        int exitCode = 0;
        if (o.Headless)
        {
            try
            {
                // --frames stops a replay early, so a moment of it can be looked at.
                for (int n = 0; !replay.Finished && (!o.FramesGiven || n < o.Frames); n++)
                {
                    runtime.Frame(replay.Step(runtime));
                    watch.AfterFrame();
                }
            }
            catch (ReplayException ex)
            {
                stderr.WriteLine($"tidechase: {ex.Message}");
                return Program.CannotStart;
            }
        }
        else
        {
            var windowEnd = WindowHost.Run(runtime, GameRun.Window with
            {
                KeepInputSource = true,
                KeysSteer = header.KeysSteer,
                Frames = o.FramesGiven ? o.Frames : 0,
                NextFrameTime = () => replay.Finished ? null : replay.Step(runtime),
                AfterFrame = _ => watch.AfterFrame(),
                ScreenshotPath = o.Screenshot,
            }, out var problem);
            exitCode = Program.ExitCode(windowEnd, problem, stderr);
        }
        ulong end = runtime.StateHash();
        // A replay stopped early by --frames has no recorded end to meet.
        if (!replay.Finished)
            stdout.WriteLine($"{GameRun.Summary(runtime)}; stopped before the recorded end");
        else
        {
            stdout.WriteLine($"{GameRun.Summary(runtime)}; {ReplayNotes.Ending(replay, end)}");
            if (ReplayNotes.Differs(replay, end, stderr) && exitCode == 0) exitCode = Program.RunErrors;
        }
        if (runtime.ExceptionCount > 0)
        {
            stderr.WriteLine($"tidechase: {runtime.ExceptionCount} errors while playing the replay (details in {Path.Combine(folder, RunLog.FileName)})");
            return Program.RunErrors;
        }
        return exitCode;
    }
}
