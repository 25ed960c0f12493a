using Tidechase.Engine;
using Tidechase.Game;

namespace Tidechase.Bench;

/// <summary>The repository's real prefabs, read once for every bench that places them.</summary>
internal static class BenchPrefabs
{
    public static readonly PrefabLibrary Library = new(SceneFileSource.FindFolder(null), GameAssembly.Catalog);

    /// <summary>The human figure the game's characters wear, woken, at the root.</summary>
    public static SceneObject Human(Runtime runtime, string? name = null)
    {
        var human = Library.Instantiate(runtime, "human");
        if (name != null) human.Name = name;
        return human;
    }
}
