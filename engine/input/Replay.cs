using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Tidechase.Engine;

/// <summary>A replay file could not be used; the message says why in words a player can act on.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// What a replay starts from: the game's version, the platform and runtime it was made on, the seed, the list
/// entry it began on, how the keys steered, and every saved value, so the run repeats exactly without touching
/// the player's own progress.
/// </summary>
public sealed class ReplayHeader
{
    public required string GameVersion { get; init; }
    /// <summary>Operating system and processor ("linux-x64"): the same input may end elsewhere on another.</summary>
    public string Platform { get; init; } = ReplayFormat.ThisPlatform;
    /// <summary>The .NET runtime (".NET 10.0.1"), whose maths may differ between versions.</summary>
    public string RuntimeVersion { get; init; } = ReplayFormat.ThisRuntime;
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

    /// <summary>Whether it was made where it is played now (platform and runtime alike).</summary>
    public bool MadeHere => Platform == ReplayFormat.ThisPlatform && RuntimeVersion == ReplayFormat.ThisRuntime;
}

/// <summary>One frame of a replay: the real time it took, the time scale it began with, the screen and the raw input.</summary>
public struct ReplayFrame
{
    public double RealSeconds;
    public float TimeScale;
    public int ScreenWidth, ScreenHeight;
    public InputFrame Input;
}

/// <summary>How a replay's run ended, as its end record says.</summary>
public enum ReplayEnd
{
    /// <summary>No end record: the run stopped without closing the file (killed, or its disk filled).</summary>
    None,
    /// <summary>Closed by its run, with the fingerprint of the state it ended in.</summary>
    Closed,
    /// <summary>The file reached its size cap; the run went on unrecorded.</summary>
    SizeCap,
}

/// <summary>
/// The replay file (little-endian): a header, then blocks of up to a second of frames, then an end record; each
/// of the three carries a CRC-32 of its own bytes, so a flipped bit is found before anything plays.
/// <code>
/// "TCRP" u16 format · u32 n · n bytes of header · u32 crc (of everything before it)
///   header: str version · str platform · str runtime · i32 seed · i32 entry · u8 flags (editor, keys steer, W steers, local ads, scripted ads)
///           · i32 k, k × (str key, i32) · i32 m, m × (str key, str)
/// block:  u8 kind=1 · u16 count (1–60) · count × frame · u32 crc (of kind, count and frames)
///   frame:  f64 real seconds · f32 time scale · u16 w · u16 h · u8 pointer · f32 x · f32 y · u32 keys · f32 sx · f32 sy
/// end:    u8 kind=2 · i32 frames · u8 how (1 closed, 2 size cap, 3 closed without a fingerprint) · u64 end state fingerprint · u32 crc
/// </code>
/// Strings are u16 length + UTF-8. Blocks are written whole, so a run that died leaves a file that ends on a
/// block: it plays up to there. A file cut inside a record, a checksum that differs, or a frame that says what no
/// run can (a time scale of 1e30, a negative frame time, a screen of 0 pixels) is refused.
/// </summary>
public static class ReplayFormat
{
    public const int Version = 2;
    internal static readonly byte[] Magic = "TCRP"u8.ToArray();
    internal const byte BlockKind = 1, EndKind = 2;
    internal const byte EndClosed = 1, EndSizeCap = 2, EndUnchecked = 3;
    internal const int FrameBytes = 8 + 4 + 2 + 2 + 1 + 4 + 4 + 4 + 4 + 4;
    internal const int BlockFrames = 60;
    internal const int EndBytes = 1 + 4 + 1 + 8 + 4;
    internal const int MaxHeaderBytes = 4 << 20;

    // What a frame may say: the window clamps nothing so wide, the game sets nothing so large.
    internal const double MaxRealSeconds = 3600;
    internal const float MaxTimeScale = 100, MaxPointer = 1e6f, MaxStick = 1;
    internal static readonly uint KnownKeys = ((1u << ((int)Key.Back + 1)) - 1) & ~1u;

    public static string ThisPlatform => RuntimeInformation.RuntimeIdentifier;
    public static string ThisRuntime => RuntimeInformation.FrameworkDescription;

