/*
 * Turns the JSON of scene and prefab files into plan trees, refusing unknown or repeated keys and
 * values of the wrong kind along the way. Bytes become a JsonDocument in ReadJsonFile and
 * ReadJson; its root element then goes to Scene or Prefab, and must be used before the document is
 * disposed. Each of those makes a parser holding the file's display name and the prefab library,
 * takes the single top-level key, and calls Object, which settles an object's path before Members
 * reads the remaining keys. Members calls Object again for children, so the plan tree mirrors the
 * file.
 */
using System.Text.Json;

namespace Tidechase.Engine;

/// <summary>Reads scene and prefab JSON into checked plans; every error names the file, the object and the field.</summary>
internal sealed class SceneParser
{
    /// <summary>
    /// Each level of children costs two depths, its array and its object, so objects can nest 127
    /// deep: the 127th opens at depth 2 × 127 + 1 = 255. Component fields need further levels.
    /// Deeper text raises a JsonException, which ReadJson reports, and this also bounds the
    /// recursion of Object.
    /// </summary>
    private static readonly JsonDocumentOptions options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>
    /// The name that messages show, used to build sites; nothing is opened through it.
    /// </summary>
    private readonly string file;
    private readonly PrefabLibrary library;

    private SceneParser(string file, PrefabLibrary library) { this.file = file; this.library = library; }

