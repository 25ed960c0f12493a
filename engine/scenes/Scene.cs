namespace Tidechase.Engine;

/// <summary>A loaded scene: its root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    /// <summary>Index in the build list; -1 for the scene of objects that survive loads.</summary>
    public int BuildIndex { get; }
    public IReadOnlyList<SceneObject> RootObjects => Roots;

    internal void RemoveRoot(SceneObject o)
    {
        Roots.Remove(o);
        if (o.OwnerScene == this) o.OwnerScene = null;
    }

    public override string ToString() => $"Scene({Name}, {BuildIndex})";
}

/// <summary>Builds the objects of a scene by its build index (scene files, or code in tests).</summary>
public interface ISceneSource
{
    int SceneCount { get; }
    string SceneName(int buildIndex);
    /// <summary>Creates the scene's objects not yet live; the scene manager wakes them afterwards.</summary>
    void Build(Runtime runtime, int buildIndex, Scene scene);
}