    internal static void WriteFrame(Span<byte> to, in ReplayFrame f)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(to, f.RealSeconds);
        BinaryPrimitives.WriteSingleLittleEndian(to[8..], f.TimeScale);
        BinaryPrimitives.WriteUInt16LittleEndian(to[12..], (ushort)Math.Clamp(f.ScreenWidth, 0, ushort.MaxValue));
        BinaryPrimitives.WriteUInt16LittleEndian(to[14..], (ushort)Math.Clamp(f.ScreenHeight, 0, ushort.MaxValue));
        to[16] = (byte)(f.Input.PointerDown ? 1 : 0);
        BinaryPrimitives.WriteSingleLittleEndian(to[17..], f.Input.PointerPosition.X);
        BinaryPrimitives.WriteSingleLittleEndian(to[21..], f.Input.PointerPosition.Y);
        BinaryPrimitives.WriteUInt32LittleEndian(to[25..], f.Input.Keys.Bits);
        BinaryPrimitives.WriteSingleLittleEndian(to[29..], f.Input.Stick.X);
        BinaryPrimitives.WriteSingleLittleEndian(to[33..], f.Input.Stick.Y);
    }

    /// <summary>Reads a frame, or returns what is wrong with it.</summary>
    internal static string? ReadFrame(ReadOnlySpan<byte> from, out ReplayFrame f)
    {
        f = new ReplayFrame
        {
            RealSeconds = BinaryPrimitives.ReadDoubleLittleEndian(from),
            TimeScale = BinaryPrimitives.ReadSingleLittleEndian(from[8..]),
            ScreenWidth = BinaryPrimitives.ReadUInt16LittleEndian(from[12..]),
            ScreenHeight = BinaryPrimitives.ReadUInt16LittleEndian(from[14..]),
        };
        byte pointer = from[16];
        f.Input.PointerDown = pointer == 1;
        f.Input.PointerPosition = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(from[17..]), BinaryPrimitives.ReadSingleLittleEndian(from[21..]));
        f.Input.Keys.Bits = BinaryPrimitives.ReadUInt32LittleEndian(from[25..]);
        f.Input.Stick = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(from[29..]), BinaryPrimitives.ReadSingleLittleEndian(from[33..]));

        if (!(f.RealSeconds >= 0 && f.RealSeconds <= MaxRealSeconds)) return $"a frame time of {f.RealSeconds} s";
        if (!(f.TimeScale >= 0 && f.TimeScale <= MaxTimeScale)) return $"a time scale of {f.TimeScale}";
        if (f.ScreenWidth == 0 || f.ScreenHeight == 0) return $"a screen of {f.ScreenWidth} × {f.ScreenHeight}";
        if (pointer > 1) return $"a pointer state of {pointer}";
        if (!Within(f.Input.PointerPosition, MaxPointer)) return $"a pointer at {f.Input.PointerPosition}";
        if ((f.Input.Keys.Bits & ~KnownKeys) != 0) return $"keys 0x{f.Input.Keys.Bits:x8}";
        if (!Within(f.Input.Stick, MaxStick)) return $"a stick at {f.Input.Stick}";
        return null;
    }

    private static bool Within(Vector2 v, float limit) => Math.Abs(v.X) <= limit && Math.Abs(v.Y) <= limit; // NaN fails too

    // ---------------------------------------------------------------- CRC-32 (IEEE 802.3, as zip and PNG use)

    private static readonly uint[] crcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>The CRC-32 the file's records carry.</summary>
    public static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    // ---------------------------------------------------------------- header

    internal static byte[] EncodeHeader(ReplayHeader h)
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            Str(w, h.GameVersion);
            Str(w, h.Platform);
            Str(w, h.RuntimeVersion);
            w.Write(h.Seed);
            w.Write(h.ListEntry);
            w.Write((byte)((h.Editor ? 1 : 0) | (h.KeysSteer ? 2 : 0) | (h.SteerWithW ? 4 : 0) | (h.LocalAds ? 8 : 0) | (h.ScriptedAds ? 16 : 0)));
            w.Write(h.Ints.Count);
            foreach (var (k, v) in h.Ints) { Str(w, k); w.Write(v); }
            w.Write(h.Strings.Count);
            foreach (var (k, v) in h.Strings) { Str(w, k); Str(w, v); }
        }
        if (body.Length > MaxHeaderBytes) throw new ArgumentException("A replay's header is too long.");
        var all = new byte[4 + 2 + 4 + body.Length + 4];
        Magic.CopyTo(all, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(all.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(6), (uint)body.Length);
        body.GetBuffer().AsSpan(0, (int)body.Length).CopyTo(all.AsSpan(10));
        BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(all.Length - 4), Crc(all.AsSpan(0, all.Length - 4)));
        return all;
    }

    /// <summary>The header's body, already checked against its checksum.</summary>
    internal static ReplayHeader DecodeHeader(byte[] body)
    {
        var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
        string version = Str(r), platform = Str(r), runtime = Str(r);
        int seed = r.ReadInt32(), entry = r.ReadInt32();
        byte flags = r.ReadByte();
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0, n = Count(r); i < n; i++) ints[Str(r)] = r.ReadInt32();
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0, n = Count(r); i < n; i++) strings[Str(r)] = Str(r);
        if (r.BaseStream.Position != body.Length) throw new InvalidDataException("bytes after the saved values");
        return new ReplayHeader
        {
            GameVersion = version, Platform = platform, RuntimeVersion = runtime, Seed = seed, ListEntry = entry,
            Editor = (flags & 1) != 0, KeysSteer = (flags & 2) != 0, SteerWithW = (flags & 4) != 0,
            LocalAds = (flags & 8) != 0, ScriptedAds = (flags & 16) != 0, Ints = ints, Strings = strings,
        };
    }

    private static int Count(BinaryReader r)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > 100_000) throw new InvalidDataException($"a count of {n}");
        return n;
    }

    private static void Str(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("A replay string is too long.");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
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
