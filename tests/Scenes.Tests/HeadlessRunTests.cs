/*
 * Runs the app through Program.Run with captured output and checks exit codes, messages and what
 * is left in the save folder. Run is the general entry; RunHeadless adds a fixed 300 frames and
 * this test's own save folder. Tests that need an existing save prepare that folder first and then
 * start the app on it. CopyScenes also serves other tests that need scene files they can break.
 */
using Tidechase.App;
using Tidechase.Engine;


namespace Scenes.Tests;

/// <summary>The app's command end to end, in-process, on the real scene files and a temporary save folder.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private static readonly string[] SaveKeys =
        { "_CurrentLevel", "_DisplayCurrentLevel", "_LoopCount", "_SelectedMask", "_OwnMaskSet", "_PrizeScore", "_OwnCoins" };

    private readonly string root = Path.Combine(Path.GetTempPath(), "tidechase-run-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The constructor creates only the root, so this folder is absent until a run, a store or the
    /// test itself makes it; a fresh install is tested that way.
    /// </summary>
    private string SaveDir => Path.Combine(root, "save");

    public HeadlessRunTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private sealed record Outcome(int ExitCode, string[] Out, string[] Err);

    /// <summary>
    /// Returns both streams as trimmed lines without the blank ones, so a test can demand exactly
    /// one line with Assert.Single. A null scenes folder leaves the choice to the app.
    /// </summary>
    private static Outcome Run(string? scenesFolder, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr, scenesFolder);
        static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new Outcome(code, Lines(stdout), Lines(stderr));
    }

    private Outcome RunHeadless(string? scenesFolder = null) => Run(scenesFolder, "--headless", "--frames", "300", "--save-dir", SaveDir);

    private string LogText() => File.ReadAllText(Path.Combine(SaveDir, RunLog.FileName));

    [Fact]
    public void A_fresh_install_reaches_the_first_level_and_writes_no_key()
    {
        var run = RunHeadless();
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Err);
        var summary = Assert.Single(run.Out);
        Assert.StartsWith("300 frames; scene 1 (harbour)", summary);
        // The store is opened only after the run has ended, because a second opener of the same
        // folder is refused while the first holds it.
        using var store = SettingsStore.Open(SaveDir, new Log());
        Assert.All(SaveKeys, k => Assert.False(store.HasKey(k)));
    }

    [Fact]
    public void A_broken_scene_file_stops_the_run_with_one_line_naming_the_file_object_and_field()
    {
        var scenes = Path.Combine(root, "scenes");
        CopyScenes(scenes);
        var init = Path.Combine(scenes, "init.scene.json");
        // Misspells the field's name and keeps its value, so the error has to name the unknown
        // field itself.
        File.WriteAllText(init, File.ReadAllText(init).Replace("\"loopPoint\": 2", "\"loopPiont\": 2"));
        var run = RunHeadless(scenes);
        Assert.NotEqual(0, run.ExitCode);
        var line = Assert.Single(run.Err);
        Assert.Contains("init.scene.json", line);
        Assert.Contains("Game Manager", line);
        Assert.Contains("loopPiont", line);
        // Lines of a .NET stack trace contain " at "; the user should get the message alone.
        Assert.DoesNotContain(" at ", line);

        // No scene files at all: the same kind of stop.
        var empty = Path.Combine(root, "empty");
        Directory.CreateDirectory(empty);
        var missing = RunHeadless(empty);
        Assert.Equal(Program.CannotStart, missing.ExitCode);
        Assert.Contains("build.json", Assert.Single(missing.Err));
    }

    [Fact]
    public void An_unwritable_save_folder_stops_with_one_line()
    {
        // A plain file stands where the parent folder should be, so the save folder can't be
        // created under it. This needs no change of permissions.
        var notAFolder = Path.Combine(root, "file");
        File.WriteAllText(notAFolder, "");
        var run = Run(null, "--headless", "--frames", "10", "--save-dir", Path.Combine(notAFolder, "save"));
        Assert.Equal(Program.CannotStart, run.ExitCode);
        var line = Assert.Single(run.Err);
        Assert.Contains("save folder", line);
        Assert.Empty(run.Out);
    }

    [Fact]
    public void A_second_copy_on_the_same_save_folder_is_refused()
    {
        // Held open until the test ends, so the run meets a folder that is already taken.
        using var first = SettingsStore.Open(SaveDir, new Log());
        var run = RunHeadless();
        Assert.Equal(Program.CannotStart, run.ExitCode);
        Assert.Contains("in use", Assert.Single(run.Err));
    }

    [Fact]
    public void A_garbage_save_file_starts_afresh_with_one_log_line()
    {
        Directory.CreateDirectory(SaveDir);
        File.WriteAllText(Path.Combine(SaveDir, SettingsStore.FileName), "\u0001garbage{{{");
        var run = RunHeadless();
        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("300 frames; scene 1 ", Assert.Single(run.Out));
        Assert.Single(run.Err);   // the store's warning, also in the log file
        // Drops everything up to the first colon and the space after it, so "prefix: text" leaves
        // "text", which the log must contain too.
        Assert.Contains(run.Err[0][(run.Err[0].IndexOf(':') + 2)..], LogText());
    }

    [Fact]
    public void A_half_written_save_file_falls_back_to_the_backup()
    {
        // Two writes are needed, so that an earlier state exists to fall back to, and the key that
        // picks the scene goes first. The block closes the store before the file is cut and the
        // app opens the folder.
        using (var store = SettingsStore.Open(SaveDir, new Log()))
        {
            store.SetInt("_CurrentLevel", 2);
            store.SetInt("_DisplayCurrentLevel", 3);
        }
        var file = Path.Combine(SaveDir, SettingsStore.FileName);
        var text = File.ReadAllText(file);
        // Keeps the first half of the text, as a write broken off midway would.
        File.WriteAllText(file, text[..(text.Length / 2)]);
        var run = RunHeadless();
        Assert.Equal(0, run.ExitCode);
        // The backup holds the first write: level entry 2, the canal scene.
        Assert.StartsWith("300 frames; scene 2 (canal)", Assert.Single(run.Out));
        Assert.Single(run.Err);
    }

    [Fact]
    public void Bad_options_stop_with_a_message_and_help_lists_the_options()
    {
        // No save folder is given here, so the option must be refused before a run starts.
        var bad = Run(null, "--frames", "-3");
        Assert.Equal(Program.CannotStart, bad.ExitCode);
        Assert.Contains(bad.Err, l => l.Contains("--frames"));

        var help = Run(null, "--help");
        Assert.Equal(0, help.ExitCode);
        var text = string.Join("\n", help.Out);
        Assert.All(new[] { "--headless", "--frames", "--seed", "--save-dir", "--editor", "--screenshot" }, o => Assert.Contains(o, text));
    }

    /// <summary>
    /// Copies the whole tree and keeps each file's relative path, so a file in a subfolder lands in
    /// the same subfolder of the target. File.Copy doesn't overwrite, so the target must not hold
    /// these files yet.
    /// </summary>
    internal static void CopyScenes(string to)
    {
        var from = SceneFileSource.FindFolder(null);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }
}
