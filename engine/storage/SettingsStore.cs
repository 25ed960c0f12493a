using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;

namespace Tidechase.Engine;

/// <summary>
/// Key-value store of ints and strings, written through to disk on every set.
/// <para>
/// Each write puts the whole store in a temporary file beside the settings file, flushes it to disk, keeps the
/// current good file as the backup, renames the temporary file over the settings file and syncs the folder, so a
/// crash at any moment leaves the old or the new state readable. The file carries a checksum; a corrupt file is
/// moved aside and the backup (or an empty store) is loaded instead: anything that cannot be read back as a settings
/// file, down to bad UTF-8 or a lone surrogate in a name, counts as corrupt. A settings path that is a folder, a FIFO
/// or a device is refused at open (never read, never called missing). The store holds the save folder's lock for as
/// long as it is open, so a second running copy on the same folder is refused.
/// </para>
/// <para>
/// One set is one write. Several values that belong together (one game event) are set inside
/// <see cref="BeginChange"/> and reach the disk as one write, so a crash keeps all of them or none.
/// </para>
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";
    public const int FormatVersion = 1;
    /// <summary>A settings file beyond this size is not ours: it is treated as corrupt rather than read.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private static readonly JsonDocumentOptions readOptions = new() { MaxDepth = 4 };
    private static readonly JsonWriterOptions fileWriterOptions = new() { Indented = true };

    private readonly SortedDictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Log log;
    private readonly FileStream folderLock;
    private readonly ArrayBufferWriter<byte> canonical = new(1024);
    private readonly ArrayBufferWriter<byte> content = new(1024);
    private readonly string backupPath, tempPath;
    /// <summary>Whether the settings file on disk is one we loaded or wrote, and so may become the backup.</summary>
    private bool fileIsGood;
    private bool disposed;
    private int changeDepth;
    private bool changePending;

    private SettingsStore(string folder, Log log)
    {
        this.log = log;
        Folder = SaveFolder.Prepare(folder);
        FilePath = Path.Combine(Folder, FileName);
        backupPath = FilePath + ".bak";
        tempPath = FilePath + ".tmp";
        folderLock = SaveFolder.Lock(Folder);
        try
        {
            Load();
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens the store in the folder (created if missing). Throws <see cref="SaveFolderInUseException"/> when another
    /// running copy holds the folder and <see cref="SaveFolderUnavailableException"/> when it cannot be used.
    /// </summary>
    public static SettingsStore Open(string folder, Log log) => new(folder, log);

    public string Folder { get; }
    public string FilePath { get; }
    /// <summary>Writes that reached the disk since the store was opened.</summary>
    public int WriteCount { get; private set; }
    /// <summary>True while the last write failed; the values are kept in memory and saved with the next write.</summary>
    public bool IsWriteFailing { get; private set; }
    /// <summary>Why the first failed write of this run failed (even if a later one succeeded), or null.</summary>
    public string? FirstFailure { get; private set; }
    /// <summary>Raised when a write fails after the one before it succeeded, with why in a few words.</summary>
    public event Action<string>? WriteFailed;

    // ---------------------------------------------------------------- reading and writing values

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out int v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>A copy of every stored value (a replay starts from the progress its run started from).</summary>
    public (IReadOnlyDictionary<string, int> Ints, IReadOnlyDictionary<string, string> Strings) Snapshot() =>
        (new Dictionary<string, int>(ints, StringComparer.Ordinal), new Dictionary<string, string>(strings, StringComparer.Ordinal));

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    /// <summary>Every stored key, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            var keys = new List<string>(ints.Keys);
            keys.AddRange(strings.Keys);
            keys.Sort(StringComparer.Ordinal);
            return keys;
        }
    }

    /// <summary>Stores an int under the key (replacing a string there) and writes the store through, even if unchanged.</summary>
    public void SetInt(string key, int value)
    {
        CheckKey(key);
        strings.Remove(key);
        ints[key] = value;
        Changed();
    }

    /// <summary>Stores a string under the key (replacing an int there) and writes the store through, even if unchanged.</summary>
    public void SetString(string key, string value)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(value);
        if (!IsWellFormed(value)) throw new ArgumentException("The value is not well-formed text (a lone surrogate).", nameof(value));
        ints.Remove(key);
        strings[key] = value;
        Changed();
    }

    /// <summary>
    /// Starts one change of several values: the sets made until the returned scope is disposed are written as one
    /// file write, at its end. Scopes nest; the outermost one writes.
    /// <code>using (store.BeginChange()) { store.SetInt("a", 1); store.SetInt("b", 2); }</code>
    /// </summary>
    public ChangeScope BeginChange()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        changeDepth++;
        return new ChangeScope(this);
    }

    /// <summary>Ends a <see cref="BeginChange"/>; disposing it writes the change.</summary>
    public readonly struct ChangeScope : IDisposable
    {
        private readonly SettingsStore? store;

        internal ChangeScope(SettingsStore store) => this.store = store;

        public void Dispose() => store?.EndChange();
    }

    private void EndChange()
    {
        if (changeDepth == 0) return;
        if (--changeDepth > 0 || !changePending) return;
        changePending = false;
        if (!disposed) Save();
    }

    private void Changed()
    {
        if (changeDepth > 0) changePending = true;
        else Save();
    }

    private void CheckKey(string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        if (!IsWellFormed(key)) throw new ArgumentException("The key is not well-formed text (a lone surrogate).", nameof(key));
    }

    private static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        // A change that could not be saved gets one more try before the lock goes.
        if (IsWriteFailing || changePending) Save();
        disposed = true;
        folderLock.Dispose();
    }

    // ---------------------------------------------------------------- the file

    private void Save()
    {
        Serialize();
        try
        {
            // A FIFO left at the temp path would block the open below; a stale file goes anyway.
            File.Delete(tempPath);
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(content.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }
            // Between these two renames only the backup holds the settings; loading falls back to it.
            if (fileIsGood && File.Exists(FilePath)) File.Move(FilePath, backupPath, overwrite: true);
            File.Move(tempPath, FilePath, overwrite: true);
            fileIsGood = true;
            NativeFiles.SyncFolder(Folder);
            WriteCount++;
            if (IsWriteFailing) log.Info($"Settings saved to {FilePath} again.");
            IsWriteFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A half-written temporary file is of no use and would only take more of a full disk.
            try { File.Delete(tempPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            bool first = !IsWriteFailing;
            IsWriteFailing = true;
            if (!first) return;
            string why = WriteFailure.Describe(ex);
            FirstFailure ??= why;
            log.Error($"Could not save the settings to {FilePath} ({ex.Message.TrimEnd('.', ' ')}); the values are kept and saved with the next change.");
            WriteFailed?.Invoke(why);
        }
    }

    /// <summary>Fills <see cref="content"/> with the file: version, the two maps, and the checksum of the canonical form.</summary>
    private void Serialize()
    {
        canonical.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(canonical))
            WriteBody(w, ints, strings);
        string checksum = Checksum(canonical.WrittenSpan);

        content.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(content, fileWriterOptions))
        {
            w.WriteStartObject();
            WriteMembers(w, ints, strings);
            w.WriteString("sha256", checksum);
            w.WriteEndObject();
        }
        content.Write("\n"u8);
    }

    private static void WriteBody(Utf8JsonWriter w, SortedDictionary<string, int> ints, SortedDictionary<string, string> strings)
    {
        w.WriteStartObject();
        WriteMembers(w, ints, strings);
        w.WriteEndObject();
    }

    private static void WriteMembers(Utf8JsonWriter w, SortedDictionary<string, int> ints, SortedDictionary<string, string> strings)
    {
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("ints");
        foreach (var (k, v) in ints) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var (k, v) in strings) w.WriteString(k, v);
        w.WriteEndObject();
    }

    private static string Checksum(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    private enum FileState { Missing, Good, Corrupt }

    private void Load()
    {
        var state = Read(FilePath, out string? reason);
        if (state == FileState.Good)
        {
            fileIsGood = true;
            return;
        }

        string? movedTo = null;
        if (state == FileState.Corrupt) movedTo = MoveAside(FilePath);

        var backup = Read(backupPath, out string? backupReason);
        string? backupMovedTo = backup == FileState.Corrupt ? MoveAside(backupPath) : null;

        if (state == FileState.Missing && backup == FileState.Missing)
        {
            log.Info($"No settings in {Folder} yet: starting with default settings.");
            return;
        }

        string first = state == FileState.Missing
            ? $"Settings file {FilePath} is missing (an interrupted save, or one moved aside earlier)"
            : $"Settings file {FilePath} was unreadable ({reason}) and {Kept(movedTo)}";
        string outcome = backup switch
        {
            FileState.Good => $"; loaded the backup {backupPath}.",
            FileState.Corrupt => $"; the backup was unreadable{(state == FileState.Corrupt ? " too" : "")} ({backupReason}) and {Kept(backupMovedTo)}; starting with default settings.",
            _ => "; there is no backup, starting with default settings.",
        };
        log.Warning(first + outcome);
    }

    private static string Kept(string? movedTo) => movedTo != null ? $"was moved to {movedTo}" : "could not be moved aside";

    /// <summary>Reads and fully validates a file into the maps (they are left empty unless it is good).</summary>
    private FileState Read(string path, out string? reason)
    {
        reason = null;
        ints.Clear();
        strings.Clear();
        byte[] data;
        try
        {
            // Neither is a settings file, and a FIFO would block the read: refuse rather than call them missing.
            if (Directory.Exists(path))
                throw new SaveFolderUnavailableException(Folder,
                    $"The settings file '{path}' is a folder, not a file: move it out of the save folder and start again.");
            if (NativeFiles.IsSpecialFile(path))
                throw new SaveFolderUnavailableException(Folder,
                    $"The settings file '{path}' is not a regular file (a pipe or a device): move it out of the save folder and start again.");
            if (!File.Exists(path)) return FileState.Missing;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                reason = $"it is {stream.Length} bytes, far larger than settings can be";
                return FileState.Corrupt;
            }
            data = new byte[stream.Length];
            stream.ReadExactly(data);
        }
        catch (FileNotFoundException)
        {
            return FileState.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not corrupt, just unreadable: refuse rather than start over and overwrite it later.
            throw new SaveFolderUnavailableException(Folder,
                $"The settings file '{path}' cannot be read ({ex.Message.TrimEnd('.', ' ')}).", ex);
        }

        reason = Parse(data, ints, strings, canonical);
        if (reason == null) return FileState.Good;
        ints.Clear();
        strings.Clear();
        return FileState.Corrupt;
    }

    /// <summary>Parses and checks a settings file; returns null when it is good, else why not.</summary>
    internal static string? Parse(byte[] data, SortedDictionary<string, int> ints, SortedDictionary<string, string> strings,
        ArrayBufferWriter<byte> scratch)
    {
        if (data.Length == 0) return "it is empty";
        try
        {
            return ParseDocument(data, ints, strings, scratch);
        }
        catch (JsonException ex)
        {
            return $"it is not valid JSON: {ex.Message.TrimEnd('.', ' ')}";
        }
        // Names and strings are decoded lazily: bad UTF-8 or an escaped lone surrogate only throws here.
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException)
        {
            return $"its text cannot be decoded: {ex.Message.TrimEnd('.', ' ')}";
        }
    }

    private static string? ParseDocument(byte[] data, SortedDictionary<string, int> ints, SortedDictionary<string, string> strings,
        ArrayBufferWriter<byte> scratch)
    {
        // An editor may have saved it with a byte-order mark; the reader does not skip one itself.
        var json = data.AsMemory();
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
        using (var doc = JsonDocument.Parse(json, readOptions))
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            // A newer format says so before its unfamiliar members are complained about.
            if (root.TryGetProperty("version", out var ver) && ver.ValueKind == JsonValueKind.Number
                && (!ver.TryGetInt32(out int vn) || vn != FormatVersion))
                return $"it has format version {ver.GetRawText()}, this game reads version {FormatVersion}";
            int? version = null;
            string? checksum = null;
            bool sawInts = false, sawStrings = false;
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "version" when version == null:
                        if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out int v))
                            return "its version is not a whole number";
                        version = v;
                        break;
                    case "sha256" when checksum == null:
                        if (member.Value.ValueKind != JsonValueKind.String) return "its checksum is not a string";
                        checksum = member.Value.GetString();
                        break;
                    case "ints" when !sawInts:
                        sawInts = true;
                        if (member.Value.ValueKind != JsonValueKind.Object) return "its ints are not an object";
                        foreach (var e in member.Value.EnumerateObject())
                        {
                            if (e.Value.ValueKind != JsonValueKind.Number || !e.Value.TryGetInt32(out int i))
                                return $"the value of int key '{e.Name}' is not a 32-bit integer";
                            if (!ints.TryAdd(e.Name, i)) return $"int key '{e.Name}' appears twice";
                        }
                        break;
                    case "strings" when !sawStrings:
                        sawStrings = true;
                        if (member.Value.ValueKind != JsonValueKind.Object) return "its strings are not an object";
                        foreach (var e in member.Value.EnumerateObject())
                        {
                            if (e.Value.ValueKind != JsonValueKind.String) return $"the value of string key '{e.Name}' is not a string";
                            if (ints.ContainsKey(e.Name)) return $"key '{e.Name}' is both an int and a string";
                            if (!strings.TryAdd(e.Name, e.Value.GetString()!)) return $"string key '{e.Name}' appears twice";
                        }
                        break;
                    default:
                        return $"it has an unexpected or repeated member '{member.Name}'";
                }
            }
            if (version == null || !sawInts || !sawStrings || checksum == null) return "it is incomplete";
            // The strings may come before the ints in a hand-edited file.
            foreach (var k in strings.Keys)
                if (ints.ContainsKey(k)) return $"key '{k}' is both an int and a string";
            scratch.ResetWrittenCount();
            using (var w = new Utf8JsonWriter(scratch))
                WriteBody(w, ints, strings);
            if (!string.Equals(checksum, Checksum(scratch.WrittenSpan), StringComparison.Ordinal)) return "its checksum does not match its contents";
        }
        return null;
    }

    /// <summary>Renames a bad file to name.corrupt-UTC time so that nothing is lost; null if that fails.</summary>
    private static string? MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            string target = $"{path}.corrupt-{stamp}{(n == 0 ? "" : "-" + n)}";
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken meanwhile: try the next name.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }
}
