namespace Tidechase.Engine;

/// <summary>
/// Bad scene data: names the file, the object path and the field, so a broken level is found when it is loaded
/// rather than as a crash later.
/// </summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string file, string? objectPath, string? field, string detail, Exception? inner = null)
        : base(Compose(file, objectPath, field, detail), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Detail = detail;
    }

    /// <summary>The file as shown to people, e.g. "scenes/level1.scene.json".</summary>
    public string File { get; }
    public string? ObjectPath { get; }
    /// <summary>"Component.field" (with indices for nested values), or an object key such as "position".</summary>
    public string? Field { get; }
    public string Detail { get; }

    private static string Compose(string file, string? objectPath, string? field, string detail)
    {
        var s = file;
        if (objectPath != null) s += $": object \"{objectPath}\"";
        if (field != null) s += $"{(objectPath != null ? "," : ":")} field {field}";
        return s + ": " + detail;
    }
}
