using System.Runtime.InteropServices;
using System.Text;

namespace Tidechase.Engine;

/// <summary>
/// Syncs a folder's entries to disk. On Linux a rename is only durable once its folder is synced too, and .NET
/// has no call for that, so this goes to libc. Elsewhere it does nothing (Windows has no equivalent; macOS needs
/// F_FULLFSYNC to mean it, which we leave alone).
/// </summary>
internal static unsafe class NativeFsync
{
    private const int O_RDONLY = 0;
    private const int O_CLOEXEC = 0x80000;

    private static readonly delegate* unmanaged<byte*, int, int> open;
    private static readonly delegate* unmanaged<int, int> fsync;
    private static readonly delegate* unmanaged<int, int> close;
    private static readonly int directoryFlag;

    static NativeFsync()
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

    /// <summary>Syncs the folder's entries; false when not possible here (the caller carries on).</summary>
    public static bool SyncFolder(string folder)
    {
        if (open == null) return false;
        int length = Encoding.UTF8.GetByteCount(folder);
        Span<byte> path = length < 1024 ? stackalloc byte[length + 1] : new byte[length + 1];
        Encoding.UTF8.GetBytes(folder, path);
        path[length] = 0;
        fixed (byte* p = path)
        {
            int fd = open(p, O_RDONLY | O_CLOEXEC | directoryFlag);
            if (fd < 0) return false;
            int result = fsync(fd);
            close(fd);
            return result == 0;
        }
    }
}
