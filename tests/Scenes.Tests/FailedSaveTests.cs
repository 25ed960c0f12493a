using Tidechase.App;
using Tidechase.Engine;

namespace Scenes.Tests;

/// <summary>
/// Saves and recordings that fail mid-play: the session plays on to its end (the win, the summary), keeps the
/// values in memory, and a scripted run ends non-zero naming what it could not save.
/// </summary>
public sealed class FailedSaveTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidechase-failsave-" + Guid.NewGuid().ToString("N"));
    private string SaveDir => Path.Combine(root, "save");

    public FailedSaveTests() => Directory.CreateDirectory(SaveDir);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    public static TheoryData<string, string> Failures => new()
    {
        // Every save fails: the store's temporary file cannot be made.
        { "settings.json.tmp is a folder", "progress could not be saved" },
        // The replay cannot be written at all (Linux's always-full device, refused as not a file; a disk that
        // fills mid-recording is the writer's own test).
        { "the replay goes to a device", "the replay could not be recorded" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_save_or_recording_that_fails_mid_play_lets_the_level_be_won_and_names_what_was_lost(string failure, string said)
    {
        string record = Path.Combine(root, "run.replay");
        switch (failure)
        {
            case "settings.json.tmp is a folder":
                Directory.CreateDirectory(Path.Combine(SaveDir, SettingsStore.FileName + ".tmp"));
                break;
            default:
                if (!File.Exists("/dev/full")) return;
                record = "/dev/full";
                break;
        }

        var run = Run("--headless", "--autopilot", "--frames", "2400", "--save-dir", SaveDir, "--record", record);

        Assert.Equal(Program.RunErrors, run.Code);
        // The level was played to its win and the run to its last frame, with the coins in memory.
        Assert.Contains("\tLEVEL 1\twin\t", run.Out);
        Assert.Contains("2400 frames;", run.Out);
        Assert.Contains("coins 400", run.Out);
        Assert.Contains($"tidechase: {said}", run.Err);
        Assert.DoesNotContain("unexpected failure", run.Err);
    }

    [Fact]
    public void A_save_that_fails_in_a_players_session_is_put_on_screen_once()
    {
        var runtime = new Runtime();
        Directory.CreateDirectory(Path.Combine(SaveDir, SettingsStore.FileName + ".tmp"));
        using var store = SettingsStore.Open(SaveDir, runtime.Log);
        using var log = RunLog.Open(runtime.Log, SaveDir, TextWriter.Null);
        _ = new SaveTrouble(runtime, store, log);

        store.SetInt("_OwnCoins", 200);
        store.SetInt("_OwnCoins", 400);

        Assert.Equal(1, runtime.Notices.Count);
        Assert.Equal(SaveTrouble.Title, runtime.Notices.Title);
        Assert.Contains("saves again at the next change", runtime.Notices.Detail);
        Assert.True(runtime.Notices.IsShowing);
        Assert.Equal(400, store.GetInt("_OwnCoins"));
    }
}
