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
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > room) throw new IOException("No space left on device", 28);
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    [Theory]
    [InlineData(10)]      // the header does not fit
    [InlineData(2_000)]   // the first second's frames fit, a later second's do not
    public void A_disk_that_fills_mid_recording_stops_the_recording_and_says_why_once(long room)
    {
        var reasons = new List<string>();
        var writer = new ReplayWriter(Path.Combine(root, "r.replay"), Header, _ => new FillingStream(room));
        writer.Failed += reasons.Add;
        var screen = new Screen();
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
        new ReplayWriter(path, Header).Dispose();
        Assert.Equal("the run before", File.ReadAllText(path));
    }
}
