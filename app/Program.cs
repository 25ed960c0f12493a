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
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random numbers.", HelpName = "N", DefaultValueFactory = _ => 1 };
        var saveDir = new Option<string?>("--save-dir") { Description = "Keep progress and logs in DIR instead of the default folder.", HelpName = "DIR" };
        var editor = new Option<bool>("--editor") { Description = "Development mode: do not wait for the publisher's service at start-up." };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the game play itself: the level list in order, one line per level played." };
        var timings = new Option<bool>("--timings") { Description = "Print how long the first frame took to show and the frame times of the first seconds and after." };
        var checkLevels = new Option<bool>("--check-levels") { Description = "Check every entry of the level list headless (contents, autopilot win, standing still loses); exit 1 if any fails." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to FILE before exiting (window only).", HelpName = "FILE" };

        var root = new RootCommand("Tidechase: steer a runner away from the rising water, rescue the stranded, reach the helicopter.")
        {
            headless, frames, seed, saveDir, editor, screenshot, autopilot, timings, checkLevels,
        };
        // The game's own words for its version, not the build's full informational string.
        foreach (var option in root.Options)
            if (option is VersionOption version) version.Action = new VersionAction(stdout);
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(screenshot) != null) r.AddError("--screenshot needs the window; leave out --headless.");
        });
        root.SetAction(parsed => parsed.GetValue(checkLevels) ? CheckLevelsCommand.Run(scenesFolder, stdout, stderr) : Start(new Settings(
            parsed.GetValue(headless),
            parsed.GetValue(frames) ?? (parsed.GetValue(headless) ? DefaultHeadlessFrames : 0),
            parsed.GetValue(seed),
            parsed.GetValue(saveDir),
            parsed.GetValue(editor),
            parsed.GetValue(screenshot),
            scenesFolder,
            parsed.GetValue(autopilot),
            parsed.GetValue(frames) != null,
            parsed.GetValue(timings)), stdout, stderr));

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
        bool Autopilot = false, bool FramesGiven = false, bool Timings = false);

    private static int Start(Settings o, TextWriter stdout, TextWriter stderr)
    {
        if (!o.Headless) WindowHost.Prepare();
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
            runtime.Log.Info($"Tidechase {AppVersion.Text} starting: save folder {folder}, seed {o.Seed}{(o.Editor ? ", editor mode" : "")}{(o.Headless ? ", headless" : "")}.");
            SettingsStore store;
            try
            {
                store = SettingsStore.Open(folder, runtime.Log);
            }
            catch (SaveFolderException ex)
            {
                runtime.Log.Info(ex.Message);
                stderr.WriteLine($"tidechase: {ex.Message}");
                return CannotStart;
            }
            using (store)
            {
                try
                {
                    return Play(runtime, store, folder, o, stdout, stderr);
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
        runtime.Settings = store;
        runtime.Scenes.Source = OpenScenes(o.ScenesFolder);

        using var hub = new ServiceHub(folder, runtime.Log);
        hub.Events.Append("game", "start", w => w.WriteString("version", AppVersion.Text));
        runtime.AddService(hub);
        var services = new SceneObject(runtime, "Services");
        services.AddComponent<SdkPump>();
        runtime.DontDestroyOnLoad(services);

        Autopilot? pilot = null;
        if (o.Autopilot)
        {
            pilot = new Autopilot(runtime);
            pilot.LevelPlayed += r => stdout.WriteLine(r.ToString());
            runtime.Input.Source = pilot;
        }

        runtime.Scenes.LoadSceneNow(0);

        var timings = new StartupTimings();
        int exitCode;
        if (o.Headless && pilot != null && !o.FramesGiven)
        {
            // Until every entry of the list has been played once (an hour of game time at most).
            for (int i = 0; i < AutopilotFrameLimit && !pilot.HasPlayedList; i++) HeadlessHost.Frame(runtime, timings);
            exitCode = 0;
        }
        else if (o.Headless)
        {
            HeadlessHost.Run(runtime, o.Frames, timings);
            var scene = runtime.Scenes.ActiveScene;
            stdout.WriteLine($"{runtime.Time.FrameCount} frames; scene {scene.BuildIndex} ({scene.Name}); {runtime.ExceptionCount} errors");
            exitCode = 0;
        }
        else
        {
            exitCode = RunWindow(runtime, o, timings);
        }

        runtime.Log.Info($"Timings: {timings.Summary()}.");
        if (o.Timings) stdout.WriteLine(timings.Summary());

        if (runtime.ExceptionCount > 0)
        {
            stderr.WriteLine($"tidechase: {runtime.ExceptionCount} errors while running (details in {Path.Combine(folder, RunLog.FileName)})");
            return exitCode == 0 ? RunErrors : exitCode;
        }
        return exitCode;
    }

    private static SceneFileSource OpenScenes(string? folder)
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

    // Kept apart so that a headless run never touches the window library.
    private static int RunWindow(Runtime runtime, Settings o, StartupTimings timings)
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return WindowHost.Run(runtime, new WindowOptions
        {
            Frames = o.Frames,
            KeepInputSource = o.Autopilot,
            ScreenshotPath = o.Screenshot,
            PicturesFolder = string.IsNullOrEmpty(pictures) ? null : pictures,
            BeforeFrame = _ => timings.BeginFrame(),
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

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
