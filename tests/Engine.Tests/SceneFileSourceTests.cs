/*
 * Checks SceneFileSource, which turns a folder with a build.json into scenes that a runtime can
 * load by index. The first test writes a build list, plugs the source into Runtime.Scenes and
 * follows it through to loaded objects and prefabs. The others cover a list entry without a file,
 * a folder that is not a scenes folder, and the search for the game's own folder.
 */
using Tidechase.Engine;

namespace Engine.Tests;

public sealed class SceneFileSourceTests : IDisposable
{
    private readonly SceneFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void BuildListLoadsScenesByIndexAndOffersItsPrefabs()
    {
        fx.Write("build.json", """{ "scenes": ["init.scene.json", "levels/level1.scene.json"] }""");
        fx.Write("init.scene.json", """{ "objects": [ { "name": "Manager" } ] }""");
        fx.Write("levels/level1.scene.json", """
            { "objects": [ { "prefab": "human", "name": "Player" },
                           { "name": "Level", "components": { "SlProbe": { "target": "Player" } } } ] }
            """);
        var source = new SceneFileSource(fx.Folder, SceneFixture.Catalog);
        // The nested initialiser sets Source on the Scenes object the runtime already has; it does
        // not replace that object.
        var runtime = new Runtime { Scenes = { Source = source } };

        // The index is the place in the build list. The name drops the folder and the .scene.json
        // ending, so levels/level1.scene.json becomes level1.
        Assert.Equal((2, "init", "level1"), (source.SceneCount, source.SceneName(0), source.SceneName(1)));
        runtime.Scenes.LoadSceneNow(0);
        var scene = runtime.Scenes.LoadSceneNow(1);

        Assert.Equal(("level1", 1), (scene.Name, scene.BuildIndex));
        Assert.Equal(new[] { "Player", "Level" }, scene.RootObjects.Select(o => o.Name));
        var probe = scene.RootObjects[1].GetComponent<SlProbe>()!;
        Assert.True(probe.SawTargetInAwake);
        Assert.Same(source.Prefabs, runtime.GetService<PrefabLibrary>());
        // An instance made without a parent goes into the active scene, here the one loaded last.
        Assert.Same(scene, runtime.GetService<PrefabLibrary>()!.Instantiate(runtime, "human").Scene);
    }

    [Fact]
    public void BuildListErrorsNameTheEntry()
    {
        fx.Write("build.json", """{ "scenes": ["init.scene.json", "missing.scene.json"] }""");
        fx.Write("init.scene.json", """{ "objects": [] }""");
        // The constructor itself checks that the listed files exist, so a bad entry shows before
        // any scene is loaded.
        var ex = Assert.Throws<SceneLoadException>(() => new SceneFileSource(fx.Folder));
        Assert.Equal("scenes/build.json: field scenes[1]: no scene file scenes/missing.scene.json", ex.Message);
        // This folder does exist, so the exception also stands for a folder that is not laid out
        // as a scenes folder.
        Assert.Throws<DirectoryNotFoundException>(() => new SceneFileSource(Path.Combine(fx.Folder, "prefabs")));
    }

    [Fact]
    public void TheGameScenesFolderIsFoundWithoutBeingNamed()
    {
        // Null asks for a search, so this test needs the real scenes folder within reach of the
        // place it runs from.
        var folder = SceneFileSource.FindFolder(null);
        Assert.Equal("scenes", Path.GetFileName(folder));
        Assert.True(File.Exists(Path.Combine(folder, "materials.json")));
    }
}
