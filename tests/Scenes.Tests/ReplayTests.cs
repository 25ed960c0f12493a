/*
 * Records a headless autopilot run to a file through Program.Run, plays that file back and demands
 * the same output line for line. Recorded makes the file, and the refusal tests then damage its
 * bytes before handing it to --replay. Everything is written below one temporary root, which the
 * constructor creates and Dispose removes.
 */
using System.Text;
using Tidechase.App;

namespace Scenes.Tests;

/// <summary>A recorded run plays back to the same end, and a replay that cannot be trusted is refused clearly.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidechase-replay-test-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the app in this process and returns its exit code and both streams. Output is split
    /// into trimmed lines without empty ones, so line endings don't affect comparisons.
    /// </summary>
    private static (int Code, string[] Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), stderr.ToString());
    }

    private string Recorded(out string[] lines)
    {
        string file = Path.Combine(root, "run.replay");
        // The fixed seed and frame count keep the recording the same from test to test; 2400
        // frames are 40 s at 60 a second.
        var run = Run("--headless", "--autopilot", "--frames", "2400", "--seed", "7", "--save-dir", Path.Combine(root, "save"), "--record", file);
        Assert.Equal(0, run.Code);
        lines = run.Out;
        return file;
    }

    [Fact]
    public void A_replay_of_an_autopilot_level_ends_with_the_same_result_coins_and_state()
    {
        string file = Recorded(out var recorded);
        // The recording must contain a win, or the comparison below would pass on a run in which
        // little happened.
        Assert.Contains(recorded, l => l.Contains("\twin\t"));

        // Only the file is passed: seed, frame count and autopilot are not repeated, so the
        // matching result has to come from the recording.
        var replayed = Run("--headless", "--replay", file);
        Assert.Equal(0, replayed.Code);
        // The level line, and the summary: frames, scene, errors, coins and the fingerprint of every pose.
        Assert.Equal(recorded, replayed.Out);
        // The player's own progress is never touched by a replay.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "settings.json")));
    }

    [Fact]
    public void Every_run_leaves_a_replay_in_the_save_folder()
    {
        string save = Path.Combine(root, "plain");
        // No --record here: the replay must appear without being asked for.
        Assert.Equal(0, Run("--headless", "--frames", "30", "--save-dir", save).Code);
        Assert.True(new FileInfo(Path.Combine(save, Program.LastRunReplay)).Length > 0);
    }

    /// <summary>
    /// Pairs a damage, which the switch in the test applies by name, with a part of the message it
    /// must cause. A name the switch doesn't know falls to its default branch.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "cut inside a frame", "cut off" },
        { "another version", "recorded by Tidechase 0.0.1" },
        { "not a replay", "is not a replay" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_replay_that_is_cut_off_from_another_version_or_not_one_at_all_is_refused(string damage, string said)
    {
        string file = Recorded(out _);
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "cut inside a frame":
                // Dropping 20 bytes from the end leaves the header whole, so the refusal has to
                // come from reading the frames.
                bytes = bytes[..(bytes.Length - 20)];
                break;
            case "another version":
                // The version follows the magic and the format number, as a length and its text.
                int length = BitConverter.ToUInt16(bytes, 6);
                // Padding keeps the field's size: with a stored length of 7, "0.0.1" gets two
                // spaces, and the length and all bytes after the text stay valid. Only the version
                // differs then.
                var other = Encoding.UTF8.GetBytes("0.0.1".PadRight(length));
                other.CopyTo(bytes, 8);
                break;
            default:
                bytes = Encoding.UTF8.GetBytes("{\"not\": \"a replay\"}");
                break;
        }
        File.WriteAllBytes(file, bytes);

        var run = Run("--headless", "--replay", file);
        Assert.Equal(Program.CannotStart, run.Code);
        Assert.Contains(said, run.Err);
        // The user must get a plain message, not an exception's text.
        Assert.DoesNotContain("Exception", run.Err);
    }
}
