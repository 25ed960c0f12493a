namespace Tidechase.Engine;

/// <summary>Why a write failed, in a few words a player can act on (a full disk, a read-only folder), without the path.</summary>
public static class WriteFailure
{
    // errno values on Linux and macOS.
    private const int NoSpace = 28, ReadOnly = 30, QuotaExceeded = 122, MacQuotaExceeded = 69;

    public static string Describe(Exception ex)
    {
        if (ex is UnauthorizedAccessException) return "the save folder refuses the write";
        if (ex is IOException io)
        {
            int code = io.HResult & 0xFFFF;
            // Windows: ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL.
            if (OperatingSystem.IsWindows() ? code is 112 or 39 : code == NoSpace) return "the disk is full";
            if (!OperatingSystem.IsWindows() && code is QuotaExceeded or MacQuotaExceeded) return "the disk quota is used up";
            if (!OperatingSystem.IsWindows() && code == ReadOnly) return "the disk is read-only";
        }
        // The system's own words, without the path it appends (" : '/path'").
        string text = ex.Message;
        int path = text.IndexOf(" : '", StringComparison.Ordinal);
        if (path > 0) text = text[..path];
        text = text.TrimEnd('.', ' ');
        return text.Length == 0 ? "the write failed" : char.ToLowerInvariant(text[0]) + text[1..];
    }
}
