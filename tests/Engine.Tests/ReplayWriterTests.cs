/*
 * Drives ReplayWriter to each of its endings: a full disk, no frames at all, a size cap and a
 * normal close. The calls run in a fixed order: construct, Record once per frame, Finish with a
 * fingerprint where the run has an end, then Dispose; ReplayInput loads the file only after that.
 * The full-disk test swaps the file for an in-memory stream that throws once its room is used up,
 * while the others work on real files in a temp folder made for that one test.
 */
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>A recording that cannot be written stops itself, never the run; one that saw no frame writes nothing.</summary>
public sealed class ReplayWriterTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidechase-writer-" + Guid.NewGuid().ToString("N"));

    public ReplayWriterTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private static ReplayHeader Header => new() { GameVersion = "test", Seed = 1, ListEntry = 0 };

    /// <summary>A disk that fills after so many bytes.</summary>
    private sealed class FillingStream(long room) : MemoryStream
    {
        /// <summary>
        /// Checks before it writes, so a chunk that does not fit leaves nothing behind. With room
        /// 10, a first write of 11 bytes throws while Length is still 0.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > room) throw new IOException("No space left on device", 28);
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Sends span writes through the array overload, so both kinds count against the same room.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    [Theory]
    [InlineData(10)]      // the header does not fit
    [InlineData(2_000)]   // the first second's frames fit, a later second's do not
    public void A_disk_that_fills_mid_recording_stops_the_recording_and_says_why_once(long room)
    {
        var reasons = new List<string>();
        var writer = new ReplayWriter(Path.Combine(root, "r.replay"), Header, null, _ => new FillingStream(room));
        // The handler is attached after construction, so the 10-byte case passes only if the
        // header's failure is raised later than the constructor.
        writer.Failed += reasons.Add;
        var screen = new Screen();
        // Ten seconds of frames, well past the point of failure: Record must stay callable after
        // the recording has stopped, without raising Failed again.
        for (int i = 0; i < 600; i++) writer.Record(1 / 60.0, 1, screen, default);
        writer.Dispose();

        Assert.Equal(["the disk is full"], reasons);
        Assert.Equal("the disk is full", writer.Failure);
    }

    [Fact]
    public void A_recorder_that_saw_no_frame_leaves_the_last_runs_replay_alone()
    {
        // A window that is refused before its first frame must not cost the player the last run's replay.
        string path = Path.Combine(root, "last-run.replay");
        File.WriteAllText(path, "the run before");
        // Constructed and disposed with no Record between, so neither step may create or truncate
        // the file.
        new ReplayWriter(path, Header).Dispose();
        Assert.Equal("the run before", File.ReadAllText(path));
    }

    [Fact]
    public void A_replay_with_a_size_cap_ends_at_the_cap_on_a_whole_block_and_plays_to_there()
    {
        string path = Path.Combine(root, "capped.replay");
        var writer = new ReplayWriter(path, Header, maxBytes: 10_000);
        var screen = new Screen();
        // The pointer flips every frame, which gives the read-back below a value to check at each
        // index.
        for (int i = 0; i < 6000; i++) writer.Record(1 / 60.0, 1, screen, new InputFrame { PointerDown = i % 2 == 0 });
        // The cap was reached long before this, so the fingerprint 42 must not be stored: the
        // loaded EndFingerprint is null.
        writer.Finish(42);
        writer.Dispose();

        Assert.True(writer.ReachedCap);
        Assert.InRange(new FileInfo(path).Length, 8_000, 10_000);
        using var replay = ReplayInput.Load(path, "test");
        Assert.Equal(ReplayEnd.SizeCap, replay.End);
        Assert.Null(replay.EndFingerprint);
        Assert.Equal(writer.Frames, replay.FrameCount);
        // The frames read back as they were written, block after block.
        var runtime = new Runtime();
        InputFrame frame = default;
        for (int i = 0; i < replay.FrameCount; i++)
        {
            // Step comes first and returns the frame's recorded delta; Poll then fills in that
            // same frame's input. Swapping them would shift the input by a frame.
            Assert.Equal(1 / 60.0, replay.Step(runtime));
            replay.Poll(runtime.Time, ref frame);
            Assert.Equal(i % 2 == 0, frame.PointerDown);
        }
        Assert.True(replay.Finished);
    }

    [Fact]
    public void A_closed_replay_carries_its_runs_end_fingerprint_platform_and_runtime()
    {
        string path = Path.Combine(root, "closed.replay");
        var writer = new ReplayWriter(path, Header);
        // 130 frames are two seconds and ten frames over, so the count must include a last stretch
        // shorter than a second.
        for (int i = 0; i < 130; i++) writer.Record(1 / 60.0, 1, new Screen(), default);
        writer.Finish(0xfeedUL);
        writer.Dispose();

        using var replay = ReplayInput.Load(path, "test");
        Assert.Equal((ReplayEnd.Closed, 130, 0xfeedUL), (replay.End, replay.FrameCount, replay.EndFingerprint));
        Assert.Equal(ReplayFormat.ThisPlatform, replay.Header.Platform);
        Assert.Equal(ReplayFormat.ThisRuntime, replay.Header.RuntimeVersion);
        Assert.True(replay.Header.MadeHere);
    }
}
