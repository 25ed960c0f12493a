using System.CommandLine;
using System.CommandLine.Invocation;
using Tidechase.Engine;
using Tidechase.Engine.Raylib;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Tidechase.App;

/// <summary>The tidechase command: options, start-up and the choice of host.</summary>
public static class Program
{
    /// <summary>Exit code of a run that hit errors in the game's components (details in the log).</summary>
    public const int RunErrors = 1;
    /// <summary>Exit code of a run that could not start: bad options, an unusable save folder, a broken scene file.</summary>
    public const int CannotStart = 2;

    public const int DefaultHeadlessFrames = 300;
    private const int AutopilotFrameLimit = 60 * 60 * 60;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole command, with its output streams (and, for tests, another scenes folder).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, string? scenesFolder = null)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, at a fixed 1/60 s per frame." };
        var frames = new Option<int?>("--frames")
        {
            Description = $"Stop after N frames (headless default {DefaultHeadlessFrames}; with a window 0 runs until closed).",
            HelpName = "N",
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) return n;
                r.AddError($"--frames takes a whole number of frames, 0 or more (not '{text}').");
                return null;
            },
        };
        var seed = new Option<int>("--seed")
        {
            Description = "Seed of the game's random numbers.",
            HelpName = "N",
            DefaultValueFactory = _ => 1,
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n)) return n;
                r.AddError($"--seed takes a whole number from {int.MinValue} to {int.MaxValue} (not '{text}').");
                return 0;
            },
        };
        var saveDir = new Option<string?>("--save-dir") { Description = "Keep progress and logs in DIR instead of the default folder.", HelpName = "DIR" };
        var editor = new Option<bool>("--editor") { Description = "Development mode: do not wait for the publisher's service at start-up." };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the game play itself: the level list in order, one line per level played." };
        var monkey = new Option<double?>("--monkey")
        {
            Description = "Robustness run: random drags, taps and keys, headless, for SECONDS of wall-clock time; exits 1 on any error.",
            HelpName = "SECONDS",
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (double.TryParse(text, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out double s)
                    && s > 0 && s <= 7 * 24 * 3600) return s;
                r.AddError($"--monkey takes a number of seconds, more than 0 (not '{text}').");
                return null;
            },
        };
        var timings = new Option<bool>("--timings") { Description = "Print how long the first frame took to show and the frame times of the first seconds and after." };
        var checkLevels = new Option<bool>("--check-levels") { Description = "Check every entry of the level list headless (contents, autopilot win, standing still loses); exit 1 if any fails." };
        var record = new Option<string?>("--record") { Description = $"Record this run's replay into FILE (by default every run is recorded into the save folder's {LastRunReplay}).", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play a recorded run back, in the window or headless, to the same end.", HelpName = "FILE" };
        var mute = new Option<bool>("--mute") { Description = "Start with the sound off (M or the settings switch turns it on again)." };
        var ads = new Option<string>("--ads")
        {
            Description = "Ads: 'local' shows the local test ads in the window (headless runs and the autopilot watch them at once); 'none' never has an ad.",
            HelpName = "local|none",
            DefaultValueFactory = _ => "local",
        };
        ads.AcceptOnlyFromAmong("local", "none");
        var gallery = new Option<string?>("--gallery") { Description = "Save pictures of every level scene, at its start and halfway through the autopilot's run, into FOLDER (window only); exit 1 if any is blank.", HelpName = "FOLDER" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to FILE before exiting (window only).", HelpName = "FILE" };

        var root = new RootCommand("Tidechase: steer a runner away from the rising water, rescue the stranded, reach the helicopter.")
        {
            headless, frames, seed, saveDir, editor, screenshot, autopilot, timings, record, replay, monkey, ads, mute, checkLevels, gallery,
        };
        // The game's own words for its version, not the build's full informational string.
        foreach (var option in root.Options)
            if (option is VersionOption version) version.Action = new VersionAction(stdout);
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(screenshot) != null) r.AddError("--screenshot needs the window; leave out --headless.");
            if (r.GetValue(headless) && r.GetValue(gallery) != null) r.AddError("--gallery needs the window; leave out --headless.");
            if (r.GetResult(gallery) != null && string.IsNullOrWhiteSpace(r.GetValue(gallery))) r.AddError("--gallery needs the name of a folder, not an empty one.");
            // Results, not values: asking for the value of an option that failed to parse throws.
            if (r.GetResult(monkey) != null && (r.GetValue(autopilot) || r.GetValue(screenshot) != null || r.GetResult(frames) != null || r.GetValue(replay) != null))
                r.AddError("--monkey runs headless for its own time; leave out --autopilot, --replay, --screenshot and --frames.");
            if (r.GetResult(saveDir) != null && string.IsNullOrWhiteSpace(r.GetValue(saveDir))) r.AddError("--save-dir needs the name of a folder, not an empty one.");
            if (r.GetValue(replay) != null && (r.GetValue(autopilot) || r.GetValue(record) != null))
                r.AddError("--replay plays a recorded run as it was: leave out --autopilot and --record.");
        });
        // The scenes are opened and checked from here on, beside the parsing and the set-up; a command that plays
        // nothing (help, version, the level check) starts no check.
        using var check = StartsNoGame(args) ? null : SceneCheck.Start(scenesFolder);
        root.SetAction(parsed => parsed.GetValue(checkLevels) ? CheckLevelsCommand.Run(scenesFolder, stdout, stderr)
            : parsed.GetValue(gallery) is { } galleryFolder ? GalleryCommand.Run(scenesFolder, galleryFolder, stdout, stderr)
            : Start(new Settings(
            parsed.GetValue(headless) || parsed.GetValue(monkey) != null,
            parsed.GetValue(frames) ?? (parsed.GetValue(headless) ? DefaultHeadlessFrames : 0),
            parsed.GetValue(seed),
            parsed.GetValue(saveDir),
            parsed.GetValue(editor),
            parsed.GetValue(screenshot),
            scenesFolder,
            parsed.GetValue(autopilot),
            parsed.GetValue(frames) != null,
            parsed.GetValue(timings),
            parsed.GetValue(record),
            parsed.GetValue(replay),
            parsed.GetValue(monkey),
            parsed.GetValue(ads) == "local",
            parsed.GetValue(mute),
            check), stdout, stderr));

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors) stderr.WriteLine($"tidechase: {error.Message}");
            stderr.WriteLine("Try 'tidechase --help'.");
            return CannotStart;
        }
        return result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    private sealed record Settings(bool Headless, int Frames, int Seed, string? SaveDir, bool Editor, string? Screenshot, string? ScenesFolder,
        bool Autopilot = false, bool FramesGiven = false, bool Timings = false, string? Record = null, string? Replay = null,
        double? Monkey = null, bool LocalAds = true, bool Mute = false, SceneCheck? Check = null)
    {
        // A person at the window sees the local ads; headless runs (the monkey's too) and the autopilot watch them at once.
        public bool ScriptedAds => Headless || Autopilot;
    }

    private static bool StartsNoGame(string[] args) =>
        args.Any(a => a is "--help" or "-h" or "-?" or "/?" or "/h" or "--version" or "--check-levels" or "--gallery");

    /// <summary>The replay every run leaves in the save folder, so an error can be played again.</summary>
    public const string LastRunReplay = "last-run.replay";

    private static int Start(Settings o, TextWriter stdout, TextWriter stderr)
    {
        if (o.Monkey == null || o.SaveDir != null) return StartIn(o, stdout, stderr);
        // A robustness run must not touch the player's own progress: without --save-dir it gets a folder of its own,
        // kept when the run found something (its log and its replay tell what).
        string scratch = Directory.CreateTempSubdirectory("tidechase-monkey-").FullName;
        int code = StartIn(o with { SaveDir = scratch }, stdout, stderr);
        if (code == 0)
            try { Directory.Delete(scratch, recursive: true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        else stderr.WriteLine($"tidechase: the monkey's log and replay are kept in {scratch}");
        return code;
    }

    private static int StartIn(Settings o, TextWriter stdout, TextWriter stderr)
    {
        if (!o.Headless)
        {
            WindowHost.Prepare();
            SoundBank.Prepare();
        }
        ReplayInput? replay = null;
        if (o.Replay != null)
        {
            try { replay = ReplayInput.Load(o.Replay, AppVersion.Text); }
            catch (ReplayException ex)
            {
                stderr.WriteLine($"tidechase: {ex.Message}");
                return CannotStart;
            }
            // A replay plays in a folder of its own: its saved values must never touch the player's progress.
            var scratch = Directory.CreateTempSubdirectory("tidechase-replay-").FullName;
            int code = StartIn(o with { SaveDir = scratch, Seed = replay.Header.Seed, Editor = replay.Header.Editor }, replay, stdout, stderr);
            if (code == 0)
                try { Directory.Delete(scratch, recursive: true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            else stderr.WriteLine($"tidechase: the replay's log is kept in {scratch}");
            return code;
        }
        return StartIn(o, null, stdout, stderr);
    }

    private static int StartIn(Settings o, ReplayInput? replay, TextWriter stdout, TextWriter stderr)
    {
        string folder;
        try
        {
            folder = SaveFolder.Prepare(o.SaveDir ?? SaveFolder.Default());
        }
        catch (SaveFolderException ex)
        {
            stderr.WriteLine($"tidechase: {ex.Message}");
            return CannotStart;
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
            return CannotStart;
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
                return CannotStart;
            }
            using (log)
            {
                try
                {
                    return replay != null ? PlayBack(runtime, store, folder, o, replay, stdout, stderr) : Play(runtime, store, folder, o, stdout, stderr);
                }
                catch (SceneLoadException ex)
                {
                    runtime.Log.Info(ex.ToString());
                    stderr.WriteLine($"tidechase: {ex.Message}");
                    return CannotStart;
                }
                catch (Exception ex)
                {
                    runtime.Log.Info($"Unexpected failure: {ex}");
                    stderr.WriteLine($"tidechase: unexpected failure: {FirstLine(ex.Message)} (details in {log.FilePath})");
                    return RunErrors;
                }
            }
        }
    }

    private static int Play(Runtime runtime, SettingsStore store, string folder, Settings o, TextWriter stdout, TextWriter stderr)
    {
        using var hub = SetUp(runtime, store, folder, o, o.LocalAds, o.ScriptedAds, out var check);
        string replayPath = o.Record ?? Path.Combine(folder, LastRunReplay);
        using var recorder = StartRecording(runtime, store, o, replayPath);

        Autopilot? pilot = null;
        if (o.Autopilot)
        {
            pilot = new Autopilot(runtime);
            pilot.LevelPlayed += r => stdout.WriteLine(r.ToString());
            runtime.Input.Source = pilot;
        }

        LoadStartScene(runtime, check);

        var timings = new StartupTimings();
        int exitCode;
        if (o.Monkey is double seconds)
        {
            check.Wait(runtime);
            exitCode = RunMonkey(runtime, seconds, o.Seed, stdout, stderr);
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
            exitCode = RunWindow(runtime, o, timings, check);
        }

        runtime.Log.Info($"Timings: {timings.Summary()}.");
        if (o.Timings) stdout.WriteLine(timings.Summary());

        if (runtime.ExceptionCount > 0)
        {
            string again = recorder != null ? $"; to play the run again: tidechase --replay {recorder.Path}" : "";
            runtime.Log.Info($"{runtime.ExceptionCount} errors in this run{again}.");
            stderr.WriteLine($"tidechase: {runtime.ExceptionCount} errors while running (details in {Path.Combine(folder, RunLog.FileName)}{again})");
            return exitCode == 0 ? RunErrors : exitCode;
        }
        return exitCode;
    }

    private static int RunMonkey(Runtime runtime, double seconds, int seed, TextWriter stdout, TextWriter stderr)
    {
        runtime.Input.Source = new Monkey(runtime, seed);
        var tally = Monkey.Run(runtime, seconds, stdout, frozen =>
        {
            // The main thread is stuck in the frame: nothing else will end the run.
            stderr.WriteLine($"tidechase: monkey: {frozen}");
            Environment.Exit(RunErrors);
        });
        return tally.Errors > 0 ? RunErrors : 0;
    }

    /// <summary>The runtime's settings, scenes and services, and the start-up scene's first load.</summary>
    private static ServiceHub SetUp(Runtime runtime, SettingsStore store, string folder, Settings o, bool localAds, bool scriptedAds,
        out SceneCheck check)
    {
        runtime.Settings = store;
        // The check reads every scene of the build list: it runs beside the start-up (and the window opening),
        // and nothing is played before it has passed.
        check = o.Check ?? throw new InvalidOperationException("the scene check was not started");
        runtime.Scenes.Source = check.Scenes;
        // Only this run: the saved sound setting stays as the player left it.
        if (o.Mute) runtime.Audio.Muted = true;

        var hub = new ServiceHub(folder, runtime.Log, new ServiceOptions
        {
            CreateAds = localAds
                ? h => new LocalAdService(h.Queue, h.Events, scriptedAds ? LocalAdOptions.Scripted() : LocalAdOptions.Window())
                : null,
        });
        hub.Events.Append("game", "start", w => w.WriteString("version", AppVersion.Text));
        runtime.AddService(hub);
        var services = new SceneObject(runtime, "Services");
        services.AddComponent<SdkPump>();
        // The cards of a person's ads are drawn in the window; scripted ones never show.
        if (localAds && !scriptedAds) services.AddComponent<LocalAdOverlay>();
        runtime.DontDestroyOnLoad(services);
        return hub;
    }

    /// <summary>Loads the start-up scene; when that fails, the check's clearer refusal (naming file, object and field) is the one reported.</summary>
    private static void LoadStartScene(Runtime runtime, SceneCheck check)
    {
        try
        {
            runtime.Scenes.LoadSceneNow(0);
        }
        catch
        {
            check.Wait(runtime);
            throw;
        }
    }

    /// <summary>Records the run from its first frame; a replay that cannot be written is noted and the run goes on.</summary>
    private static ReplayWriter? StartRecording(Runtime runtime, SettingsStore store, Settings o, string path)
    {
        var (ints, strings) = store.Snapshot();
        try
        {
            var writer = new ReplayWriter(path, new ReplayHeader
            {
                GameVersion = AppVersion.Text, Seed = o.Seed, ListEntry = ints.GetValueOrDefault("_CurrentLevel", -1),
                Editor = o.Editor, KeysSteer = !o.Headless, SteerWithW = !o.Editor, Ints = ints, Strings = strings,
                LocalAds = o.LocalAds, ScriptedAds = o.ScriptedAds,
            });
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

    /// <summary>Plays a recorded run back from the progress it started with, printing each level's result as the autopilot does.</summary>
    private static int PlayBack(Runtime runtime, SettingsStore store, string folder, Settings o, ReplayInput replay, TextWriter stdout, TextWriter stderr)
    {
        foreach (var (k, v) in replay.Header.Ints) store.SetInt(k, v);
        foreach (var (k, v) in replay.Header.Strings) store.SetString(k, v);
        // The ads behave as in the recorded run, so its frames replay to the same end.
        using var hub = SetUp(runtime, store, folder, o, replay.Header.LocalAds, replay.Header.ScriptedAds, out var check);
        runtime.Input.Source = replay;
        runtime.Input.Finger.Enabled = replay.Header.KeysSteer;
        runtime.Input.Finger.SteerWithW = replay.Header.SteerWithW;
        if (!replay.Complete) stderr.WriteLine($"tidechase: note: the replay stops after {replay.FrameCount} frames, where its run stopped without closing it.");
        var watch = new LevelResultWatch(runtime);
        watch.LevelPlayed += r => stdout.WriteLine(r.ToString());

        LoadStartScene(runtime, check);
        check.Wait(runtime);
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
            exitCode = WindowHost.Run(runtime, new WindowOptions
            {
                KeepInputSource = true,
                KeysSteer = replay.Header.KeysSteer,
                NextFrameTime = () => replay.Finished ? null : replay.Step(runtime),
                AfterFrame = _ => watch.AfterFrame(),
                ScreenshotPath = o.Screenshot,
            });
        }
        stdout.WriteLine(Summary(runtime));
        if (runtime.ExceptionCount > 0)
        {
            stderr.WriteLine($"tidechase: {runtime.ExceptionCount} errors while playing the replay (details in {Path.Combine(folder, RunLog.FileName)})");
            return RunErrors;
        }
        return exitCode;
    }

    // Kept apart so that a headless run never touches the window library.
    private static int RunWindow(Runtime runtime, Settings o, StartupTimings timings, SceneCheck check)
    {
        return WindowHost.Run(runtime, new WindowOptions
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
        });
    }

    private sealed class VersionAction(TextWriter stdout) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            stdout.WriteLine($"tidechase {AppVersion.Text}");
            return 0;
        }
    }

    /// <summary>How a headless run ended: frames, scene, errors, coins and the state's fingerprint (a replay ends on the same line).</summary>
    private static string Summary(Runtime runtime)
    {
        var scene = runtime.Scenes.ActiveScene;
        int coins = runtime.Settings?.GetInt("_OwnCoins") ?? 0;
        return $"{runtime.Time.FrameCount} frames; scene {scene.BuildIndex} ({scene.Name}); {runtime.ExceptionCount} errors; coins {coins}; state {runtime.StateHash():x16}";
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
