namespace Tidechase.Engine;

/// <summary>A path the game would open is not a regular file (a FIFO, a device, a socket, a folder, or a link it must not follow).</summary>
public sealed class NotRegularFileException(string path, string what)
    : IOException($"'{path}' is {what}, not a regular file")
{
    public string FilePath { get; } = path;
}

/// <summary>
/// How the game opens its files: never blocking on a FIFO (opened non-blocking), never reading or writing what is
/// not a regular file, and, for the files it writes into the save folder, never following a link at the end of
/// the path (a link there would make it append to, or overwrite, a file somewhere else). Failures are the file
/// system's own exceptions, or <see cref="NotRegularFileException"/>: all of them <see cref="IOException"/> or
/// <see cref="UnauthorizedAccessException"/>.
/// </summary>
public static class SafeFile
{
    /// <summary>Opens a file to write: <see cref="FileMode.Append"/>, <see cref="FileMode.Create"/> (emptied once it is known to be a regular file) or <see cref="FileMode.OpenOrCreate"/>.</summary>
    public static FileStream OpenWrite(string path, FileMode mode, FileAccess access = FileAccess.Write, int bufferSize = 4096) =>
        Open(path, mode, access, followLink: false, bufferSize);

    /// <summary>Opens an existing regular file to read (a link to one is followed: the game writes nothing through it).</summary>
    public static FileStream OpenRead(string path, int bufferSize = 4096) =>
        Open(path, FileMode.Open, FileAccess.Read, followLink: true, bufferSize);

    /// <summary>The whole of a regular file, refusing one larger than <paramref name="maxBytes"/> (a device reads forever).</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path, 1);
        long length = stream.Length;
        if (length > maxBytes) throw new IOException($"'{path}' is {length} bytes, more than the {maxBytes} it may be");
        var data = new byte[length];
        stream.ReadExactly(data);
        return data;
    }

    private static FileStream Open(string path, FileMode mode, FileAccess access, bool followLink, int bufferSize)
    {
        // Known before opening: nothing is created, truncated or waited on.
        var kind = NativeFiles.KindOf(path);
        if (kind == NativeFiles.Kind.Link && !followLink) throw new NotRegularFileException(path, "a symbolic link");
        if (kind == NativeFiles.Kind.Folder) throw new NotRegularFileException(path, "a folder");
        if (kind == NativeFiles.Kind.Other) throw new NotRegularFileException(path, "a pipe, a socket or a device");
        if (!followLink && !OperatingSystem.IsLinux() && new FileInfo(path).LinkTarget != null)
            throw new NotRegularFileException(path, "a symbolic link");

        // The open itself neither blocks nor follows, so a swap since the look above is caught as well.
        var opened = NativeFiles.OpenNonBlocking(path, mode == FileMode.Create ? FileMode.OpenOrCreate : mode, access, followLink);
        FileStream stream;
        if (opened is var (handle, openedKind))
        {
            if (openedKind is not (NativeFiles.Kind.Regular or NativeFiles.Kind.Unknown))
            {
                handle.Dispose();
                throw new NotRegularFileException(path, openedKind == NativeFiles.Kind.Folder ? "a folder" : "a pipe, a socket or a device");
            }
            stream = new FileStream(handle, access, bufferSize);
            if (openedKind == NativeFiles.Kind.Unknown && !stream.CanSeek)
            {
                stream.Dispose();
                throw new NotRegularFileException(path, "a pipe, a socket or a device");
            }
            if (mode == FileMode.Create) stream.SetLength(0);
            else if (mode == FileMode.Append) stream.Seek(0, SeekOrigin.End);
        }
        else
        {
            // Refused: look again (a pipe without a reader refuses a non-blocking write, a link refuses no-follow),
            // since an ordinary open of those would block or follow.
            switch (NativeFiles.KindOf(path))
            {
                case NativeFiles.Kind.Link when !followLink: throw new NotRegularFileException(path, "a symbolic link");
                case NativeFiles.Kind.Folder: throw new NotRegularFileException(path, "a folder");
                case NativeFiles.Kind.Other: throw new NotRegularFileException(path, "a pipe, a socket or a device");
            }
            // Elsewhere, or a plain refusal: the ordinary open says why in the file system's words.
            stream = new FileStream(path, mode, access, mode == FileMode.Append || access == FileAccess.Read ? FileShare.ReadWrite : FileShare.Read, bufferSize);
        }
        return stream;
    }
}
