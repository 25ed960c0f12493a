using Tidechase.Engine;
using Tidechase.Engine.Raylib;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Tidechase.App;

/// <summary>One run of the game: its save folder, store and log, the boot, and the host that plays it.</summary>
internal static class GameRun
{
    private const int AutopilotFrameLimit = 60 * 60 * 60;

    /// <summary>Plays the game as the options ask: in the window, headless, under the autopilot or the monkey.</summary>
    public static int Start(RunOptions o, TextWriter stdout, TextWriter stderr) =>
        InSaveFolder(o, stdout, stderr, (runtime, store, folder, log) => Play(runtime, store, folder, o, new SaveTrouble(runtime, store, log), stdout, stderr));

    /// <summary>
    /// Opens the save folder, its store and the run's log, and runs the body there; an unusable folder or a broken
    /// scene is a refusal to start (<see cref="Program.CannotStart"/>), anything unexpected a run error.
    /// </summary>
    public static int InSaveFolder(RunOptions o, TextWriter stdout, TextWriter stderr, Func<Runtime, SettingsStore, string, RunLog, int> body)
    {
        string folder;
        try
        {
            folder = SaveFolder.Prepare(o.SaveDir ?? SaveFolder.Default());
        }
        catch (SaveFolderException ex)
        {
            stderr.WriteLine($"tidechase: {ex.Message}");
            return Program.CannotStart;
        }

        var runtime = new Runtime(o.Seed) { IsEditor = o.Editor };
        runtime.Log.Info($"Tidechase {AppVersion.Text} starting: save folder {folder}, seed {o.Seed}{(o.Editor ? ", editor mode" : "")}{(o.Headless ? ", headless" : "")}.");
        // The store takes the folder's lock: a refused second copy must not write into the first one's log, so
        // the log file opens only after it (and then gets the lines the store wrote meanwhile).
        SettingsStore store;
        try
        {
            store = SettingsStore.Open(folder, runtime.Log);
        }
        catch (SaveFolderException ex)
        {
            stderr.WriteLine($"tidechase: {ex.Message}");
            return Program.CannotStart;
        }
        using (store)
        {
            RunLog log;
            try
            {
                log = RunLog.Open(runtime.Log, folder, stderr);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"tidechase: The save folder '{folder}' cannot be written ({ex.Message.TrimEnd('.', ' ')}).");
                return Program.CannotStart;
            }
            using (log)
            {
                try
                {
                    return body(runtime, store, folder, log);
                }
                catch (SceneLoadException ex)
                {
                    runtime.Log.Info(ex.ToString());
                    stderr.WriteLine($"tidechase: {ex.Message}");
                    return Program.CannotStart;
                }
                catch (Exception ex)
                {
                    runtime.Log.Info($"Unexpected failure: {ex}");
                    stderr.WriteLine($"tidechase: unexpected failure: {FirstLine(ex.Message)} (details in {log.FilePath})");
                    return Program.RunErrors;
                }
            }
        }
    }

    /// <summary>
    /// The game's boot with the run's scene check: the check's source, and, when the start-up scene fails to
    /// load, the check's clearer refusal (naming file, object and field) as the one reported.
    /// </summary>
    public static ServiceHub Boot(Runtime runtime, RunOptions o, BootOptions boot)
    {
        var check = o.Check ?? throw new InvalidOperationException("the scene check was not started");
        // Only this run: the saved sound setting stays as the player left it.
        if (o.Mute) runtime.Audio.Muted = true;
        try
        {
            // A headless run is scripted: nobody waits on its start screen, so it proves endless levels only when asked.
            return GameBoot.Start(runtime, boot with { Scenes = check.Scenes, Version = AppVersion.Text, Endless = true,
                DailyDay = DailyTide.DayNumber(DateOnly.FromDateTime(DateTime.Now)), ProveAhead = !o.Headless });
        }
        catch
        {
            check.Wait(runtime);
            throw;
        }
    }

    private static int Play(Runtime runtime, SettingsStore store, string folder, RunOptions o, SaveTrouble trouble, TextWriter stdout, TextWriter stderr)
    {
        var check = o.Check!;
        string replayPath = o.Record ?? Path.Combine(folder, Program.LastRunReplay);
        // Saved before the recording starts, so the replay starts the same run.
        if (o.EndlessSeed is int endless) store.SetInt(SaveDataManager.EndlessStartKey, endless);
        using var recorder = StartRecording(runtime, store, o, replayPath);
        trouble.Watch(recorder);

        Autopilot? pilot = null;
        if (o.Autopilot)
        {
            pilot = new Autopilot(runtime);
            pilot.LevelPlayed += r => stdout.WriteLine(r.ToString());
        }
        using var hub = Boot(runtime, o, new BootOptions { SaveFolder = folder, Store = store, Ads = o.Ads, Input = pilot });
        if (o.Level is int entry)
        {
            // Before the first frame, where the game manager reads the saved entry: a wrong number is refused,
            // never quietly reset to the start.
            int entries = runtime.FindObjectOfType<GameManager>()?.LevelList.Count ?? 0;
            if (entry >= entries)
            {
                stderr.WriteLine($"tidechase: --level {entry}: the level list has {entries} entries (0 to {entries - 1}).");
                return Program.CannotStart;
            }
            store.SetInt(SaveDataManager.CurrentLevelKey, entry);
        }

        if (o.Watch) LevelWatch.Attach(runtime);

        var timings = new StartupTimings();
        int exitCode;
        if (o.Monkey is double seconds)
        {
            check.Wait(runtime);
            exitCode = MonkeyRun.Play(runtime, seconds, o.Seed, stdout, stderr);
        }
        else if (o.Headless && pilot != null && !o.FramesGiven)
        {
            check.Wait(runtime);
            // Until every entry of the list has been played once (an hour of game time at most).
            for (int i = 0; i < AutopilotFrameLimit && !pilot.HasPlayedList; i++) HeadlessHost.Frame(runtime, timings);
            exitCode = 0;
        }
        else if (o.Headless)
        {
            check.Wait(runtime);
            HeadlessHost.Run(runtime, o.Frames, timings);
            stdout.WriteLine(Summary(runtime));
            exitCode = 0;
        }
        else
        {
            // The window waits for the check before its first frame, so the check runs while it opens.
            exitCode = RunWindow(runtime, o, timings, check, stderr);
        }

        runtime.Log.Info($"Timings: {timings.Summary()}.");
        if (o.Timings) stdout.WriteLine(timings.Summary());

        // The replay's end is its last write: whether it failed too belongs in the account.
        recorder?.Finish(runtime.StateHash());
        recorder?.Dispose();
        if (recorder?.ReachedCap == true)
            runtime.Log.Info($"This run's replay stops after {recorder.Frames} frames: {recorder.Path} keeps a run up to {recorder.MaxBytes / (1 << 20)} MB.");
        if (o.Scripted && trouble.Lines().ToList() is { Count: > 0 } unsaved)
        {
            foreach (var line in unsaved) stderr.WriteLine($"tidechase: {line}");
            exitCode = exitCode == 0 ? Program.RunErrors : exitCode;
        }

        if (runtime.ExceptionCount > 0)
        {
            string again = recorder != null ? $"; to play the run again: tidechase --replay {recorder.Path}" : "";
            runtime.Log.Info($"{runtime.ExceptionCount} errors in this run{again}.");
            stderr.WriteLine($"tidechase: {runtime.ExceptionCount} errors while running (details in {Path.Combine(folder, RunLog.FileName)}{again})");
            return exitCode == 0 ? Program.RunErrors : exitCode;
        }
        return exitCode;
    }

    /// <summary>Records the run from its first frame; a replay that cannot be written is noted and the run goes on.</summary>
    private static ReplayWriter? StartRecording(Runtime runtime, SettingsStore store, RunOptions o, string path)
    {
        var (ints, strings) = store.Snapshot();
        try
        {
            var writer = new ReplayWriter(path, new ReplayHeader
            {
                GameVersion = AppVersion.Text, Seed = o.Seed, ListEntry = ints.GetValueOrDefault(SaveDataManager.CurrentLevelKey, -1),
                Editor = o.Editor, KeysSteer = !o.Headless, SteerWithW = !o.Editor, Ints = ints, Strings = strings,
                LocalAds = o.LocalAds, ScriptedAds = o.ScriptedAds,
            }, o.Record == null ? Program.LastRunReplayMaxBytes : null);
            runtime.Recorder = writer;
            runtime.Log.Info($"Recording this run's replay into {path}.");
            return writer;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            runtime.Log.Warning($"This run's replay cannot be recorded into {path} ({ex.Message.TrimEnd('.')}).");
            return null;
        }
    }

    /// <summary>The window's options every run of the game shares: its title and its screenshots' name.</summary>
    public static WindowOptions Window => new() { Title = "Tidechase", PictureName = "tidechase" };

    // Kept apart so that a headless run never touches the window library.
    private static int RunWindow(Runtime runtime, RunOptions o, StartupTimings timings, SceneCheck check, TextWriter stderr)
    {
        var end = WindowHost.Run(runtime, Window with
        {
            Frames = o.Frames,
            // A player's session opens where the last one closed; a scripted one keeps its set size.
            RememberPlacement = o.Frames == 0,
            // Nor does a scripted one make a noise at the desk.
            Sound = o.Frames == 0,
            KeepInputSource = o.Autopilot,
            ScreenshotPath = o.Screenshot,
            PicturesFolder = WindowHost.PicturesFolder(),
            BeforeFrame = w =>
            {
                // The check ran while the window opened; nothing of the game runs before it has passed.
                if (w.Frame == 0) check.Wait(runtime);
                timings.BeginFrame();
            },
            FrameShown = _ => timings.FrameShown(),
            AfterFrame = _ => timings.EndFrame(),
        }, out var problem);
        return Program.ExitCode(end, problem, stderr);
    }

    /// <summary>How a headless run ended: frames, scene, errors, coins and the state's fingerprint (a replay ends on the same line).</summary>
    public static string Summary(Runtime runtime)
    {
        var scene = runtime.Scenes.ActiveScene;
        int coins = runtime.Settings?.GetInt(SaveDataManager.OwnCoinsKey) ?? 0;
        return $"{runtime.Time.FrameCount} frames; scene {scene.BuildIndex} ({scene.Name}); {runtime.ExceptionCount} errors; coins {coins}; state {runtime.StateHash():x16}";
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
