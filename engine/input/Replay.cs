using System.Numerics;
using System.Text;

namespace Tidechase.Engine;

/// <summary>A replay file could not be used; the message says why in words a player can act on.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// What a replay starts from: the game's version, the seed, the list entry it began on, how the keys steered,
/// and every saved value, so the run repeats exactly without touching the player's own progress.
/// </summary>
public sealed class ReplayHeader
{
    public required string GameVersion { get; init; }
    public required int Seed { get; init; }
    public required int ListEntry { get; init; }
    public bool Editor { get; init; }
    public bool KeysSteer { get; init; }
    public bool SteerWithW { get; init; }
    /// <summary>The run had the local ad service (not none), and whether its viewer was scripted (answers at once).</summary>
    public bool LocalAds { get; init; }
    public bool ScriptedAds { get; init; }
    public IReadOnlyDictionary<string, int> Ints { get; init; } = new Dictionary<string, int>();
    public IReadOnlyDictionary<string, string> Strings { get; init; } = new Dictionary<string, string>();
}

/// <summary>One frame of a replay: the real time it took, the time scale it began with, the screen and the raw input.</summary>
public struct ReplayFrame
{
    public double RealSeconds;
    public float TimeScale;
    public int ScreenWidth, ScreenHeight;
    public InputFrame Input;
}

/// <summary>
/// The replay file: a header, then one fixed-size record per frame, then an end record with the frame count.
/// <code>
/// "TCRP" u16 format · str version · i32 seed · i32 entry · u8 flags (editor, keys steer, W steers, local ads, scripted ads) · i32 n, n × (str key, i32) · i32 m, m × (str key, str)
/// per frame: u8 kind=1 · f64 real seconds · f32 time scale · u16 w · u16 h · u8 pointer · f32 x · f32 y · u32 keys · f32 sx · f32 sy
/// end:       u8 kind=2 · i32 frames
/// </code>
/// Strings are u16 length + UTF-8. Records are flushed whole, so a run that died leaves a file that ends on a
/// frame: it plays up to there. A file cut inside a record is refused.
/// </summary>
public static class ReplayFormat
{
    public const int Version = 1;
    internal static readonly byte[] Magic = "TCRP"u8.ToArray();
    internal const byte FrameKind = 1, EndKind = 2;
    internal const int FrameBytes = 1 + 8 + 4 + 2 + 2 + 1 + 4 + 4 + 4 + 4 + 4;
}

/// <summary>
/// Writes a run's replay as it plays: the header with the first frame (a run that never plays a frame leaves the
/// file alone), each frame as it starts, flushed every second. A write that fails (a full disk) stops the
/// recording, never the run: <see cref="Failure"/> says why and <see cref="Failed"/> tells the host once.
/// </summary>
public sealed class ReplayWriter : IFrameRecorder, IDisposable
{
    private readonly ReplayHeader header;
    private readonly Func<string, Stream> openFile;
    private Stream? file;
    private BinaryWriter? w;
    private int frames;
    private bool closed;

    public ReplayWriter(string path, ReplayHeader header) : this(path, header, null) { }

    /// <summary>Tests put a stream of their own (one that fails) under the writer.</summary>
    internal ReplayWriter(string path, ReplayHeader header, Func<string, Stream>? openFile)
    {
        Path = path;
        this.header = header;
        this.openFile = openFile ?? (p => SafeFile.OpenWrite(p, FileMode.Create, bufferSize: 1 << 16));
    }

    public string Path { get; }
    public int Frames => frames;
    /// <summary>Why the recording stopped early (the file system's words), or null while it goes well.</summary>
    public string? Failure { get; private set; }
    /// <summary>Raised once, when a write fails, with the reason.</summary>
    public event Action<string>? Failed;

    public void Record(double realSeconds, float timeScale, Screen screen, in InputFrame raw)
    {
        if (closed) return;
        try
        {
            w ??= Open();
            w.Write(ReplayFormat.FrameKind);
            w.Write(realSeconds);
            w.Write(timeScale);
            w.Write((ushort)Math.Clamp(screen.Width, 0, ushort.MaxValue));
            w.Write((ushort)Math.Clamp(screen.Height, 0, ushort.MaxValue));
            w.Write((byte)(raw.PointerDown ? 1 : 0));
            w.Write(raw.PointerPosition.X);
            w.Write(raw.PointerPosition.Y);
            w.Write(raw.Keys.Bits);
            w.Write(raw.Stick.X);
            w.Write(raw.Stick.Y);
            // Whole records a second at a time: a run that dies still leaves a replay of all but its last second.
            if (++frames % 60 == 0) w.Flush();
        }
        catch (Exception ex) when (IsWriteError(ex))
        {
            Fail(ex);
        }
    }

    public void Dispose()
    {
        if (closed) return;
        try
        {
            if (w != null)
            {
                w.Write(ReplayFormat.EndKind);
                w.Write(frames);
                w.Flush();
            }
        }
        catch (Exception ex) when (IsWriteError(ex))
        {
            Fail(ex);
        }
        finally
        {
            Close();
        }
    }

    private BinaryWriter Open()
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = openFile(Path);
        var bw = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true);
        bw.Write(ReplayFormat.Magic);
        bw.Write((ushort)ReplayFormat.Version);
        Str(bw, header.GameVersion);
        bw.Write(header.Seed);
        bw.Write(header.ListEntry);
        bw.Write((byte)((header.Editor ? 1 : 0) | (header.KeysSteer ? 2 : 0) | (header.SteerWithW ? 4 : 0)
            | (header.LocalAds ? 8 : 0) | (header.ScriptedAds ? 16 : 0)));
        bw.Write(header.Ints.Count);
        foreach (var (k, v) in header.Ints) { Str(bw, k); bw.Write(v); }
        bw.Write(header.Strings.Count);
        foreach (var (k, v) in header.Strings) { Str(bw, k); Str(bw, v); }
        bw.Flush();
        return bw;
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
        // The buffered rest may not fit either: it is dropped with the file's handle.
        try { w?.Dispose(); } catch (Exception ex) when (IsWriteError(ex)) { }
        try { file?.Dispose(); } catch (Exception ex) when (IsWriteError(ex)) { }
        w = null;
        file = null;
    }

    private static bool IsWriteError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static void Str(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("A replay string is too long.");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }
}

