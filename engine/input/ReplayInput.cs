using System.Buffers.Binary;

namespace Tidechase.Engine;

/// <summary>
/// A replay read back as the runtime's input source. The file is read as it plays, a block at a time, so its
/// size costs no memory; before anything plays, one pass over it checks every checksum and every frame, so a
/// damaged file is refused at the start, not halfway through a run.
/// </summary>
public sealed class ReplayInput : IInputSource, IDisposable
{
    private readonly string path;
    private readonly FileStream file;
    private readonly byte[] block = new byte[3 + ReplayFormat.BlockFrames * ReplayFormat.FrameBytes + 4];
    private readonly ReplayFrame[] frames = new ReplayFrame[ReplayFormat.BlockFrames];
    private int inBlock, nextInBlock, played;

    private ReplayInput(string path, FileStream file, ReplayHeader header, long framesStart, int frameCount, ReplayEnd end, ulong? fingerprint)
    {
        this.path = path;
        this.file = file;
        Header = header;
        FrameCount = frameCount;
        End = end;
        EndFingerprint = fingerprint;
        file.Position = framesStart;
    }

    public ReplayHeader Header { get; }
    public int FrameCount { get; }
    /// <summary>How the recorded run ended; <see cref="ReplayEnd.None"/> when it stopped without closing the file (it plays up to there).</summary>
    public ReplayEnd End { get; }
    public bool Complete => End == ReplayEnd.Closed;
    /// <summary>The fingerprint of the state the recorded run ended in, when it said.</summary>
    public ulong? EndFingerprint { get; }
    public bool Finished => played >= FrameCount;

    /// <summary>Reads a replay's header and checks the whole file, refusing one from another version of the game, a damaged or a cut-off one.</summary>
    public static ReplayInput Load(string path, string gameVersion)
    {
        FileStream file;
        try { file = SafeFile.OpenRead(path, bufferSize: 1 << 16); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayException($"The replay '{path}' cannot be read ({ex.Message.TrimEnd('.')}).");
        }
        try
        {
            var header = ReadHeader(file, path, gameVersion);
            long framesStart = file.Position;
            var (count, end, fingerprint) = Check(file, path);
            return new ReplayInput(path, file, header, framesStart, count, end, fingerprint);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static ReplayHeader ReadHeader(FileStream file, string path, string gameVersion)
    {
        Span<byte> start = stackalloc byte[10];
        if (Fill(file, start) < 6 || !start[..4].SequenceEqual(ReplayFormat.Magic))
            throw new ReplayException($"'{path}' is not a replay of this game.");
        int format = BinaryPrimitives.ReadUInt16LittleEndian(start[4..]);
        if (format != ReplayFormat.Version)
            throw new ReplayException($"The replay '{path}' is in replay format {format}; this version of the game plays format {ReplayFormat.Version}.");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(start[6..]);
        if (length > ReplayFormat.MaxHeaderBytes || length > file.Length - file.Position - 4)
            throw new ReplayException($"The replay '{path}' is damaged: its header says it is {length} bytes long.");
        var body = new byte[length + 4];
        if (Fill(file, body) != body.Length) throw new ReplayException($"The replay '{path}' is cut off in its header.");
        uint crc = ReplayFormat.Crc(Concat(start, body.AsSpan(0, (int)length)));
        if (crc != BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan((int)length)))
            throw new ReplayException($"The replay '{path}' is damaged: its header does not match its checksum.");
        ReplayHeader header;
        try { header = ReplayFormat.DecodeHeader(body[..(int)length]); }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or System.Text.DecoderFallbackException)
        {
            throw new ReplayException($"The replay '{path}' is damaged: its header cannot be read.");
        }
        if (header.GameVersion != gameVersion)
            throw new ReplayException($"The replay '{path}' was recorded by Tidechase {header.GameVersion}; this is {gameVersion}, which would play it differently.");
        return header;
    }

    private static byte[] Concat(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var all = new byte[a.Length + b.Length];
        a.CopyTo(all);
        b.CopyTo(all.AsSpan(a.Length));
        return all;
    }

