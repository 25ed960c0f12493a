namespace Tidechase.Engine;

/// <summary>
/// A scene of the build list, as a scene file names it: by name ("harbour" for harbour.scene.json), which stays
/// right when the build list is reordered, or by build index.
/// </summary>
public readonly record struct SceneId
{
    public SceneId(string name) => Name = name;
    public SceneId(int buildIndex) => Index = buildIndex;

    /// <summary>The scene's name, or null when it is given by build index.</summary>
    public string? Name { get; }
    /// <summary>The build index, when no name is given.</summary>
    public int Index { get; }

    public static implicit operator SceneId(int buildIndex) => new(buildIndex);

    /// <summary>The build index in source, or -1 when source has no scene of this name or index.</summary>
    public int BuildIndexIn(ISceneSource source)
    {
        if (Name == null) return Index >= 0 && Index < source.SceneCount ? Index : -1;
        for (int i = 0; i < source.SceneCount; i++)
            if (source.SceneName(i) == Name) return i;
        return -1;
    }

    public override string ToString() => Name != null ? $"\"{Name}\"" : Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
