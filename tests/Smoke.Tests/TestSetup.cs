using System.Runtime.CompilerServices;
using Tidechase.Game;

namespace Smoke.Tests;

internal static class TestSetup
{
    /// <summary>Every test world here loads the game's scene files: they name the game's components and layers.</summary>
    [ModuleInitializer]
    internal static void UseTheGamesCatalog() => TestWorld.DefaultCatalog = GameAssembly.Catalog;
}