/// <summary>A replay read back: its header and frames, played as the runtime's input source.</summary>
public sealed class ReplayInput : IInputSource
{
    private readonly ReplayFrame[] frames;
    private int next;

    private ReplayInput(ReplayHeader header, ReplayFrame[] frames, bool complete)
    {
        Header = header;
        this.frames = frames;
        Complete = complete;
    }

    public ReplayHeader Header { get; }
    public int FrameCount => frames.Length;
    /// <summary>False when the run that made it stopped before it could close the file (it plays up to there).</summary>
    public bool Complete { get; }
    public bool Finished => next >= frames.Length;
    /// <summary>The frame the next <see cref="Step"/> plays.</summary>
    public ref readonly ReplayFrame Peek => ref frames[next];

    /// <summary>Reads a replay, refusing one from another version of the game or one that is cut off.</summary>
    public static ReplayInput Load(string path, string gameVersion)
    {
        byte[] data;
        try { data = SafeFile.ReadAllBytes(path, int.MaxValue / 2); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayException($"The replay '{path}' cannot be read ({ex.Message.TrimEnd('.')}).");
        }
        var r = new BinaryReader(new MemoryStream(data), Encoding.UTF8);
        try
        {
            if (data.Length < 6 || !data.AsSpan(0, 4).SequenceEqual(ReplayFormat.Magic))
                throw new ReplayException($"'{path}' is not a replay of this game.");
            r.ReadBytes(4);
            int format = r.ReadUInt16();
            if (format != ReplayFormat.Version)
                throw new ReplayException($"The replay '{path}' is in replay format {format}; this version of the game plays format {ReplayFormat.Version}.");
            string version = Str(r);
            if (version != gameVersion)
                throw new ReplayException($"The replay '{path}' was recorded by Tidechase {version}; this is {gameVersion}, which would play it differently.");
            int seed = r.ReadInt32(), entry = r.ReadInt32();
            byte flags = r.ReadByte();
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0, n = Count(r); i < n; i++) ints[Str(r)] = r.ReadInt32();
            var strings = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0, n = Count(r); i < n; i++) strings[Str(r)] = Str(r);
            var header = new ReplayHeader
            {
                GameVersion = version, Seed = seed, ListEntry = entry, Editor = (flags & 1) != 0,
                KeysSteer = (flags & 2) != 0, SteerWithW = (flags & 4) != 0, LocalAds = (flags & 8) != 0,
                ScriptedAds = (flags & 16) != 0, Ints = ints, Strings = strings,
            };

            var list = new List<ReplayFrame>();
            bool complete = false;
            while (r.BaseStream.Position < data.Length)
            {
                long at = r.BaseStream.Position;
                byte kind = r.ReadByte();
                if (kind == ReplayFormat.EndKind)
                {
                    int count = r.ReadInt32();
                    if (count != list.Count || r.BaseStream.Position != data.Length)
                        throw new ReplayException($"The replay '{path}' is damaged: its end says {count} frames but it holds {list.Count}.");
                    complete = true;
                    break;
                }
                if (kind != ReplayFormat.FrameKind || data.Length - at < ReplayFormat.FrameBytes)
                    throw new ReplayException($"The replay '{path}' is cut off or damaged after frame {list.Count}.");
                var f = new ReplayFrame
                {
                    RealSeconds = r.ReadDouble(), TimeScale = r.ReadSingle(),
                    ScreenWidth = r.ReadUInt16(), ScreenHeight = r.ReadUInt16(),
                };
                f.Input.PointerDown = r.ReadByte() != 0;
                f.Input.PointerPosition = new Vector2(r.ReadSingle(), r.ReadSingle());
                f.Input.Keys.Bits = r.ReadUInt32();
                f.Input.Stick = new Vector2(r.ReadSingle(), r.ReadSingle());
                list.Add(f);
            }
            return new ReplayInput(header, list.ToArray(), complete);
        }
        catch (EndOfStreamException)
        {
            throw new ReplayException($"The replay '{path}' is cut off.");
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayException($"The replay '{path}' is damaged.");
        }
    }

    /// <summary>Sets the runtime up for the next frame (its screen and time scale) and answers its real time.</summary>
    public double Step(Runtime runtime)
    {
        ref readonly var f = ref frames[next];
        runtime.Screen.SetSize(f.ScreenWidth, f.ScreenHeight);
        runtime.Time.TimeScale = f.TimeScale;
        return f.RealSeconds;
    }

    public void Poll(Time time, ref InputFrame frame)
    {
        if (next >= frames.Length) { frame = default; return; }
        frame = frames[next++].Input;
    }

    private static int Count(BinaryReader r)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > 100_000) throw new ReplayException("The replay is damaged.");
        return n;
    }

    private static string Str(BinaryReader r)
    {
        int n = r.ReadUInt16();
        var bytes = r.ReadBytes(n);
        if (bytes.Length != n) throw new EndOfStreamException();
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
    }
}

/// <summary>Something that keeps each frame's raw input as the runtime takes it (a replay being recorded).</summary>
public interface IFrameRecorder
{
    void Record(double realSeconds, float timeScale, Screen screen, in InputFrame raw);
}
