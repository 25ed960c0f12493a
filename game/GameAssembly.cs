using System.Reflection;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>Makes the game's components and layer names known to the scene loader.</summary>
public static class GameAssembly
{
    private static readonly Lazy<SceneCatalog> catalog = new(() => NewCatalog().Freeze());

    /// <summary>The engine's and the game's components and the game's layer names; shared, so frozen.</summary>
    public static SceneCatalog Catalog => catalog.Value;

    /// <summary>A fresh catalogue of the game, to which a caller may add more (a test's own components).</summary>
    public static SceneCatalog NewCatalog(params Assembly[] more)
    {
        var c = new SceneCatalog().AddComponents(typeof(GameAssembly).Assembly);
        foreach (var a in more) c.AddComponents(a);
        foreach (var (name, layer) in Layers.Named) c.AddLayer(name, layer);
        return c;
    }
}
