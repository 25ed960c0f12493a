using System.Buffers.Binary;

namespace Tidechase.Engine;

/// <summary>
/// Writes a run's replay as it plays: the header with the first frame (a run that never plays a frame leaves the
/// file alone), then a block per second of frames, each written and flushed whole, and at the end the state's
/// fingerprint. A write that fails (a full disk) stops the recording, never the run: <see cref="Failure"/> says
/// why and <see cref="Failed"/> tells the host once. With a size cap, the file ends at the cap and says so.
/// </summary>
public sealed class ReplayWriter : IFrameRecorder, IDisposable
{
    private readonly ReplayHeader header;
    private readonly Func<string, Stream> openFile;
    private readonly byte[] block = new byte[3 + ReplayFormat.BlockFrames * ReplayFormat.FrameBytes + 4];
    private Stream? file;
    private int inBlock, frames;
    private long written;
    private bool closed;
    private ulong? fingerprint;

    public ReplayWriter(string path, ReplayHeader header, long? maxBytes = null) : this(path, header, maxBytes, null) { }

    /// <summary>Tests put a stream of their own (one that fails) under the writer.</summary>
    internal ReplayWriter(string path, ReplayHeader header, long? maxBytes, Func<string, Stream>? openFile)
    {
        Path = path;
        this.header = header;
        MaxBytes = maxBytes;
        this.openFile = openFile ?? (p => SafeFile.OpenWrite(p, FileMode.Create, bufferSize: 0));
    }

    public string Path { get; }
    /// <summary>Frames recorded (those of a failed block included).</summary>
    public int Frames => frames;
    /// <summary>The file ends once it would grow past this, with an end record that says so; null: no cap.</summary>
    public long? MaxBytes { get; }
    /// <summary>Whether the size cap ended the recording.</summary>
    public bool ReachedCap { get; private set; }
    /// <summary>Why the recording stopped early (the file system's words), or null while it goes well.</summary>
    public string? Failure { get; private set; }
    /// <summary>Raised once, when a write fails, with the reason.</summary>
    public event Action<string>? Failed;

    public void Record(double realSeconds, float timeScale, Screen screen, in InputFrame raw)
    {
        if (closed) return;
        var f = new ReplayFrame { RealSeconds = realSeconds, TimeScale = timeScale, ScreenWidth = screen.Width, ScreenHeight = screen.Height, Input = raw };
        ReplayFormat.WriteFrame(block.AsSpan(3 + inBlock * ReplayFormat.FrameBytes), f);
        frames++;
        // Whole blocks a second at a time: a run that dies still leaves a replay of all but its last second.
        if (++inBlock == ReplayFormat.BlockFrames || file == null) WriteBlock();
    }

    /// <summary>The fingerprint of the state the run ended in, written with the end record (a replay compares its own end with it).</summary>
    public void Finish(ulong stateFingerprint) => fingerprint = stateFingerprint;

    public void Dispose()
    {
        if (closed) return;
        if (inBlock > 0) WriteBlock();
        // No frame, no file: the one there stays as it was.
        if (!closed && file != null) WriteEnd(fingerprint != null ? ReplayFormat.EndClosed : ReplayFormat.EndUnchecked);
        Close();
    }

    private void WriteBlock()
    {
        try
        {
            if (file == null)
            {
                file = openFile(Path);
                Put(ReplayFormat.EncodeHeader(header));
            }
            if (inBlock == 0) return;
            int length = 3 + inBlock * ReplayFormat.FrameBytes;
            block[0] = ReplayFormat.BlockKind;
            BinaryPrimitives.WriteUInt16LittleEndian(block.AsSpan(1), (ushort)inBlock);
            BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(length), ReplayFormat.Crc(block.AsSpan(0, length)));
            inBlock = 0;
            if (MaxBytes is long cap && written + length + 4 + ReplayFormat.EndBytes > cap)
            {
                ReachedCap = true;
                frames -= (length - 3) / ReplayFormat.FrameBytes;
                WriteEnd(ReplayFormat.EndSizeCap);
                Close();
                return;
            }
            Put(block.AsSpan(0, length + 4));
        }
        catch (Exception ex) when (IsWriteError(ex))
        {
            Fail(ex);
        }
    }

    private void WriteEnd(byte how)
    {
        try
        {
            Span<byte> end = stackalloc byte[ReplayFormat.EndBytes];
            end[0] = ReplayFormat.EndKind;
            BinaryPrimitives.WriteInt32LittleEndian(end[1..], frames);
            end[5] = how;
            BinaryPrimitives.WriteUInt64LittleEndian(end[6..], how == ReplayFormat.EndClosed ? fingerprint ?? 0 : 0);
            BinaryPrimitives.WriteUInt32LittleEndian(end[14..], ReplayFormat.Crc(end[..14]));
            Put(end);
        }
        catch (Exception ex) when (IsWriteError(ex))
        {
            Fail(ex);
        }
    }

    private void Put(ReadOnlySpan<byte> bytes)
    {
        file!.Write(bytes);
        file.Flush();
        written += bytes.Length;
    }

    private void Fail(Exception ex)
    {
        Failure = WriteFailure.Describe(ex);
        Close();
        Failed?.Invoke(Failure);
    }

    private void Close()
    {
        closed = true;
        try { file?.Dispose(); } catch (Exception ex) when (IsWriteError(ex)) { }
        file = null;
    }

    private static bool IsWriteError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
