/*
 * Checks how scene and prefab JSON becomes live objects, and how bad JSON is reported. Most tests
 * write a scene through the fixture's Load, then look at the returned root objects or at the
 * SceneLoadException, whose file, object path, field and detail are compared with expected text.
 * The rest call SceneLoader.LoadText, PrefabLibrary, SceneDataFields or Runtime.Instantiate
 * directly. Between them they hold the loader to its order: build the objects, resolve the
 * references between them, and only then run Awake. The fixture and runtime are new for each test,
 * because xUnit makes a new instance of the class every time.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

public sealed class SceneLoaderTests : IDisposable
{
    private readonly SceneFixture fx = new();
    private readonly Runtime runtime = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void EveryValueKindRoundTrips()
    {
        // One object sets a value of nearly every kind SlProbe declares. "enabled" is not an
        // SlProbe field but comes from its base type, and "SlTarget#2" asks for a second component
        // of a type already present, since a JSON key may appear only once.
        var roots = fx.Load(runtime, """
            // comments and trailing commas are fine
            { "objects": [
              { "name": "Probe", "layer": 14, "tag": "Player", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                "components": { "SlProbe": {
                  "f": 1.5, "d": 2.25, "i": -7, "small": 255, "b": true, "s": "hello", "enabled": false,
                  "mode": "run", "flags": ["A", "c"],
                  "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "q": [90, 0, 0],
                  "c": [0.5, 0.25, 1], "hex": "#FF800040", "rect": [0, 0.5, 1, 0.25], "vi": [3, -4],
                  "arr": [1, 2, 3], "list": [[1, 0, 0], [0, 1, 0]], "pairs": [[1, 0], [2, 3]],
                  "entries": [["harbour", 2], [3, 0]],
                  "mat": "shirt", "mesh": null,
                  "grad": { "colors": ["#FF0000", "#0000FF"], "times": [0, 1] },
                  "pair": { "a": 4, "b": 0.5 }, "maybe": null,
                },
                "SlTarget": {}, "SlTarget#2": { "speed": 9 } } },
            ] }
            """);
        var o = Assert.Single(roots);
        Assert.Equal(14, o.Layer);
        Assert.Equal("Player", o.Tag);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        // Compared by distance because turning degrees into a rotation leaves small rounding
        // errors.
        Assert.True(Vector3.Distance(Vector3.UnitX, o.Transform.Forward) < 1e-5f, "rotation [0, 90, 0] heads along +x");
        Assert.Equal(new Vector3(2), o.Transform.LocalScale);

        var p = o.GetComponent<SlProbe>()!;
        Assert.Equal((1.5f, 2.25, -7, (byte)255, true, "hello"), (p.f, p.d, p.i, p.small, p.b, p.s));
        Assert.False(p.Enabled);
        Assert.Equal((SlMode.Run, SlFlags.A | SlFlags.C), (p.mode, p.flags));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (p.v2, p.v3, p.v4));
        // A dot product near 1 between unit quaternions means the same rotation, without asking
        // for bit-equal components.
        Assert.True(Quaternion.Dot(Mathf.Euler(90, 0, 0), p.q) > 0.99999f);
        Assert.Equal(new Color(0.5f, 0.25f, 1), p.c);
        // The digits are red, green, blue, alpha: FF, 80, 00, 40 are 255, 128, 0, 64.
        Assert.Equal(Color.FromBytes(255, 128, 0, 64), p.hex);
        Assert.Equal(new Rect(0, 0.5f, 1, 0.25f), p.rect);
        Assert.Equal(new Vector2Int(3, -4), p.vi);
        Assert.Equal(new[] { 1f, 2, 3 }, p.arr);
        Assert.Equal(new[] { Vector3.UnitX, Vector3.UnitY }, p.list);
        Assert.Equal(new[] { new Vector2Int(1, 0), new Vector2Int(2, 3) }, p.pairs);
        // The 3 converts to a SceneId holding a build index, while "harbour" is one holding a
        // name.
        Assert.Equal(new (SceneId, int)[] { (new SceneId("harbour"), 2), (3, 0) }, p.entries);
        Assert.Equal(("shirt", new Color(0.2f, 0.5f, 1), MaterialKind.Unlit, 0.5f), (p.mat!.Name, p.mat.Color, p.mat.Kind, p.mat.GetFloat("_Progress")));
        Assert.Null(p.mesh);
        // Halfway between red (1, 0, 0) and blue (0, 0, 1), a linear blend gives (0.5, 0, 0.5).
        Assert.Equal(new Color(0.5f, 0, 0.5f), p.grad!.Evaluate(0.5f));
        Assert.Equal((4, 0.5f), (p.pair.a, p.pair.b));
        Assert.Null(p.maybe);
        Assert.Equal(3, p.fixedValue);

        var targets = new List<SlTarget>();
        o.GetComponents(targets);
        // The order follows the file: the empty SlTarget keeps its default 1, then "SlTarget#2"
        // has 9.
        Assert.Equal(new[] { 1f, 9f }, targets.Select(t => t.speed));
    }

    [Fact]
    public void PaletteKindsAndHexAlphaAreRead()
    {
        var pal = fx.Library.Palette;
        var water = pal.Create("water");
        // The last two digits of #2894EBD0 are the alpha: D0 is 208, so 208 / 255, about 0.82.
        Assert.Equal((MaterialKind.Water, 0xD0 / 255f), (water.Kind, water.Color.A));
        Assert.Equal(MaterialKind.GreyscaleUi, pal.Create("grey").Kind);
        // Create makes a new material per call. Sharing within one scene is therefore the loader's
        // work, not the palette's.
        Assert.NotSame(pal.Create("skin"), pal.Create("skin"));
    }

    /// <summary>
    /// Each row is spliced into an "objects" array, so it may hold more than one object. Paths join
    /// names with slashes, or use an index such as children[0] where the name is missing, and
    /// fields add indices for arrays: the 3 in ["A", 3] is SlProbe.many[1]. A bad override is
    /// reported in two ways: if its key finds nothing, the error names the instance and the "set"
    /// key; if the key is found but the value is wrong, it names the inner object, P/Model/Head,
    /// and the plain field.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Errors => new()
    {
        // objects JSON, object path, field, what the message says
        { """{ "name": "Level Type 0", "children": [ { "name": "Player", "components": { "SlTarget": { "speed": "fast" } } } ] }""",
          "Level Type 0/Player", "SlTarget.speed", "expected a number, got \"fast\"" },
        { """{ "name": "A", "components": { "SlTarget": { "sped": 1 } } }""", "A", "SlTarget.sped", "SlTarget has no field \"sped\"" },
        { """{ "name": "A", "components": { "SlTarget": { "Speed": 1 } } }""", "A", "SlTarget.Speed", "did you mean \"speed\"?" },
        { """{ "name": "A", "components": { "SlProbe": { "fixedValue": 1 } } }""", "A", "SlProbe.fixedValue", "fixed field" },
        { """{ "name": "A", "components": { "SlNope": {} } }""", "A", "SlNope", "unknown component type \"SlNope\"" },
        { """{ "name": "A", "components": { "SlTarget": {}, "SlTarget": {} } }""", "A", "SlTarget", "given twice" },
        { """{ "name": "A", "components": { "SlProbe": { "obj": "Nowhere" } } }""", "A", "SlProbe.obj", "no object at \"Nowhere\"" },
        { """{ "name": "A", "components": { "SlProbe": { "target": "A/B" } } }, { "name": "X" }""", "A", "SlProbe.target", "no object at \"A/B\"" },
        { """{ "name": "A", "components": { "SlProbe": { "target": "A" } } }""", "A", "SlProbe.target", "object \"A\" has no SlTarget" },
        { """{ "name": "A", "components": { "SlProbe": { "any": "A" } } }""", "A", "SlProbe.any", "needs \"path:ComponentType\"" },
        { """{ "name": "A", "components": { "SlProbe": { "many": ["A", 3] } } }""", "A", "SlProbe.many[1]", "expected a path of names (or null), got 3" },
        { """{ "name": "A", "components": { "SlProbe": { "i": 1.5 } } }""", "A", "SlProbe.i", "expected a whole number, got 1.5" },
        { """{ "name": "A", "components": { "SlProbe": { "small": 300 } } }""", "A", "SlProbe.small", "out of range" },
        { """{ "name": "A", "components": { "SlProbe": { "mode": "Fly" } } }""", "A", "SlProbe.mode", "expected one of Idle, Run, got \"Fly\"" },
        { """{ "name": "A", "components": { "SlProbe": { "v3": [1, 2] } } }""", "A", "SlProbe.v3", "expected an array of 3 numbers" },
        { """{ "name": "A", "components": { "SlProbe": { "arr": [1, "x"] } } }""", "A", "SlProbe.arr[1]", "expected a number, got \"x\"" },
        { """{ "name": "A", "components": { "SlProbe": { "entries": [["harbour", 0], ["canal"]] } } }""", "A", "SlProbe.entries[1]", "expected an array of 2 items" },
        { """{ "name": "A", "components": { "SlProbe": { "entries": [[true, 0]] } } }""", "A", "SlProbe.entries[0][0]", "expected a scene name or build index, got true" },
        { """{ "name": "A", "components": { "SlProbe": { "entries": [["canal", "0"]] } } }""", "A", "SlProbe.entries[0][1]", "expected a whole number" },
        { """{ "name": "A", "components": { "SlProbe": { "hex": "FF0000" } } }""", "A", "SlProbe.hex", "expected a colour" },
        { """{ "name": "A", "components": { "SlProbe": { "grad": { "colors": [[1, 0]] } } } }""", "A", "SlProbe.grad.colors[0]", "expected a colour" },
        { """{ "name": "A", "components": { "SlProbe": { "mat": "unobtainium" } } }""", "A", "SlProbe.mat", "unknown material \"unobtainium\"" },
        { """{ "name": "A", "components": { "MeshRenderer": { "mesh": "blob" } } }""", "A", "MeshRenderer.mesh", "unknown mesh \"blob\"" },
        { """{ "name": "A", "compnents": {} }""", "A", "compnents", "unknown key \"compnents\"" },
        { """{ "name": "A", "layer": 32 }""", "A", "layer", "expected a layer 0–31 or a layer name, got 32" },
        { """{ "name": "A", "children": [ { "layer": 1 } ] }""", "A/children[0]", null, "missing \"name\"" },
        { """{ "name": "A", "set": {} }""", "A", "set", "only for prefab instances" },
        { """{ "prefab": "ghost", "name": "G" }""", "G", "prefab", "unknown prefab \"ghost\"" },
        { """{ "prefab": "human", "name": "P", "set": { "Model/Hat:MeshRenderer": {} } }""", "P", "set.Model/Hat:MeshRenderer", "the instance has no object \"Model/Hat\"" },
        { """{ "prefab": "human", "name": "P", "set": { "SlTarget#2": {} } }""", "P", "set.SlTarget#2", "has no SlTarget #2" },
        { """{ "prefab": "human", "name": "P", "set": { "Model/Head:MeshRenderer": { "material": 1 } } }""", "P/Model/Head", "MeshRenderer.material", "expected a material name" },
        { """{ "name": "UI", "components": { "SlTarget": {}, "Button": { "onClick": [ { "target": "UI:SlTarget", "method": "OnClickNothing" } ] } } }""",
          "UI", "Button.onClick[0].method", "SlTarget has no method \"OnClickNothing\"" },
    };

    /// <summary>
    /// A good scene is loaded first, so the last assertion can tell apart a failed load that leaves
    /// nothing and one that also clears what was there.
    /// </summary>
    [Theory, MemberData(nameof(Errors))]
    public void BadDataNamesFileObjectAndFieldAndLeavesNothingBehind(string objects, string? objectPath, string? field, string detail)
    {
        fx.Load(runtime, """{ "objects": [ { "name": "Before" } ] }""", "ok.scene.json");
        // In a $$ raw string single braces are literal JSON, and only {{objects}} is filled in.
        var ex = Assert.Throws<SceneLoadException>(() => fx.Load(runtime, $$"""{ "objects": [ {{objects}} ] }"""));
        Assert.Equal("scenes/test.scene.json", ex.File);
        Assert.Equal(objectPath, ex.ObjectPath);
        Assert.Equal(field, ex.Field);
        Assert.Contains(detail, ex.Detail);
        Assert.StartsWith($"scenes/test.scene.json: object \"{objectPath}\"", ex.Message);
        // This must hold for errors found late as well. A path such as "Nowhere" can be judged
        // only once the file's objects exist, so those have to be removed again.
        Assert.Equal(new[] { "Before" }, runtime.Scenes.ActiveScene.RootObjects.Select(r => r.Name));
    }

    [Fact]
    public void MessageReadsAsOneLine()
    {
        // LoadText takes the text and a name for it. No such file exists; the name serves the
        // message.
        var ex = Assert.Throws<SceneLoadException>(() => SceneLoader.LoadText(runtime, """
            { "objects": [ { "name": "Level Type 0", "children": [
              { "name": "Player", "components": { "SlTarget": { "speed": "fast" } } } ] } ] }
            """, "scenes/level1.scene.json", fx.Library));
        Assert.Equal("scenes/level1.scene.json: object \"Level Type 0/Player\", field SlTarget.speed: expected a number, got \"fast\"", ex.Message);
    }

    [Theory]
    [InlineData("{ \"objects\": [\n  { \"name\": \"A\" }\n  { \"name\": \"B\" }\n] }", "scenes/test.scene.json: line 3, position 3: malformed JSON")]
    [InlineData("{ \"objects\": [] }\n}", "scenes/test.scene.json: line 2, position 1: malformed JSON")]
    [InlineData("{ \"object\": [] }", "scenes/test.scene.json: unknown key \"object\"")]
    [InlineData("[]", "scenes/test.scene.json: expected an object")]
    public void MalformedFilesNameTheirLine(string text, string message)
    {
        var ex = Assert.Throws<SceneLoadException>(() => fx.Load(runtime, text));
        Assert.StartsWith(message, ex.Message);
    }

    [Fact]
    public void PrefabInstancesTakeOverridesExtraPartsAndTheirOwnReferences()
    {
        // Player overrides the prefab in every way at once: its own name, tag and position, "set"
        // for parts the prefab has, and "components" and "children" for parts it lacks. Girl
        // overrides only the name, which shows the prefab's own values beside it.
        var roots = fx.Load(runtime, """
            { "objects": [
              { "prefab": "human", "name": "Player", "tag": "Player", "position": [0, 2, 0],
                "set": { "SlTarget": { "speed": 8 }, "Model/Head:MeshRenderer": { "material": "shirt" } },
                "components": { "SlTarget#2": { "speed": 3 } },
                "children": [ { "name": "Sword", "components": { "SlTarget": {} } } ] },
              { "prefab": "human", "name": "Girl" },
              { "prefab": "human", "name": "Boy", "active": false },
              { "prefab": "runner", "name": "Cpu" },
              { "name": "Manager", "components": { "SlProbe": {
                  "target": "Player", "tr": "Girl/Model/Head", "obj": "Player/Sword",
                  "many": ["Player/Sword", "Cpu"], "any": "Player/Model/Head:MeshRenderer" } } }
            ] }
            """);
        // Roots come back in file order, which these indices rely on.
        var (player, girl, boy, cpu, manager) = (roots[0], roots[1], roots[2], roots[3], roots[4]);

        Assert.Equal(("Player", "Player", new Vector3(0, 2, 0)), (player.Name, player.Tag, player.Transform.LocalPosition));
        // Girl gives no tag, so the prefab's "CPU" stays.
        Assert.Equal(("Girl", "CPU"), (girl.Name, girl.Tag));
        Assert.Equal(8, player.GetComponent<SlTarget>()!.speed);
        Assert.Equal(2, girl.GetComponent<SlTarget>()!.speed);
        // The runner prefab's own "set" replaces the 2 that human gives with 6, and Cpu adds no
        // override of its own.
        Assert.Equal(6, cpu.GetComponent<SlTarget>()!.speed);
        // An added component goes after the prefab's own, so Last finds the 3 and GetComponent
        // above still finds the 8.
        Assert.Equal(3, player.Components.OfType<SlTarget>().Last().speed);
        Assert.NotNull(player.Transform.Find("Sword"));
        Assert.False(boy.ActiveInHierarchy);

        MeshRenderer Head(SceneObject o) => o.Transform.Find("Model/Head")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal("shirt", Head(player).SharedMaterial!.Name);
        Assert.Equal("skin", Head(girl).SharedMaterial!.Name);
        // One load makes each palette material once; a renderer that changes it takes its own copy.
        Assert.Same(Head(girl).SharedMaterial, Head(boy).SharedMaterial);
        // Goes through Material, not SharedMaterial, so only Girl's renderer turns grey and Boy's
        // skin still reads #F5C9A6.
        Head(girl).Material.Color = Color.Grey;
        Assert.Equal("#F5C9A6", Hex(Head(boy).SharedMaterial!.Color));

        // The prefab's references point into each instance, whatever it is called.
        foreach (var o in new[] { player, girl, cpu })
        {
            var probe = o.GetComponent<SlProbe>()!;
            // The prefab writes this path as human/Model/Head. Its first name stands for the
            // instance's root, even for Player, or for Cpu, which reaches human through runner.
            Assert.Same(o.Transform.Find("Model/Head"), probe.tr);
            Assert.Same(o.GetComponent<SlTarget>(), probe.target);
        }

        var m = manager.GetComponent<SlProbe>()!;
        // A path without a component name takes the first one of the field's type: Player's
        // SlTarget with speed 8, not the added second one.
        Assert.Same(player.GetComponent<SlTarget>(), m.target);
        Assert.Same(girl.Transform.Find("Model/Head"), m.tr);
        Assert.Same(player.Transform.Find("Sword")!.SceneObject, m.obj);
        Assert.Equal(new[] { player.Transform.Find("Sword")!.SceneObject.GetComponent<SlTarget>(), cpu.GetComponent<SlTarget>() }, m.many);
        Assert.Same(Head(player), m.any);
        Assert.True(m.SawTargetInAwake, "fields are set before any Awake");

        // With no "name" given, the instance needs none of its own. The second load makes its own
        // "skin", so changing a material in one scene cannot alter another.
        var again = fx.Load(runtime, """{ "objects": [ { "prefab": "human" } ] }""", "again.scene.json");
        Assert.NotSame(Head(girl).SharedMaterial, Head(again[0]).SharedMaterial);
    }

    [Fact]
    public void ReferencesMayPointForwardAndOnlyIntoTheirFile()
    {
        // Lives in the same runtime but was not made by the file, so a path in the file must not
        // find it.
        var other = new SceneObject(runtime, "Elsewhere");
        var ex = Assert.Throws<SceneLoadException>(() => fx.Load(runtime, """{ "objects": [ { "name": "A", "components": { "SlProbe": { "obj": "Elsewhere" } } } ] }"""));
        Assert.Contains("no object at \"Elsewhere\"", ex.Message);

        // First names objects that come after it, which works only if references are resolved once
        // all the objects are built.
        var roots = fx.Load(runtime, """
            { "objects": [
              { "name": "First", "components": { "SlProbe": { "target": "Later/Deep", "many": ["Later", "Later/Deep", null] } } },
              { "name": "Later", "components": { "SlTarget": {} }, "children": [ { "name": "Deep", "components": { "SlTarget": {} } } ] } ] }
            """);
        var p = roots[0].GetComponent<SlProbe>()!;
        Assert.Same(roots[1].Transform.Find("Deep")!.SceneObject.GetComponent<SlTarget>(), p.target);
        Assert.Equal(3, p.many.Length);
        // A null in a list of references keeps its place, so the length stays 3.
        Assert.Null(p.many[2]);
        Assert.NotSame(other, p.obj);
    }

    [Fact]
    public void ADormantPrefabCanBeChangedBeforeItWakes()
    {
        // A dormant instance is fully built with its references set, but its Awake waits for
        // WakeObject. That gap is where a caller can still change fields.
        var o = fx.Library.InstantiateDormant(runtime, "human");
        var probe = o.GetComponent<SlProbe>()!;
        SceneDataFields.Set(probe, "target", null);
        Assert.False(probe.SawTargetInAwake);
        runtime.WakeObject(o);
        Assert.False(probe.SawTargetInAwake); // woke with the target taken away

        // The counterpart: left unchanged, the same prefab wakes with its target, so the false
        // above came from clearing the field.
        var other = fx.Library.InstantiateDormant(runtime, "human");
        runtime.WakeObject(other);
        Assert.True(other.GetComponent<SlProbe>()!.SawTargetInAwake);
    }

    /// <summary>
    /// A null error marks a value that must be accepted. Null is fine for the nullable int and for
    /// the reference, but not for the plain float "f".
    /// </summary>
    [Theory]
    [InlineData("f", 2.5f, null)]
    [InlineData("maybe", null, null)]
    [InlineData("target", null, null)]
    [InlineData("fixedValue", 1, "fixedValue is a fixed field of SlProbe, not scene data")]
    [InlineData("F", 1f, "SlProbe has no field \"F\" (did you mean \"f\"?)")]
    [InlineData("nope", 1, "SlProbe has no field \"nope\"")]
    [InlineData("f", "fast", "SlProbe.f holds a Single, not String")]
    [InlineData("f", null, "SlProbe.f holds a Single, not null")]
    public void SettingAFieldByNameMakesTheLoadersChecks(string field, object? value, string? error)
    {
        var probe = new SceneObject(runtime, "Probe").AddComponent<SlProbe>();
        if (error == null)
        {
            SceneDataFields.Set(probe, field, value);
            // Reads back through the field that Find returns, so one assertion serves fields of
            // different types.
            Assert.Equal(value, SceneDataFields.Find(typeof(SlProbe), field)!.GetValue(probe));
            return;
        }
        var ex = Assert.Throws<ArgumentException>(() => SceneDataFields.Set(probe, field, value));
        Assert.StartsWith(error, ex.Message);
        // A scene file naming the same field is refused with the same words.
        if (value is not string && field != "f")
        {
            // Only "fixedValue", "F" and "nope" get here. The scene always writes 1, which "f"
            // would accept, so its rows would not fail to load.
            var load = Assert.Throws<SceneLoadException>(() => fx.Load(runtime, $$"""{ "objects": [ { "name": "P", "components": { "SlProbe": { "{{field}}": 1 } } } ] }"""));
            Assert.Contains(error, load.Message);
        }
    }

    /// <summary>
    /// Unlike InstantiateDormant, Instantiate returns an object whose Awake has already run.
    /// </summary>
    [Fact]
    public void InstantiateBuildsAWokenPrefabUnderItsParent()
    {
        var parent = new SceneObject(runtime, "Holder");
        var a = fx.Library.Instantiate(runtime, "runner", parent.Transform);
        // Without a parent the instance becomes a root of the active scene.
        var b = fx.Library.Instantiate(runtime, "runner");

        Assert.Equal(("runner", parent.Transform), (a.Name, a.Transform.Parent));
        Assert.Contains(b, runtime.Scenes.ActiveScene.RootObjects);
        var probe = a.GetComponent<SlProbe>()!;
        Assert.True(probe.SawTargetInAwake);
        Assert.Same(a.Transform.Find("Model/Head"), probe.tr);
        // Each instance's reference leads to its own head, although both came from one library and
        // one prefab file.
        Assert.Same(b.Transform.Find("Model/Head"), b.GetComponent<SlProbe>()!.tr);
        Assert.Equal(6, a.GetComponent<SlTarget>()!.speed);

        var ex = Assert.Throws<SceneLoadException>(() => fx.Library.Instantiate(runtime, "ghost"));
        Assert.Contains("unknown prefab \"ghost\"", ex.Message);
        // The error names the prefab's file, not a scene, and finds the nested instance by index
        // because it has no name. The chain in brackets lists the prefabs from the outermost to
        // the repeated one.
        ex = Assert.Throws<SceneLoadException>(() => fx.Library.Instantiate(runtime, "loop"));
        Assert.Equal("scenes/prefabs/loop.prefab.json: object \"loop/children[0]\", field prefab: prefab \"loop\" contains itself (loop → loop)", ex.Message);
        // Names come back sorted, and "loop" is among them because listing does not build
        // anything.
        Assert.Equal(new[] { "human", "loop", "runner" }, fx.Library.PrefabNames());
    }

    [Fact]
    public void CopyOfALoadedObjectRemapsItsReferences()
    {
        var roots = fx.Load(runtime, """{ "objects": [ { "prefab": "human", "name": "Player" } ] }""");
        // Copies a live object, not the prefab. References within the copied tree must move to the
        // copy; left alone, the copy's probe would steer the first Player's head and target.
        var copy = runtime.Instantiate(roots[0]);
        var probe = copy.GetComponent<SlProbe>()!;
        Assert.Same(copy.Transform.Find("Model/Head"), probe.tr);
        Assert.Same(copy.GetComponent<SlTarget>(), probe.target);
        Assert.Equal(2, copy.GetComponent<SlTarget>()!.speed);
    }

    /// <summary>
    /// Rounds before the cast because the cast cuts off: 245 / 255 * 255 may land just under 245
    /// and would print F4 instead of F5. Alpha is left out.
    /// </summary>
    private static string Hex(Color c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";
}
