/*
 * Loads the scene and prefab files to show that they are valid. The first test tries each file by
 * itself and reports the failures together, so one run lists them all; the second plays through
 * the build list by index, from the scenes folder copied beside the binaries.
 */
using Tidechase.Engine;
using Tidechase.Game;

namespace Scenes.Tests;

/// <summary>Keeps every scene and prefab file valid: each is loaded as the game would, and a failure shows the loader's message.</summary>
public sealed class AllScenesLoadTests
{
    [Fact]
    public void EverySceneAndPrefabFileLoads()
    {
        var folder = TestWorld.ScenesFolder;
        var library = new TestWorld().Prefabs;
        var failures = new List<string>();
        // A SceneLoadException is listed by its message alone; other exceptions get the file's
        // name put in front and keep their stack trace.
        void Try(string what, Action load)
        {
            try { load(); }
            catch (SceneLoadException ex) { failures.Add(ex.Message); }
            catch (Exception ex) { failures.Add($"{what}: {ex}"); }
        }

        // Each file gets a new runtime, so one broken scene cannot affect the next, and sorting
        // keeps the report in a stable order.
        foreach (var file in Directory.EnumerateFiles(folder, "*.scene.json", SearchOption.AllDirectories).Order())
            Try(library.DisplayName(file), () => SceneLoader.LoadFile(new Runtime(), file, library));
        foreach (var name in library.PrefabNames())
            Try($"prefab {name}", () => library.Instantiate(new Runtime(), name));

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void BuildListLoadsFromBesideTheBinaries()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "scenes");
        Assert.True(File.Exists(Path.Combine(beside, "materials.json")), $"scenes/ is not copied to {AppContext.BaseDirectory}");
        var source = new SceneFileSource(beside, GameAssembly.Catalog);
        var runtime = new Runtime { Scenes = { Source = source } };
        for (int i = 0; i < source.SceneCount; i++)
        {
            var scene = runtime.Scenes.LoadSceneNow(i);
            Assert.Equal(source.SceneName(i), scene.Name);
        }
    }
}
