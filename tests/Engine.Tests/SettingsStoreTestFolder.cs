using Tidechase.Engine;
namespace Engine.Tests;

/// <summary>A fresh save folder under the temp folder, removed afterwards.</summary>
public sealed class SettingsStoreTestFolder : IDisposable
{
    public SettingsStoreTestFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "tidechase-tests", Guid.NewGuid().ToString("N"));
        Folder = Path.Combine(Root, "save");
    }

    public string Root { get; }
    /// <summary>The save folder itself; not created until a store opens it.</summary>
    public string Folder { get; }
    public Log Log { get; } = new();

    public string Settings => Path.Combine(Folder, SettingsStore.FileName);
    public string Backup => Settings + ".bak";
    public string Temp => Settings + ".tmp";

    public SettingsStore Open() => SettingsStore.Open(Folder, Log);

    public string[] Files() =>
        Directory.Exists(Folder) ? Directory.GetFiles(Folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];

    public string[] CorruptFiles(string of = SettingsStore.FileName) =>
        Files().Where(f => f.StartsWith(of + ".corrupt-", StringComparison.Ordinal)).ToArray();

    /// <summary>The bytes of a valid settings file holding the given int, written by a throwaway store.</summary>
    public static byte[] ValidFile(string key, int value)
    {
        using var other = new SettingsStoreTestFolder();
        using (var s = other.Open()) s.SetInt(key, value);
        return File.ReadAllBytes(other.Settings);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
