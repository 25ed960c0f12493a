namespace Tidechase.Engine;

/// <summary>The folder that holds the settings, the log and the services' event logs.</summary>
public static class SaveFolder
{
    public const string AppFolderName = "tidechase";
    /// <summary>Held exclusively by the running copy of the game that owns the folder.</summary>
    public const string LockFileName = "tidechase.lock";

    /// <summary>The per-user default: local application data (XDG data home on Linux) + "tidechase".</summary>
    public static string Default()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
            throw new SaveFolderUnavailableException(AppFolderName,
                "This system has no folder for application data, so the save folder must be given explicitly.");
        return Path.Combine(root, AppFolderName);
    }

    /// <summary>Creates the folder if needed and checks that files can be created in it; returns its full path.</summary>
    public static string Prepare(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
            throw new SaveFolderUnavailableException(folder, "No save folder was given (the name is empty).");
        string full;
        try
        {
            full = Path.GetFullPath(folder);
            bool existed = Directory.Exists(full);
            Directory.CreateDirectory(full);
            if (!existed)
            {
                // Make the new folder's own entry durable as well.
                string? parent = Path.GetDirectoryName(full.TrimEnd(Path.DirectorySeparatorChar));
                if (parent != null) NativeFiles.SyncFolder(parent);
            }
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            throw Unavailable(folder, "cannot be created", ex);
        }
        return full;
    }

    /// <summary>
    /// Takes the folder's lock: an exclusive open of the lock file, kept for as long as the returned stream lives.
    /// On Unix .NET backs FileShare.None with an advisory flock, so it holds across processes there too.
    /// </summary>
    internal static FileStream Lock(string fullFolder)
    {
        string path = Path.Combine(fullFolder, LockFileName);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            throw new SaveFolderInUseException(fullFolder);
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            throw Unavailable(fullFolder, "cannot be written", ex);
        }
        try
        {
            // A folder that lets the lock file be opened may still refuse new files (a pre-existing lock file).
            // A fresh name, created new: a link planted under a fixed name would be followed and its target emptied.
            using var probe = new FileStream(Path.Combine(fullFolder, $".write-probe-{Guid.NewGuid():N}"), FileMode.CreateNew, FileAccess.Write,
                FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            stream.Dispose();
            throw Unavailable(fullFolder, "cannot be written", ex);
        }
        return stream;
    }

    private static SaveFolderUnavailableException Unavailable(string folder, string what, Exception ex) =>
        new(folder, $"The save folder '{folder}' {what} ({ex.Message.TrimEnd('.', ' ')}).", ex);

    internal static bool IsFileSystemError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;

    private static bool IsSharingViolation(IOException ex)
    {
        if (ex is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        // Windows: ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION. Unix: flock's EWOULDBLOCK (EAGAIN).
        int code = ex.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows()) return code is 32 or 33;
        return code is 11 or 35 || ex.HResult == unchecked((int)0x80070020);
    }
}

/// <summary>The save folder cannot be used; the message is one sentence fit to show the user.</summary>
public abstract class SaveFolderException : Exception
{
    protected SaveFolderException(string folder, string message, Exception? inner = null) : base(message, inner) => Folder = folder;

    public string Folder { get; }
}

/// <summary>Another running copy of the game holds the save folder.</summary>
public sealed class SaveFolderInUseException : SaveFolderException
{
    public SaveFolderInUseException(string folder)
        : base(folder, $"The save folder '{folder}' is already in use by another running copy of the game.") { }
}

/// <summary>The save folder cannot be created, written or read.</summary>
public sealed class SaveFolderUnavailableException : SaveFolderException
{
    public SaveFolderUnavailableException(string folder, string message, Exception? inner = null) : base(folder, message, inner) { }
}