    /// <summary>Parses JSON text; malformed JSON is reported with its line and position.</summary>
    public static JsonDocument ReadJson(ReadOnlyMemory<byte> utf8, string file)
    {
        var span = utf8.Span;
        // JsonDocument.Parse does not accept a UTF-8 byte order mark in its bytes, so a file saved
        // with one would fail at its first character. The slice skips the mark without copying,
        // and positions on the first line count from after it.
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) utf8 = utf8[3..];
        try { return JsonDocument.Parse(utf8, options); }
        catch (JsonException ex)
        {
            var msg = ex.Message;
            int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut < 0) cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut >= 0) msg = msg[..cut];
            throw new SceneLoadException(file, null, null, $"line {(ex.LineNumber ?? 0) + 1}, position {(ex.BytePositionInLine ?? 0) + 1}: malformed JSON: {msg.Trim()}", ex);
        }
    }

    /// <summary>No scene, prefab or list file comes near this; a larger one is refused rather than read.</summary>
    public const long MaxFileBytes = 64L << 20;

    public static JsonDocument ReadJsonFile(string fullPath, string file)
    {
        byte[] bytes;
        // Both not-found exceptions derive from IOException, so their catch has to come first or a
        // missing file would be reported as unreadable. The document returned in the end is the
        // caller's to dispose.
        try { bytes = SafeFile.ReadAllBytes(fullPath, MaxFileBytes); }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        { throw new SceneLoadException(file, null, null, "file not found", ex); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        { throw new SceneLoadException(file, null, null, $"cannot read the file: {ex.Message}", ex); }
        return ReadJson(bytes, file);
    }

    /// <summary>A scene file: { "objects": [ OBJECT, ... ] }.</summary>
    public static FilePlan Scene(JsonElement root, string file, PrefabLibrary library) => Keyed(file, () => SceneFile(root, file, library));

    /// <summary>A prefab file: { "root": OBJECT }.</summary>
    public static FilePlan Prefab(JsonElement root, string file, PrefabLibrary library) => Keyed(file, () => PrefabFile(root, file, library));

    /// <summary>A top-level key that does not decode (deeper ones are named with their object).</summary>
    private static FilePlan Keyed(string file, Func<FilePlan> parse)
    {
        // The filter lets through an InvalidOperationException that is not about undecodable text,
        // so a programming error is not reported as bad scene data.
        try { return parse(); }
        catch (InvalidOperationException ex) when (SceneValues.IsTextError(ex))
        {
            throw new SceneLoadException(file, null, null, "a key " + SceneValues.NotText, ex);
        }
    }

    private static FilePlan SceneFile(JsonElement root, string file, PrefabLibrary library)
    {
        var site = new Site(file, null, null);
        var p = new SceneParser(file, library);
        var objects = p.Only(root, "objects", site);
        if (objects.ValueKind != JsonValueKind.Array) throw SceneValues.Expected(site.At("objects"), "an array of objects", objects);
        var list = new List<ObjectPlan>();
        int i = 0;
        // The index is only a label for messages until the object's name is read: a third object
        // without a name is reported as "objects[2]". An empty array is accepted and gives a plan
        // without roots.
        foreach (var e in objects.EnumerateArray()) list.Add(p.Object(e, null, $"objects[{i++}]"));
        return new FilePlan(file, list.ToArray());
    }

    private static FilePlan PrefabFile(JsonElement root, string file, PrefabLibrary library)
    {
        var p = new SceneParser(file, library);
        var obj = p.Only(root, "root", new Site(file, null, null));
        // A prefab plan has exactly one root; Object relies on that when it takes an instance's
        // default name from Roots[0].
        return new FilePlan(file, new[] { p.Object(obj, null, "root") });
    }

    private JsonElement Only(JsonElement root, string key, Site site)
    {
        if (root.ValueKind != JsonValueKind.Object) throw SceneValues.Expected(site, $"an object {{ \"{key}\": ... }}", root);
        JsonElement? found = null;
        // Walks the keys rather than using TryGetProperty, which would pass over unknown keys and
        // quietly take the last of two equal ones.
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name != key) throw site.Error($"unknown key \"{p.Name}\" (expected only \"{key}\")");
            if (found != null) throw site.At(key).Error("given twice");
            found = p.Value;
        }
        return found ?? throw site.Error($"missing \"{key}\"");
    }

    /// <summary>
    /// Builds the plan of one object and, through Members, of those below it. The parent path is
    /// null for a root; where stands in for the name in messages until it is known, so a child of
    /// "Level" is first "Level/children[2]", then "Level/Roof A".
    /// </summary>
    private ObjectPlan Object(JsonElement e, string? parentPath, string where)
    {
        var site = new Site(file, parentPath == null ? where : parentPath + "/" + where, null);
        if (e.ValueKind != JsonValueKind.Object) throw SceneValues.Expected(site, "an object", e);

        // Name and prefab first: the object's path, used by every later message, depends on them.
        var plan = new ObjectPlan();
        string? name = null;
        // With two "name" keys TryGetProperty yields the last; Members meets the repeat afterwards
        // and refuses the object. The same holds for "prefab".
        if (e.TryGetProperty("name", out var n))
        {
            if (n.ValueKind != JsonValueKind.String) throw SceneValues.Expected(site.At("name"), "a name", n);
            name = SceneValues.Text(n, site.At("name"));
            if (name.Length == 0) throw SceneValues.Expected(site.At("name"), "a name", n);
            if (name.Contains('/')) throw site.At("name").Error($"\"{name}\": names cannot hold '/', which separates path names");
            site = site with { Object = parentPath == null ? name : parentPath + "/" + name };
        }
        if (e.TryGetProperty("prefab", out var pf))
        {
            if (pf.ValueKind != JsonValueKind.String) throw SceneValues.Expected(site.At("prefab"), "a prefab name", pf);
            plan.Prefab = library.Get(SceneValues.Text(pf, site.At("prefab")), site.At("prefab"));
            // A name written on the instance wins over the prefab root's. The site is rebuilt
            // because without a written name it still shows the index label.
            name ??= plan.Prefab.Roots[0].Name;
            site = site with { Object = parentPath == null ? name : parentPath + "/" + name };
        }
        if (name == null) throw site.Error("missing \"name\"");
        plan.Name = name;
        plan.Site = site;
        var path = site.Object!;

        try
        {
            // Children are parsed inside this call and their own Members calls are guarded the
            // same way, so the innermost object with the bad key is the one named.
            Members(e, plan, site, path);
        }
        catch (InvalidOperationException ex) when (SceneValues.IsTextError(ex))
        {
            // A key (of the object, a component or a field) that does not decode; values are caught where read.
            throw site.Error("a key " + SceneValues.NotText);
        }
        return plan;
    }

    private void Members(JsonElement e, ObjectPlan plan, Site site, string path)
    {
        var seen = new HashSet<string>();
        foreach (var p in e.EnumerateObject())
        {
            var at = site.At(p.Name);
            // JsonDocument keeps repeated keys, so without this check the later value would
            // overwrite the earlier one in the plan.
            if (!seen.Add(p.Name)) throw at.Error("given twice");
            var v = p.Value;
            switch (p.Name)
            {
                // Already read by Object, but listed here so that they pass the duplicate check
                // and are not refused as unknown.
                case "name" or "prefab": break;
                case "layer":
                    plan.Layer = SceneValues.Layer(v, at, library.Catalog);
                    break;
                case "tag":
                    if (v.ValueKind != JsonValueKind.String) throw SceneValues.Expected(at, "a string", v);
                    plan.Tag = SceneValues.Text(v, at);
                    break;
                case "active":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw SceneValues.Expected(at, "true or false", v);
                    plan.Active = v.GetBoolean();
                    break;
                case "position": plan.Position = SceneValues.Vector3Value(v, at); break;
                case "rotation": plan.Rotation = SceneValues.EulerValue(v, at); break;
                case "scale": plan.Scale = SceneValues.Vector3Value(v, at); break;
                case "components": plan.Components = Components(v, at); break;
                case "children":
                {
                    if (v.ValueKind != JsonValueKind.Array) throw SceneValues.Expected(at, "an array of objects", v);
                    var list = new List<ObjectPlan>();
                    int i = 0;
                    foreach (var c in v.EnumerateArray()) list.Add(Object(c, path, $"children[{i++}]"));
                    plan.Children = list.ToArray();
                    break;
                }
                case "set":
                    // Object has stored the prefab before this walk starts, so "set" may stand
                    // before "prefab" in the file.
                    if (plan.Prefab == null) throw at.Error("\"set\" is only for prefab instances (objects with \"prefab\")");
                    plan.Sets = Sets(v, at, path);
                    break;
                default:
                    throw at.Error($"unknown key \"{p.Name}\"");
            }
        }
    }

    private ComponentPlan[] Components(JsonElement v, Site at)
    {
        if (v.ValueKind != JsonValueKind.Object) throw SceneValues.Expected(at, "an object of components", v);
        var list = new List<ComponentPlan>();
        var seen = new HashSet<string>();
        foreach (var c in v.EnumerateObject())
        {
            var cs = at.At(c.Name);
            if (!seen.Add(c.Name)) throw cs.Error($"given twice (a second {c.Name} is written \"{c.Name}#2\")");
            // The ordinal is checked but not kept: the suffix only makes the keys differ, and the
            // plans follow the order of the file.
            var (typeName, _) = SplitOrdinal(c.Name, cs);
            var type = SceneValues.ComponentType(typeName, cs, library.Catalog);
            list.Add(new ComponentPlan(type, ComponentFields(c.Value, type, c.Name, cs), cs));
        }
        return list.ToArray();
    }

    private OverridePlan[] Sets(JsonElement v, Site at, string instancePath)
    {
        if (v.ValueKind != JsonValueKind.Object) throw SceneValues.Expected(at, "an object of \"[path:]Component\" keys", v);
        var list = new List<OverridePlan>();
        var seen = new HashSet<string>();
        foreach (var s in v.EnumerateObject())
        {
            var ss = at.At("set." + s.Name);
            if (!seen.Add(s.Name)) throw ss.Error("given twice");
            // "Model/Head:MeshRenderer" splits into target "Model/Head" and key "MeshRenderer"; a
            // key without a colon has the empty target, the instance root itself. The last colon
            // is used, so object names may contain one: "A:B:Light" targets "A:B".
            int colon = s.Name.LastIndexOf(':');
            var target = colon < 0 ? "" : s.Name[..colon];
            var key = colon < 0 ? s.Name : s.Name[(colon + 1)..];
            if (colon >= 0 && target.Length == 0) throw ss.Error("empty object path before ':'");
            var (typeName, ordinal) = SplitOrdinal(key, ss);
            var type = SceneValues.ComponentType(typeName, ss, library.Catalog);
            // Field errors name the object that is overridden, not the instance: target
            // "Model/Head" on instance "Hero" reads "Hero/Model/Head". Errors about the key itself
            // use the instance's site. Whether the target exists is not checked here.
            var fieldSite = new Site(file, target.Length == 0 ? instancePath : instancePath + "/" + target, null);
            list.Add(new OverridePlan(target, type, ordinal, ComponentFields(s.Value, type, key, fieldSite), ss));
        }
        return list.ToArray();
    }

    /// <summary>
    /// The label is the key as written, suffix included, so a message can tell "BoxCollider#2" from
    /// the first one.
    /// </summary>
    private FieldSet[] ComponentFields(JsonElement v, Type type, string label, Site site)
    {
        if (v.ValueKind != JsonValueKind.Object) throw SceneValues.Expected(site.At(label), $"an object of {type.Name} fields", v);
        return SceneValues.Fields(v, FieldMap.Of(type), label, site, library);
    }

    /// <summary>"BoxCollider#2" → (BoxCollider, 2); the suffix tells apart components of one type.</summary>
    private static (string Type, int Ordinal) SplitOrdinal(string key, Site site)
    {
        int hash = key.IndexOf('#');
        if (hash < 0) return (key, 1);
        // NumberStyles.None takes digits only, so "#", "#-1", "# 2" and a number too large for an
        // int all fail to parse, while "#0" parses and is stopped by the range test. A key without
        // a suffix means ordinal 1, the same as "#1".
        if (!int.TryParse(key.AsSpan(hash + 1), System.Globalization.NumberStyles.None, null, out int n) || n < 1)
            throw site.Error($"\"{key}\": the part after '#' must be a number from 1 (the n-th component of the type)");
        return (key[..hash], n);
    }
}

internal static class JsonElementExtensions
{
    public static bool TryGetInt32Checked(this JsonElement e, out int value)
    {
        value = 0;
        // TryGetInt32 throws when the element is not a number, so the kind is tested first. A
        // fraction such as 2.5 or a number beyond the int range gives false, with value left at 0.
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }
}
