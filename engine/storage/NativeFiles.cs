using System.Runtime.InteropServices;
using System.Text;

namespace Tidechase.Engine;

/// <summary>
/// The two file calls .NET lacks, from libc on Linux. A folder sync: a rename is only durable once its folder is
/// synced too. A non-blocking open: opening a FIFO for reading blocks until someone writes to it. Elsewhere both
/// do nothing (Windows has no equivalent; macOS needs F_FULLFSYNC to mean it, which we leave alone).
/// </summary>
internal static unsafe class NativeFiles
{
    private const int O_RDONLY = 0;
    private const int O_CLOEXEC = 0x80000;
    private const int O_NONBLOCK = 0x800;

    private const int O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_APPEND = 0x400;
    private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000, STATX_TYPE = 1;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000;
    // statx's record is the same on every architecture: the mode is a u16 at byte 28 of 256.
    private const int StatxBytes = 256, StatxModeOffset = 28;

    private static readonly delegate* unmanaged<byte*, int, int> open;
    private static readonly delegate* unmanaged<byte*, int, int, int> openCreating;
    private static readonly delegate* unmanaged<int, byte*, int, uint, byte*, int> statx;
    private static readonly int noFollowFlag;
    private static readonly delegate* unmanaged<uint> geteuid;
    private const int STATX_MODE = 2, STATX_UID = 8, StatxUidOffset = 20;
    private static readonly delegate* unmanaged<int, int> fsync;
    private static readonly delegate* unmanaged<int, int> close;
    private static readonly int directoryFlag;