    /// <summary>One pass over the blocks and the end: checksums, frame values, the count. Leaves the position anywhere.</summary>
    private static (int Count, ReplayEnd End, ulong? Fingerprint) Check(FileStream file, string path)
    {
        var buffer = new byte[3 + ReplayFormat.BlockFrames * ReplayFormat.FrameBytes + 4];
        int count = 0;
        while (true)
        {
            int got = Fill(file, buffer.AsSpan(0, 1));
            if (got == 0) return (count, ReplayEnd.None, null);
            if (buffer[0] == ReplayFormat.EndKind)
            {
                if (Fill(file, buffer.AsSpan(1, ReplayFormat.EndBytes - 1)) != ReplayFormat.EndBytes - 1)
                    throw Cut(path, count);
                var end = buffer.AsSpan(0, ReplayFormat.EndBytes);
                if (ReplayFormat.Crc(end[..14]) != BinaryPrimitives.ReadUInt32LittleEndian(end[14..]))
                    throw new ReplayException($"The replay '{path}' is damaged: its end does not match its checksum.");
                int said = BinaryPrimitives.ReadInt32LittleEndian(end[1..]);
                if (said != count || file.Position != file.Length)
                    throw new ReplayException($"The replay '{path}' is damaged: its end says {said} frames but it holds {count}.");
                return end[5] switch
                {
                    ReplayFormat.EndClosed => (count, ReplayEnd.Closed, BinaryPrimitives.ReadUInt64LittleEndian(end[6..])),
                    ReplayFormat.EndUnchecked => (count, ReplayEnd.Closed, null),
                    ReplayFormat.EndSizeCap => (count, ReplayEnd.SizeCap, null),
                    _ => throw new ReplayException($"The replay '{path}' is damaged: its end is of an unknown kind."),
                };
            }
            if (buffer[0] != ReplayFormat.BlockKind) throw new ReplayException($"The replay '{path}' is damaged after frame {count}.");
            int n = ReadBlock(file, buffer, path, count);
            for (int i = 0; i < n; i++)
                if (ReplayFormat.ReadFrame(buffer.AsSpan(3 + i * ReplayFormat.FrameBytes), out _) is { } wrong)
                    throw new ReplayException($"The replay '{path}' is damaged: frame {count + i + 1} says {wrong}, which no run does.");
            if (count > int.MaxValue - n) throw new ReplayException($"The replay '{path}' is longer than any run.");
            count += n;
        }
    }

    /// <summary>Reads the rest of a block whose kind byte is in buffer[0]; returns its frame count, checksum checked.</summary>
    private static int ReadBlock(FileStream file, byte[] buffer, string path, int before)
    {
        if (Fill(file, buffer.AsSpan(1, 2)) != 2) throw Cut(path, before);
        int n = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(1));
        if (n is 0 or > ReplayFormat.BlockFrames) throw new ReplayException($"The replay '{path}' is damaged after frame {before}.");
        int length = 3 + n * ReplayFormat.FrameBytes;
        if (Fill(file, buffer.AsSpan(3, length - 3 + 4)) != length - 3 + 4) throw Cut(path, before);
        if (ReplayFormat.Crc(buffer.AsSpan(0, length)) != BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(length)))
            throw new ReplayException($"The replay '{path}' is damaged: the frames after frame {before} do not match their checksum.");
        return n;
    }

    private static ReplayException Cut(string path, int frames) => new($"The replay '{path}' is cut off after frame {frames}.");

    private static int Fill(Stream s, Span<byte> to)
    {
        int total = 0;
        while (total < to.Length)
        {
            int n = s.Read(to[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }

    /// <summary>Sets the runtime up for the next frame (its screen and time scale) and answers its real time.</summary>
    public double Step(Runtime runtime)
    {
        if (nextInBlock == inBlock) NextBlock();
        ref readonly var f = ref frames[nextInBlock];
        runtime.Screen.SetSize(f.ScreenWidth, f.ScreenHeight);
        runtime.Time.TimeScale = f.TimeScale;
        return f.RealSeconds;
    }

    public void Poll(Time time, ref InputFrame frame)
    {
        if (Finished) { frame = default; return; }
        if (nextInBlock == inBlock) NextBlock();
        frame = frames[nextInBlock++].Input;
        played++;
    }

    private void NextBlock()
    {
        // Checked before play; a file changed since then is refused as it is met.
        if (Fill(file, block.AsSpan(0, 1)) != 1 || block[0] != ReplayFormat.BlockKind)
            throw new ReplayException($"The replay '{path}' changed while it played.");
        int n = ReadBlock(file, block, path, played);
        for (int i = 0; i < n; i++)
            if (ReplayFormat.ReadFrame(block.AsSpan(3 + i * ReplayFormat.FrameBytes), out frames[i]) != null)
                throw new ReplayException($"The replay '{path}' changed while it played.");
        inBlock = n;
        nextInBlock = 0;
    }

    public void Dispose() => file.Dispose();
}
