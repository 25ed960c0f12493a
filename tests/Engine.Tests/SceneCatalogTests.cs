/*
 * Checks how a SceneCatalog ties names in scene files to layer numbers and component types. Some
 * tests load small scenes through SceneFixture, whose catalogue names layers 0 and 14, and look at
 * the resulting layers or the load error. Others build a catalogue directly and check that
 * conflicting entries are refused as they are added, before any file is read.
 */
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>Layer names and component names as the loader reads them from a catalogue.</summary>
public sealed class SceneCatalogTests : IDisposable
{
    private readonly SceneFixture fx = new();
    private readonly Runtime runtime = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void SceneFilesNameLayersThroughTheCatalogue()
    {
        var roots = fx.Load(runtime, """{ "objects": [ { "name": "Roof", "layer": "PlayerGround" }, { "name": "Yard", "layer": 3 } ] }""");
        // A name is looked up and gives 14, while a number is taken as it stands: layer 3 has no
        // name in the catalogue and is still accepted.
        Assert.Equal([14, 3], roots.Select(r => r.Layer));
    }

    [Fact]
    public void AnUnknownLayerNameIsALoadErrorThatListsTheNames()
    {
        var ex = Assert.Throws<SceneLoadException>(() => fx.Load(runtime, """{ "objects": [ { "name": "Roof", "layer": "Rooftop" } ] }"""));
        Assert.Equal(("Roof", "layer"), (ex.ObjectPath, ex.Field));
        Assert.Equal("unknown layer \"Rooftop\" (named layers: Ground, PlayerGround)", ex.Detail);

        // The engine alone names no layers: the game's names mean nothing without its catalogue.
        var bare = new PrefabLibrary(fx.Folder);
        ex = Assert.Throws<SceneLoadException>(() =>
            SceneLoader.LoadText(runtime, """{ "objects": [ { "name": "Roof", "layer": "Ground" } ] }""", "scenes/bare.scene.json", bare));
        Assert.Contains("no layer has a name here", ex.Detail);
    }

    [Fact]
    public void TwoComponentTypesWithOneShortNameAreRefused()
    {
        // Scene files name a component by its short type name alone, so two types called Clash
        // could not be told apart. The message gives both full names so that the clash can be
        // found.
        var ex = Assert.Throws<InvalidOperationException>(() =>
            new SceneCatalog().AddComponents([typeof(TwinA.Clash), typeof(TwinB.Clash)]));
        Assert.Contains("\"Clash\"", ex.Message);
        Assert.Contains(typeof(TwinA.Clash).FullName!, ex.Message);
        Assert.Contains(typeof(TwinB.Clash).FullName!, ex.Message);
        // The engine's own names are taken too: a game type called Camera would shadow the engine's.
        Assert.Throws<InvalidOperationException>(() => new SceneCatalog().AddComponents([typeof(TwinA.Camera)]));
    }

    [Fact]
    public void AMisspeltComponentTypeIsNamedWithTheCataloguesSpelling()
    {
        var ex = Assert.Throws<SceneLoadException>(() => fx.Load(runtime, """{ "objects": [ { "name": "A", "components": { "slprobe": {} } } ] }"""));
        // The lookup is case-sensitive, but a name differing only in case is offered as a
        // suggestion.
        Assert.Equal("unknown component type \"slprobe\" (did you mean \"SlProbe\"?)", ex.Detail);
    }

    [Fact]
    public void LayerNamesAreOneToOne()
    {
        var c = new SceneCatalog().AddLayer("Ground", 0);
        Assert.Throws<InvalidOperationException>(() => c.AddLayer("Ground", 1));
        // The mapping is checked in both directions: the call before reuses a name, this one
        // reuses a number.
        Assert.Throws<InvalidOperationException>(() => c.AddLayer("Floor", 0));
        // Layers run from 0 to 31, so 32 is the first number past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddLayer("Deep", 32));
        Assert.Throws<ArgumentException>(() => c.AddLayer("14", 14));
        // After Freeze a new name is refused even though both the name and the number are free.
        Assert.Throws<InvalidOperationException>(() => c.Freeze().AddLayer("Sky", 5));
        // The refused calls must leave the first entry as it was.
        Assert.Equal("Ground", c.LayerName(0));
    }
}

// Test types whose short names clash; SceneFixture's catalogue leaves them out.
internal static class TwinA
{
    public sealed class Clash : Behaviour { }
    public sealed class Camera : Behaviour { }
}

internal static class TwinB
{
    public sealed class Clash : Behaviour { }
}
