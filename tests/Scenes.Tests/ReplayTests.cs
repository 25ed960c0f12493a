/*
 * Runs the whole program in-process through Program.Run, records a replay file, and checks what
 * playing it back prints and returns. Recorded makes the file that most tests start from. The
 * tests then play it as it is, or patch its bytes with HeaderEnd, HeaderText and Recrc, which
 * follow the layout described below. A patch that repairs the checksum reaches the check behind
 * it; one that doesn't is meant to be caught by the checksum, or by a check that comes ahead of
 * it.
 */
using System.Text;
using Tidechase.App;
using Tidechase.Engine;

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
    /// Lines are trimmed and blank ones dropped, so Out[^1] is the closing summary whatever the
    /// line ending.
    /// </summary>
    private static (int Code, string[] Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), stderr.ToString());
    }

    /// <summary>
    /// Records a run with a fixed seed under the autopilot and returns the file's path, with the
    /// printed lines for later comparison. A run that exits with anything but 0 fails the calling
    /// test here.
    /// </summary>
    private string Recorded(out string[] lines)
    {
        string file = Path.Combine(root, "run.replay");
        var run = Run("--headless", "--autopilot", "--frames", "2400", "--seed", "7", "--save-dir", Path.Combine(root, "save"), "--record", file);
        Assert.Equal(0, run.Code);
        lines = run.Out;
        return file;
    }

    [Fact]
    public void A_replay_of_an_autopilot_level_ends_with_the_same_result_coins_and_state()
    {
        string file = Recorded(out var recorded);
        // Shows that a level was won within the 2400 frames, so the comparison below covers a
        // result and not just a run in progress.
        Assert.Contains(recorded, l => l.Contains("\twin\t"));

        var replayed = Run("--headless", "--replay", file);
        Assert.Equal(0, replayed.Code);
        // The level line, and the summary: frames, scene, errors, coins and the fingerprint of every pose, which
        // the closing line says is the one the recorded run ended in.
        Assert.Equal(recorded[..^1], replayed.Out[..^1]);
        Assert.Equal($"{recorded[^1]}; {ReplayNotes.Matched}", replayed.Out[^1]);
        Assert.Empty(replayed.Err);
        // The player's own progress is never touched by a replay.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "settings.json")));
    }

    [Fact]
    public void Every_run_leaves_a_replay_in_the_save_folder()
    {
        string save = Path.Combine(root, "plain");
        Assert.Equal(0, Run("--headless", "--frames", "30", "--save-dir", save).Code);
        Assert.True(new FileInfo(Path.Combine(save, Program.LastRunReplay)).Length > 0);
    }

    // The file's layout: "TCRP", u16 format, u32 header length, the header, its CRC; then blocks of
    // (u8 kind, u16 count, count × 37-byte frames, CRC); then the end (u8 kind, i32 frames, u8 how, u64 state, CRC).
    private const int FrameBytes = 37, EndBytes = 18;

    /// <summary>
    /// Gives the offset of the first block. The 10 bytes are magic (4), format (2) and length (4),
    /// and the last 4 are the CRC, so a header of 100 bytes ends at 114.
    /// </summary>
    private static int HeaderEnd(byte[] b) => 10 + (int)BitConverter.ToUInt32(b, 6) + 4;

    /// <summary>
    /// Checksums the bytes from "from" up to but not including "to", and writes the CRC at "to",
    /// where the layout puts it.
    /// </summary>
    private static void Recrc(byte[] b, int from, int to) =>
        BitConverter.GetBytes(ReplayFormat.Crc(b.AsSpan(from, to - from))).CopyTo(b, to);

    /// <summary>Replaces one length-prefixed string of the header and makes its length and checksum right again.</summary>
    private static byte[] HeaderText(byte[] b, string was, string now)
    {
        var old = Encoding.UTF8.GetBytes(was);
        var with = Encoding.UTF8.GetBytes(now);
        // Searching for the length together with the text avoids matching part of a longer string.
        // A miss gives -1 + 10 = 9, which the next assertion catches.
        int at = b.AsSpan(10).IndexOf([.. BitConverter.GetBytes((ushort)old.Length), .. old]) + 10;
        Assert.True(at >= 10, was);
        byte[] edited = [.. b[..at], .. BitConverter.GetBytes((ushort)with.Length), .. with, .. b[(at + 2 + old.Length)..]];
        int body = (int)BitConverter.ToUInt32(b, 6) + with.Length - old.Length;
        BitConverter.GetBytes((uint)body).CopyTo(edited, 6);
        // The header's CRC also covers the 10 bytes before it, so the new length has to be written
        // first.
        Recrc(edited, 0, 10 + body);
        return edited;
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "a bit flipped in the header", "its header does not match its checksum" },
        { "a bit flipped in a frame", "do not match their checksum" },
        { "a bit flipped in the end", "its end does not match its checksum" },
        { "cut inside a block", "cut off after frame" },
        { "another replay format", "is in replay format 1" },
        { "another version of the game", "recorded by Tidechase 0.0.1" },
        { "a well-formed frame with a time scale of 1e30", "a time scale of 1E+30, which no run does" },
        { "a well-formed frame with a frame time of NaN", "a frame time of NaN s, which no run does" },
        { "not a replay", "is not a replay" },
        { "the always-empty device", "a pipe, a socket or a device" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_replay_is_refused_before_it_plays_naming_the_damage(string damage, string said)
    {
        string file = Recorded(out _);
        var bytes = File.ReadAllBytes(file);
        int first = HeaderEnd(bytes);
        // Each label must match a Damage row exactly, because an unknown one falls through to the
        // device case.
        switch (damage)
        {
            case "a bit flipped in the header": bytes[20] ^= 0x10; break;
            // Skips the block's 3-byte head and five whole frames, landing on byte 9 of the sixth
            // frame: 3 + 185 + 9 = 197 bytes into the block.
            case "a bit flipped in a frame": bytes[first + 3 + 5 * FrameBytes + 9] ^= 0x01; break;
            // The last 4 bytes are the CRC and the 8 before them the state, so this bit lies in
            // the state.
            case "a bit flipped in the end": bytes[^8] ^= 0x40; break;
            // Leaves the block's head, one whole frame and 7 bytes of the next.
            case "cut inside a block": bytes = bytes[..(first + 3 + FrameBytes + 7)]; break;
            // The header's checksum is left stale on purpose: the expected message names the
            // format, so that has to be looked at first.
            case "another replay format": bytes[4] = 1; break;
            case "another version of the game":
                bytes = HeaderText(bytes, AppVersion.Text, "0.0.1");
                break;
            case "a well-formed frame with a time scale of 1e30" or "a well-formed frame with a frame time of NaN":
                // The second block, re-checksummed, so only the value is wrong.
                int second = first + 3 + FrameBytes * BitConverter.ToUInt16(bytes, first + 1) + 4;
                // The eleventh frame of the second block.
                int frame = second + 3 + 10 * FrameBytes;
                // A frame starts with its time as an 8-byte double, and the time scale follows as
                // a float at offset 8.
                if (damage.Contains("1e30")) BitConverter.GetBytes(1e30f).CopyTo(bytes, frame + 8);
                else BitConverter.GetBytes(double.NaN).CopyTo(bytes, frame);
                Recrc(bytes, second, second + 3 + FrameBytes * BitConverter.ToUInt16(bytes, second + 1));
                break;
            case "not a replay": bytes = Encoding.UTF8.GetBytes("{\"not\": \"a replay\"}"); break;
            default:
                // Despite the row's name, /dev/zero yields zero bytes without end, so reading it
                // whole would never finish. Where the device doesn't exist, the case ends here
                // with nothing checked.
                if (!File.Exists("/dev/zero")) return;
                file = "/dev/zero";
                break;
        }
        if (file != "/dev/zero") File.WriteAllBytes(file, bytes);

        var run = Run("--headless", "--replay", file);
        Assert.Equal(Program.CannotStart, run.Code);
        Assert.Contains(said, run.Err);
        Assert.DoesNotContain("Exception", run.Err);
        // Empty output shows the refusal came before any level or summary line was printed.
        Assert.Empty(run.Out);
    }

    [Fact]
    public void A_replay_cut_on_a_block_boundary_plays_up_to_there_and_says_so()
    {
        string file = Recorded(out _);
        var bytes = File.ReadAllBytes(file);
        // The header and the first three blocks, as a run killed in its fourth second leaves it.
        int at = HeaderEnd(bytes);
        int frames = 0;
        for (int i = 0; i < 3; i++)
        {
            int n = BitConverter.ToUInt16(bytes, at + 1);
            frames += n;
            // Steps over one block: 3 bytes of head, the frames and 4 of CRC, so 60 frames would
            // take 2227 bytes.
            at += 3 + n * FrameBytes + 4;
        }
        // Cutting here also drops the end record, which leaves no recorded state to compare with.
        File.WriteAllBytes(file, bytes[..at]);

        var run = Run("--headless", "--replay", file);
        Assert.Equal(0, run.Code);
        Assert.Contains($"the replay stops after {frames} frames", run.Err);
        Assert.StartsWith($"{frames} frames;", run.Out[^1]);
        Assert.EndsWith("no recorded end to compare", run.Out[^1]);
    }

    [Fact]
    public void A_replay_made_elsewhere_says_its_end_may_differ_and_a_different_end_here_is_an_error()
    {
        string file = Recorded(out var recorded);
        var bytes = File.ReadAllBytes(file);
        // Another recorded end: the state's fingerprint in the end record, re-checksummed.
        var otherEnd = bytes.ToArray();
        // The state is the 8 bytes before the final 4-byte CRC, hence 12 from the end.
        BitConverter.GetBytes(0x0123456789abcdefUL).CopyTo(otherEnd, otherEnd.Length - 12);
        Recrc(otherEnd, otherEnd.Length - EndBytes, otherEnd.Length - 4);

        File.WriteAllBytes(file, HeaderText(bytes, ReplayFormat.ThisPlatform, "elsewhere-arm64"));
        var elsewhere = Run("--headless", "--replay", file);
        Assert.Equal(0, elsewhere.Code);
        Assert.Contains($"made on elsewhere-arm64 ({ReplayFormat.ThisRuntime}) and plays here on {ReplayFormat.ThisPlatform}", elsewhere.Err);
        Assert.Contains("its end may differ", elsewhere.Err);
        Assert.EndsWith(ReplayNotes.Matched, elsewhere.Out[^1]);

        // The same wrong end gives two outcomes: with a foreign platform in the header it is just
        // reported and the exit code stays 0, while under this platform's name, below, it counts
        // as a run error.
        File.WriteAllBytes(file, HeaderText(otherEnd, ReplayFormat.ThisPlatform, "elsewhere-arm64"));
        var differentElsewhere = Run("--headless", "--replay", file);
        Assert.Equal(0, differentElsewhere.Code);
        Assert.EndsWith("the recorded run ended at state 0123456789abcdef", differentElsewhere.Out[^1]);

        File.WriteAllBytes(file, otherEnd);
        var differentHere = Run("--headless", "--replay", file);
        Assert.Equal(Program.RunErrors, differentHere.Code);
        Assert.Contains("not at its run's 0123456789abcdef, on the platform it was made on", differentHere.Err);
        Assert.StartsWith(recorded[^1], differentHere.Out[^1]);
    }
}