    static NativeFiles()
    {
        if (!OperatingSystem.IsLinux()) return;
        // libc.so.6 on glibc; the bare name on musl.
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) && !NativeLibrary.TryLoad("libc", out libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "open", out var o)
            || !NativeLibrary.TryGetExport(libc, "fsync", out var f)
            || !NativeLibrary.TryGetExport(libc, "close", out var c)) return;
        open = (delegate* unmanaged<byte*, int, int>)o;
        openCreating = (delegate* unmanaged<byte*, int, int, int>)o;
        // statx came with glibc 2.28; without it the checks fall back to what a stream can tell.
        if (NativeLibrary.TryGetExport(libc, "geteuid", out var uid)) geteuid = (delegate* unmanaged<uint>)uid;
        if (NativeLibrary.TryGetExport(libc, "statx", out var sx)) statx = (delegate* unmanaged<int, byte*, int, uint, byte*, int>)sx;
        fsync = (delegate* unmanaged<int, int>)f;
        close = (delegate* unmanaged<int, int>)c;
        // O_DIRECTORY differs between architectures.
        bool armLike = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le;
        directoryFlag = armLike ? 0x4000 : 0x10000;
        noFollowFlag = armLike ? 0x8000 : 0x20000;
    }

    /// <summary>
    /// Whether the path names something other than a regular file or folder (a FIFO, a socket, a device), found
    /// without blocking; false when that cannot be told here or the path does not exist.
    /// </summary>
    public static bool IsSpecialFile(string path)
    {
        if (open == null || Directory.Exists(path)) return false;
        int fd = Open(path, O_RDONLY | O_CLOEXEC | O_NONBLOCK);
        if (fd < 0) return false;
        using var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle((IntPtr)fd, ownsHandle: true);
        try
        {
            // A regular file can seek; a pipe, socket or terminal cannot.
            using var stream = new FileStream(handle, FileAccess.Read, 1);
            return !stream.CanSeek;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Whatever it is, it does not open as a file does.
            return true;
        }
    }

    /// <summary>What a path names, found without opening it and without following a link at its end.</summary>
    public enum Kind { Unknown, Missing, Regular, Folder, Link, Other }

    public static Kind KindOf(string path)
    {
        if (statx == null) return Kind.Unknown;
        Span<byte> buffer = stackalloc byte[StatxBytes];
        int result;
        fixed (byte* b = buffer)
        fixed (byte* p = CPath(path))
            result = statx(AT_FDCWD, p, AT_SYMLINK_NOFOLLOW, STATX_TYPE, b);
        if (result != 0) return File.Exists(path) || Directory.Exists(path) ? Kind.Unknown : Kind.Missing;
        return ModeKind(BitConverter.ToUInt16(buffer[StatxModeOffset..]));
    }

    /// <summary>
    /// Whether the path is a folder (not a link to one) of this user's alone: owned by us, mode 0700. Null when that
    /// cannot be told here (not Linux).
    /// </summary>
    public static bool? IsPrivateFolder(string path) => Owner(path) is var (mine, mode) ? mine && mode == (S_IFDIR | 0x1C0) : null;

    /// <summary>Whether the path (not followed) belongs to this user, and its mode; null when that cannot be told.</summary>
    public static (bool Mine, int Mode)? Owner(string path)
    {
        if (statx == null || geteuid == null) return null;
        Span<byte> buffer = stackalloc byte[StatxBytes];
        int result;
        fixed (byte* b = buffer)
        fixed (byte* p = CPath(path))
            result = statx(AT_FDCWD, p, AT_SYMLINK_NOFOLLOW, STATX_TYPE | STATX_MODE | STATX_UID, b);
        if (result != 0) return null;
        int mode = BitConverter.ToUInt16(buffer[StatxModeOffset..]) & (S_IFMT | 0xFFF);
        return (BitConverter.ToUInt32(buffer[StatxUidOffset..]) == geteuid(), mode);
    }

    private static Kind ModeKind(int mode) => (mode & S_IFMT) switch
    {
        S_IFREG => Kind.Regular,
        S_IFDIR => Kind.Folder,
        S_IFLNK => Kind.Link,
        _ => Kind.Other,
    };

    /// <summary>What an open descriptor is (Unknown without statx).</summary>
    private static Kind KindOf(int fd)
    {
        if (statx == null) return Kind.Unknown;
        Span<byte> buffer = stackalloc byte[StatxBytes];
        byte empty = 0;
        fixed (byte* b = buffer)
            if (statx(fd, &empty, AT_EMPTY_PATH, STATX_TYPE, b) != 0) return Kind.Unknown;
        return ModeKind(BitConverter.ToUInt16(buffer[StatxModeOffset..]));
    }

    /// <summary>
    /// Opens a file without blocking (a FIFO answers at once) and, unless asked to follow, without following a link
    /// at the end of the path; null when the open failed or this platform has no such call (the caller then opens
    /// it the ordinary way, which names the error). The kind of what was opened comes with the handle.
    /// </summary>
    public static (Microsoft.Win32.SafeHandles.SafeFileHandle Handle, Kind Kind)? OpenNonBlocking(string path, FileMode mode, FileAccess access, bool followLink)
    {
        if (open == null) return null;
        int flags = O_CLOEXEC | O_NONBLOCK | (followLink ? 0 : noFollowFlag);
        flags |= access switch { FileAccess.Read => O_RDONLY, FileAccess.Write => O_WRONLY, _ => O_RDWR };
        if (mode is FileMode.Append) flags |= O_APPEND;
        if (mode is FileMode.Append or FileMode.Create or FileMode.OpenOrCreate) flags |= O_CREAT;
        // Read and write for everyone, less the user's umask, as .NET creates files.
        int fd;
        fixed (byte* p = CPath(path)) fd = openCreating(p, flags, 0x1B6);
        if (fd < 0) return null;
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle((IntPtr)fd, ownsHandle: true);
        return (handle, KindOf(fd));
    }

    /// <summary>The path as libc takes it: UTF-8 with a closing zero.</summary>
    private static byte[] CPath(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    private static int Open(string path, int flags)
    {
        int length = Encoding.UTF8.GetByteCount(path);
        Span<byte> bytes = length < 1024 ? stackalloc byte[length + 1] : new byte[length + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        bytes[length] = 0;
        fixed (byte* p = bytes) return open(p, flags);
    }

    /// <summary>Syncs the folder's entries; false when not possible here (the caller carries on).</summary>
    public static bool SyncFolder(string folder)
    {
        if (open == null) return false;
        int fd = Open(folder, O_RDONLY | O_CLOEXEC | directoryFlag);
        if (fd < 0) return false;
        int result = fsync(fd);
        close(fd);
        return result == 0;
    }
}
