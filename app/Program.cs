/*
 * Turns the command line into one run and its exit code. Run builds the options with their own
 * parsers, adds the checks on combinations, then starts the scene check before parsing so both
 * proceed side by side. Any parse error ends there with CannotStart; otherwise the action on the
 * root command chooses the level check, the gallery or a game, and packs the parsed values into a
 * RunOptions for Start. Start then picks the monkey, the replay, a level in a scratch folder or
 * the plain game run. The output writers are passed down all the way, so a test can capture what a
 * run prints.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using Tidechase.Engine;
using Tidechase.Engine.Raylib;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Tidechase.App;

/// <summary>The tidechase command: its options, checked, then handed to the run they ask for.</summary>
public static class Program
{
    /// <summary>Exit code of a run that hit errors in the game's components (details in the log).</summary>
    public const int RunErrors = 1;
    /// <summary>Exit code of a run that could not start: bad options, an unusable save folder, a broken scene file.</summary>
    public const int CannotStart = 2;
    /// <summary>Exit code of a window that opened but could not set up its drawing.</summary>
    public const int CannotDraw = 3;

    /// <summary>
    /// Used when --headless comes without --frames: at 1/60 s per frame, 300 frames are 5 seconds
    /// of game time.
    /// </summary>
    public const int DefaultHeadlessFrames = 300;

    /// <summary>The exit code of a window run, saying why one could not start.</summary>
    public static int ExitCode(WindowEnd end, string? problem, TextWriter stderr)
    {
        // The text and the code are independent: a problem is printed whatever the end was, and
        // the code below follows from the end alone.
        if (problem != null) stderr.WriteLine($"tidechase: {problem}");
        // An end not named here counts as RunErrors, so a value added to WindowEnd gives a failing
        // exit code until it gets its own case. ReplayRun keeps a non-zero code from here over its
        // own comparison of the end states.
        return end switch
        {
            WindowEnd.Closed => 0,
            WindowEnd.NoWindow => CannotStart,
            WindowEnd.CannotDraw => CannotDraw,
            _ => RunErrors,
        };
    }

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole command, with its output streams (and, for tests, another scenes folder).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, string? scenesFolder = null)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, at a fixed 1/60 s per frame." };
        // Nullable, so that a missing option differs from a given 0: the action turns null into
        // 300 with --headless or 0 without it, and FramesGiven keeps the difference for the
        // replay, which plays to its recorded end unless a number was given.
        var frames = new Option<int?>("--frames")
        {
            Description = $"Stop after N frames (headless default {DefaultHeadlessFrames}; with a window 0 runs until closed).",
            HelpName = "N",
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // NumberStyles.None takes digits alone, so "-5", "+5", "1,000" and a number above
                // int.MaxValue all fail here and reach the error below. The invariant culture
                // keeps the result the same on every machine.
                if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) return n;
                r.AddError($"--frames takes a whole number of frames, 0 or more (not '{text}').");
                return null;
            },
        };
        // The default of 1 makes runs without --seed start from the same seed. The same option
        // picks the endless run for --check-levels --generated, while a replay replaces it with
        // the seed in its header.
        var seed = new Option<int>("--seed")
        {
            Description = "Seed of the game's random numbers.",
            HelpName = "N",
            DefaultValueFactory = _ => 1,
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // A leading sign is allowed here, unlike in --frames: "-7" is a valid seed.
                // "2147483648" overflows int and is refused.
                if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n)) return n;
                r.AddError($"--seed takes a whole number from {int.MinValue} to {int.MaxValue} (not '{text}').");
                // A placeholder for the non-nullable type; the error just added makes Run return
                // before an action could read it.
                return 0;
            },
        };
        // Null carries meaning further on: it is what makes a monkey run or a --level run move
        // into a scratch folder.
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
                // Digits with an optional point: "1.5" passes, while "1e3", "1,5" and "-1" do not
                // parse. The range leaves out 0 and ends at 604800 seconds, one week, inclusive.
                if (double.TryParse(text, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out double s)
                    && s > 0 && s <= 7 * 24 * 3600) return s;
                r.AddError($"--monkey takes a number of seconds, more than 0 (not '{text}').");
                return null;
            },
        };
        var timings = new Option<bool>("--timings") { Description = "Print how long the first frame took to show and the frame times of the first seconds and after." };
        var checkLevels = new Option<bool>("--check-levels") { Description = "Check every entry of the level list headless (contents, autopilot win, standing still loses); exit 1 if any fails." };
        var generated = new Option<int?>("--generated")
        {
            Description = "With --check-levels: prove the first N levels of an endless run instead of the list (--seed picks the run).",
            HelpName = "N",
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // "0" parses as a number but fails n > 0, so it gets the same error as text that
                // is no number.
                if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0) return n;
                r.AddError($"--generated takes a number of levels, 1 or more (not '{text}').");
                return null;
            },
        };
        // A parsed choice has exactly one of its two values set: "3" gives Entry 3 and no
        // EndlessSeed, "endless:5" gives EndlessSeed 5 and no Entry. The action copies them into
        // separate fields of RunOptions.
        var level = new Option<LevelChoice?>("--level")
        {
            Description = "N: with --editor, start at entry N of the level list (N as --check-levels numbers them, from 0), in a save folder of its own unless --save-dir is given. "
                + "endless:S: play endless run S at once (S from 1), in the saved progress's coins and masks.",
            HelpName = "N|endless:S",
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                var c = System.Globalization.CultureInfo.InvariantCulture;
                // Ordinal, so case matters: "Endless:5" is not taken as a prefix, falls through to
                // the number parse and is refused there. The validator below tests the same prefix
                // in the same way; the two must change together.
                if (text.StartsWith("endless:", StringComparison.Ordinal))
                {
                    // "endless:12" loses its first 8 characters and leaves "12". Both outcomes
                    // return inside this block, so a bad run number is reported once and not again
                    // as a bad entry number.
                    if (int.TryParse(text["endless:".Length..], System.Globalization.NumberStyles.None, c, out int s) && s > 0) return new LevelChoice(null, s);
                    r.AddError($"--level endless:S takes S, the number of an endless run from 1 (not '{text}').");
                    return null;
                }
                // Entries count from 0, so 0 is accepted here, though not as an endless run.
                if (int.TryParse(text, System.Globalization.NumberStyles.None, c, out int n)) return new LevelChoice(n, null);
                r.AddError($"--level takes the number of an entry of the level list, 0 or more, or endless:S (not '{text}').");
                return null;
            },
        };
        var watch = new Option<bool>("--watch") { Description = "With --editor: play the level again whenever its scene file or materials.json is saved (a broken edit is shown and the last good level kept)." };
        // The default file name is filled in by the action rather than by a default value, which
        // leaves the value null when the option is absent.
        var chart = new Option<string?>("--chart") { Description = $"With --check-levels: write the chart of the difficulty curve to FILE (default {CheckLevelsCommand.DefaultChart}).", HelpName = "FILE" };
        var record = new Option<string?>("--record") { Description = $"Record this run's replay into FILE (by default every run is recorded into the save folder's {LastRunReplay}).", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play a recorded run back, in the window or headless, to the same end.", HelpName = "FILE" };
        var mute = new Option<bool>("--mute") { Description = "Start with the sound off (M or the settings switch turns it on again)." };
        var ads = new Option<string>("--ads")
        {
            Description = "Ads: 'local' shows the local test ads in the window (headless runs and the autopilot watch them at once); 'none' never has an ad.",
            HelpName = "local|none",
            DefaultValueFactory = _ => "local",
        };
        // With other words refused while parsing, the action can test for "local" alone and take
        // the rest as "none".
        ads.AcceptOnlyFromAmong("local", "none");
        var gallery = new Option<string?>("--gallery") { Description = "Save pictures of every level scene, at its start and halfway through the autopilot's run, into FOLDER (window only); exit 1 if any is blank.", HelpName = "FOLDER" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to FILE before exiting (window only).", HelpName = "FILE" };

        var root = new RootCommand("Tidechase: steer a runner away from the rising water, rescue the stranded, reach the helicopter.")
        {
            headless, frames, seed, saveDir, editor, screenshot, autopilot, timings, record, replay, monkey, ads, mute, checkLevels, generated, chart, level, watch, gallery,
        };
        // The game's own words for its version, not the build's full informational string.
        foreach (var option in root.Options)
            if (option is VersionOption version) version.Action = new VersionAction(stdout);
        // Runs during Parse, before any action. The checks are independent and add up, so a
        // command line with two conflicts gets both messages in one go.
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && GivenText.Named(r, screenshot)) r.AddError("--screenshot needs the window; leave out --headless.");
            if (r.GetValue(headless) && GivenText.Named(r, gallery)) r.AddError("--gallery needs the window; leave out --headless.");
            if (GivenText.Of(r, gallery) is { } shots && string.IsNullOrWhiteSpace(shots)) r.AddError("--gallery needs the name of a folder, not an empty one.");
            // Results, not values: asking for the value of an option that failed to parse throws.
            if (r.GetResult(monkey) != null && (r.GetValue(autopilot) || GivenText.Named(r, screenshot) || r.GetResult(frames) != null || GivenText.Named(r, replay)))
                r.AddError("--monkey runs headless for its own time; leave out --autopilot, --replay, --screenshot and --frames.");
            if (GivenText.Of(r, saveDir) is { } dir && string.IsNullOrWhiteSpace(dir)) r.AddError("--save-dir needs the name of a folder, not an empty one.");
            // The option has no default, so a result exists when it was on the command line,
            // whether or not its value parsed.
            if (r.GetResult(generated) != null && !r.GetValue(checkLevels)) r.AddError("--generated goes with --check-levels.");
            // The value itself is not read here: a malformed one has its own error and no value.
            bool endlessLevel = r.GetResult(level) is { Tokens: [var token] } && token.Value.StartsWith("endless:", StringComparison.Ordinal);
            // An endless run is open to players and needs no --editor. "endless:x" counts as
            // endless here too, so it gets its parser's message without a misleading second one
            // about --editor.
            if (r.GetResult(level) != null && !endlessLevel && !r.GetValue(editor)) r.AddError("--level is a development aid: it needs --editor.");
            if (r.GetResult(level) != null && GivenText.Named(r, replay)) r.AddError("--replay starts where its run started: leave out --level.");
            if (r.GetValue(watch) && !r.GetValue(editor)) r.AddError("--watch is a development aid: it needs --editor.");
            if (r.GetValue(watch) && GivenText.Named(r, replay)) r.AddError("--replay plays its run as it was: leave out --watch.");
            // A plain entry number may go with --monkey, provided --editor is there; the endless
            // form is what is refused.
            if (endlessLevel && r.GetResult(monkey) != null) r.AddError("--monkey starts where it starts: leave out --level.");
            if (GivenText.Named(r, chart) && !r.GetValue(checkLevels)) r.AddError("--chart belongs to --check-levels.");
            // A replay supplies the input itself, so nothing else may steer.
            if (GivenText.Named(r, replay) && (r.GetValue(autopilot) || GivenText.Named(r, record)))
                r.AddError("--replay plays a recorded run as it was: leave out --autopilot and --record.");
        });
        // The scenes are opened and checked from here on, beside the parsing and the set-up; a command that plays
        // nothing (help, version, the level check) starts no check.
        using var check = StartsNoGame(args) ? null : SceneCheck.Start(scenesFolder);
        // The order decides: --check-levels wins over --gallery, and both over a game. Reading
        // values is fine here because Run has already returned if any option failed to parse. The
        // scene check captured by this action is disposed when Run returns, so a run must be done
        // with it by then.
        root.SetAction(parsed => parsed.GetValue(checkLevels)
            ? parsed.GetValue(generated) is int n
                ? CheckLevelsCommand.RunGenerated(scenesFolder, n, parsed.GetValue(seed), parsed.GetValue(chart) ?? CheckLevelsCommand.DefaultChart, stdout, stderr)
                : CheckLevelsCommand.Run(scenesFolder, parsed.GetValue(chart) ?? CheckLevelsCommand.DefaultChart, stdout, stderr)
            : parsed.GetValue(gallery) is { } galleryFolder ? GalleryCommand.Run(scenesFolder, galleryFolder, stdout, stderr)
            : Start(new RunOptions
        {
            Headless = parsed.GetValue(headless) || parsed.GetValue(monkey) != null,
            Frames = parsed.GetValue(frames) ?? (parsed.GetValue(headless) ? DefaultHeadlessFrames : 0),
            FramesGiven = parsed.GetValue(frames) != null,
            Seed = parsed.GetValue(seed),
            EndlessSeed = parsed.GetValue(level)?.EndlessSeed,
            SaveDir = parsed.GetValue(saveDir),
            Editor = parsed.GetValue(editor),
            Screenshot = parsed.GetValue(screenshot),
            ScenesFolder = scenesFolder,
            Autopilot = parsed.GetValue(autopilot),
            Timings = parsed.GetValue(timings),
            Record = parsed.GetValue(record),
            Replay = parsed.GetValue(replay),
            Monkey = parsed.GetValue(monkey),
            LocalAds = parsed.GetValue(ads) == "local",
            Mute = parsed.GetValue(mute),
            Check = check,
            Level = parsed.GetValue(level)?.Entry,
            Watch = parsed.GetValue(watch),
        }, stdout, stderr));

        var result = root.Parse(args);
        // Every error is printed, then the hint, and no run is started.
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors) stderr.WriteLine($"tidechase: {error.Message}");
            stderr.WriteLine("Try 'tidechase --help'.");
            return CannotStart;
        }
        return result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    /// <summary>
    /// Compares the raw words, since the scene check starts before anything is parsed. A word
    /// listed here leaves the check null, and ReplayRun waits on it without a null test, so list
    /// just words that do not lead to a game.
    /// </summary>
    private static bool StartsNoGame(string[] args) =>
        args.Any(a => a is "--help" or "-h" or "-?" or "/?" or "/h" or "--version" or "--check-levels" or "--gallery");

    /// <summary>The replay every run leaves in the save folder, so an error can be played again.</summary>
    public const string LastRunReplay = "last-run.replay";
    /// <summary>The last run's replay keeps its run up to this size (about three hours in the window); --record has no cap.</summary>
    public const long LastRunReplayMaxBytes = 32L << 20;

    private static int Start(RunOptions o, TextWriter stdout, TextWriter stderr)
    {
        // A monkey run has Headless set by the action even without --headless, so it skips this
        // preparation as well.
        if (!o.Headless)
        {
            WindowHost.Prepare();
            SoundBank.Prepare();
        }
        // The monkey and the replay come before the --level test because each deals with its own
        // save folder: a replay uses a scratch folder even when --save-dir is given, the monkey
        // just when it is not.
        if (o.Monkey != null) return MonkeyRun.Start(o, stdout, stderr);
        if (o.Replay != null) return ReplayRun.Start(o, stdout, stderr);
        // A designer's jump to one level must not touch the player's own progress.
        if (o.Level != null && o.SaveDir == null)
            return ScratchFolder.Run("tidechase-level-", "the run's log and replay are", stderr, folder => GameRun.Start(o with { SaveDir = folder }, stdout, stderr));
        // An endless run arrives here with Level null, so it gets no scratch folder and plays on
        // the saved progress.
        return GameRun.Start(o, stdout, stderr);
    }

    /// <summary>
    /// Writes to the writer given to Run, in place of the library's own version output.
    /// </summary>
    private sealed class VersionAction(TextWriter stdout) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            stdout.WriteLine($"tidechase {AppVersion.Text}");
            return 0;
        }
    }
}

/// <summary>What --level asked for: an entry of the level list (N) or an endless run (endless:S).</summary>
internal readonly record struct LevelChoice(int? Entry, int? EndlessSeed);
