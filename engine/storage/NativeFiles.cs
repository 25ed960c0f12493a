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

    private static readonly delegate* unmanaged<byte*, int, int> open;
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
        fsync = (delegate* unmanaged<int, int>)f;
        close = (delegate* unmanaged<int, int>)c;
        // O_DIRECTORY differs between architectures.
        directoryFlag = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le => 0x4000,
            _ => 0x10000,
        };
    }

    /// <summary>True when folder syncs are carried out on this platform.</summary>
    public static bool IsAvailable => open != null;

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
