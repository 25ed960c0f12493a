/*
 * Turns the JSON values of a scene file into objects in two steps. SceneValues.Parse picks a
 * reader by the field's type, checks the JSON against it and returns a tree of ValueNode; Build
 * later walks that tree, once per instance, to make the values. Wrong kinds and unknown field,
 * material, mesh or component names therefore fail at parse, while missing objects or components
 * and bad button handlers fail at build. Fields and Parse call each other for nested records, and
 * each level extends the Site label that its errors carry. Field maps and type kinds are held in
 * static caches shared by all loads.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Tidechase.Engine;

/// <summary>Where in a file a value stands, for error messages.</summary>
internal readonly record struct Site(string File, string? Object, string? Field)
{
    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw site.Error(...)"
    /// or "?? throw" and the compiler sees that the path ends there.
    /// </summary>
    public SceneLoadException Error(string detail) => new(File, Object, Field, detail);
    /// <summary>
    /// Replaces the whole label and does not append to it: the caller must pass the full path, as
    /// Fields does with label + "." + name.
    /// </summary>
    public Site At(string field) => this with { Field = field };
}

/// <summary>
/// A parsed value, checked against its field's type when the file is read. Building it makes a fresh value per
/// object (arrays and records are never shared between instances); references are looked up at build time.
/// </summary>
internal abstract class ValueNode
{
    /// <summary>
    /// May run many times on one node, so an implementation must not keep anything from one build
    /// for the next.
    /// </summary>
    public abstract object? Build(BuildContext ctx, Scope scope);
}

/// <summary>
/// Hands out the same object on each Build. That suits strings and boxed numbers or structs, which
/// nobody changes in place, and a mesh, which is shared by reference; a mutable value that must be
/// fresh per instance needs its own node type.
/// </summary>
internal sealed class ConstNode(object? value) : ValueNode
{
    /// <summary>
    /// Stands for JSON null wherever Parse accepts it: materials, meshes, references and nullable
    /// types.
    /// </summary>
    public static readonly ConstNode Null = new(null);
    public override object? Build(BuildContext ctx, Scope scope) => value;
}

internal sealed class ArrayNode(Type elementType, ValueNode[] items) : ValueNode
{
    public override object? Build(BuildContext ctx, Scope scope)
    {
        // Created with the declared element type, because reflection will not put an object[] into
        // a field of type int[]. An empty JSON array gives an array of length 0, not null.
        var a = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Build(ctx, scope), i);
        return a;
    }
}

internal sealed class ListNode(Type listType, ValueNode[] items) : ValueNode
{
    public override object? Build(BuildContext ctx, Scope scope)
    {
        // The parameterless constructor: a constructor called through reflection with arguments gets an emitted
        // invoker, and freeing one crashes the runtime under wine (the Windows build is played there in CI).
        var list = (IList)Activator.CreateInstance(listType)!;
        // IList.Add throws if an item does not fit the list's type argument, so the nodes must
        // have been parsed for that argument, as Parse does.
        foreach (var item in items) list.Add(item.Build(ctx, scope));
        return list;
    }
}

/// <summary>A class or struct written as an object of its scene-data fields; it starts from the type's defaults.</summary>
internal sealed class RecordNode(Type type, FieldSet[] fields, Site site) : ValueNode
{
    /// <summary>
    /// Fields that the file leaves out keep what the constructor gave them, since just the listed
    /// ones are set.
    /// </summary>
    public override object? Build(BuildContext ctx, Scope scope)
    {
        object obj;
        // nonPublic lets private parameterless constructors run, matching the test in KindOf.
        // Reflection wraps an exception from the constructor, so the message is taken from the
        // inner one when there is one.
        try { obj = Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception ex) { throw site.Error($"could not create {type.Name}: {(ex.InnerException ?? ex).Message}"); }
        // For a struct, obj is a box and SetValue writes into that box. Copying it to a typed
        // local first would lose the writes.
        foreach (var f in fields) f.Field.SetValue(obj, f.Value.Build(ctx, scope));
        // Has to follow the loop above, as the check reads the target and method just set.
        if (obj is ButtonHandler h) CheckHandler(h);
        return obj;
    }

    // A misspelt handler name would otherwise only show as a dead button.
    private void CheckHandler(ButtonHandler h)
    {
        // No target and an empty method name is a handler left blank, which is accepted; a method
        // name without a target is an error.
        if (h.target == null)
        {
            if (h.method.Length > 0) throw site.Error($"handler \"{h.method}\" has no target");
            return;
        }
        // Looks at each type's own methods in turn, because GetMethod on a derived type does not
        // return the private methods of its base types. Only an overload without parameters
        // counts.
        for (var t = h.target.GetType(); t != null; t = t.BaseType)
            if (t.GetMethod(h.method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes) != null)
                return;
        // The label points at the inner field: a handler at "Menu.onClick" is reported as
        // "Menu.onClick.method". A target with an empty method name also ends here.
        throw site.At(site.Field + ".method").Error($"{h.target.GetType().Name} has no method \"{h.method}\" without parameters");
    }
}

/// <summary>A value tuple written as an array of its items, such as a level list's ["harbour", 0].</summary>
internal sealed class TupleNode(Type type, ValueNode[] items) : ValueNode
{
    // Longer tuples nest a rest tuple in the eighth item; scene data has no use for them.
    public static bool IsTuple(Type t) => t.IsValueType && t.IsGenericType && t.GetGenericArguments().Length < 8
        && t.GetGenericTypeDefinition().FullName?.StartsWith("System.ValueTuple`", StringComparison.Ordinal) == true;

    public override object? Build(BuildContext ctx, Scope scope)
    {
        // Field by field into a boxed default: no constructor with arguments through reflection (see ListNode).
        var tuple = Activator.CreateInstance(type)!;
        // Tuple fields count from 1, so items[0] goes to Item1. IsTuple admits fewer than eight
        // items, which keeps this naming valid for each of them. As in RecordNode, the writes go
        // into the box.
        for (int i = 0; i < items.Length; i++) type.GetField("Item" + (i + 1))!.SetValue(tuple, items[i].Build(ctx, scope));
        return tuple;
    }
}

/// <summary>
/// Keeps just the name, which Parse has already checked against the palette; the material itself
/// comes from the context of each build.
/// </summary>
internal sealed class MaterialNode(string name) : ValueNode
{
    public override object? Build(BuildContext ctx, Scope scope) => ctx.Material(name);
}

/// <summary>A path of names to an object of the file, and for component fields the component found on it.</summary>
internal sealed class RefNode(string path, Type fieldType, Type? componentType, string text, Site site) : ValueNode
{
    /// <summary>
    /// Finds the object first and then narrows it to what the field holds: the object itself, its
    /// transform, or a component on it.
    /// </summary>
    public override object? Build(BuildContext ctx, Scope scope)
    {
        // The path is resolved in the scope of this build, so one node can give a different object
        // for each scope. It cannot be checked at parse, when the objects do not exist yet.
        var o = scope.Find(path) ?? throw site.Error($"no object at \"{path}\"{scope.Hint}");
        if (fieldType == typeof(SceneObject)) return o;
        if (fieldType == typeof(Transform)) return o.Transform;
        // A type written after the colon wins over the field's type. With "dock/lamp:Light" in a
        // Component field, Light is looked for; without a suffix it is the field's own type.
        var want = componentType ?? fieldType;
        return o.GetComponent(want) ?? throw site.Error($"\"{text}\": object \"{path}\" has no {want.Name}");
    }
}

internal readonly record struct FieldSet(FieldInfo Field, ValueNode Value);

/// <summary>The scene-data fields of a component or record type by name, found once per type.</summary>
internal sealed class FieldMap
{
    /// <summary>
    /// Two threads may both build a map for a new type, but one is kept and handed to both. A map
    /// is only read after its constructor, so it needs no lock.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldMap> cache = new();
    private readonly Dictionary<string, FieldInfo> byName = new();

    private FieldMap(Type type)
    {
        Type = type;
        // If two fields share a name, the first one listed by SceneDataFields wins and the other
        // cannot be reached from a file.
        foreach (var f in SceneDataFields.Of(type)) byName.TryAdd(f.Name, f);
    }

    public Type Type { get; }

    public static FieldMap Of(Type type) => cache.GetOrAdd(type, static t => new FieldMap(t));

    /// <summary>
    /// Names match exactly, including case.
    /// </summary>
    public FieldInfo Get(string name, Site site)
    {
        if (byName.TryGetValue(name, out var f)) return f;
        throw site.Error(SceneDataFields.Missing(Type, name));
    }
}

/// <summary>Turns JSON values into value nodes for a field type; how a type is read is decided once per type.</summary>
internal static class SceneValues
{
    /// <summary>
    /// Unsupported is cached like the others and raises no error by itself; Parse reports it when a
    /// file tries to set such a field.
    /// </summary>
    private enum Kind
    {
        Unsupported, Bool, Integer, Float, Double, String, Enum, Flags, Vector2, Vector3, Vector4, Quaternion,
        Color, Rect, Vector2Int, Material, Mesh, ObjectRef, TransformRef, ComponentRef, Array, List, Nullable, Record,
        SceneId, Tuple,
    }

    private static readonly ConcurrentDictionary<Type, Kind> kinds = new();

    /// <summary>
    /// The order of the tests matters: special cases must come before the general ones at the end.
    /// A string or List&lt;T&gt; is also IEnumerable, and an enum, vector, nullable or tuple is
    /// also a value type, so moved down they would be refused or read as records.
    /// </summary>
    private static Kind KindOf(Type t) => kinds.GetOrAdd(t, static t =>
    {
        if (t == typeof(bool)) return Kind.Bool;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong)) return Kind.Integer;
        if (t == typeof(float)) return Kind.Float;
        if (t == typeof(double)) return Kind.Double;
        if (t == typeof(string)) return Kind.String;
        if (t.IsEnum) return t.IsDefined(typeof(FlagsAttribute)) ? Kind.Flags : Kind.Enum;
        if (t == typeof(Vector2)) return Kind.Vector2;
        if (t == typeof(Vector3)) return Kind.Vector3;
        if (t == typeof(Vector4)) return Kind.Vector4;
        if (t == typeof(Quaternion)) return Kind.Quaternion;
        if (t == typeof(Color)) return Kind.Color;
        if (t == typeof(Rect)) return Kind.Rect;
        if (t == typeof(Vector2Int)) return Kind.Vector2Int;
        if (t == typeof(SceneId)) return Kind.SceneId;
        if (t == typeof(Material)) return Kind.Material;
        if (t == typeof(Mesh)) return Kind.Mesh;
        if (t == typeof(SceneObject)) return Kind.ObjectRef;
        if (t == typeof(Transform)) return Kind.TransformRef;
        // Stands before the IsAbstract test, so a field of an abstract component type still works
        // as a reference.
        if (typeof(Component).IsAssignableFrom(t)) return Kind.ComponentRef;
        // An array of arrays passes, one level at a time. A multidimensional array falls through
        // to the IEnumerable test and is unsupported.
        if (t.IsArray && t.GetArrayRank() == 1) return Kind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Kind.List;
        if (Nullable.GetUnderlyingType(t) != null) return Kind.Nullable;
        if (TupleNode.IsTuple(t)) return Kind.Tuple;
        // Catches what the tests above left over, such as char, decimal, dictionaries, interfaces
        // and delegates. Without it, decimal would pass as a record because it is a struct.
        if (t.IsPrimitive || t.IsPointer || t.IsAbstract || t.IsInterface || typeof(Delegate).IsAssignableFrom(t)
            || t.IsGenericTypeDefinition || t == typeof(object) || t == typeof(decimal) || typeof(IEnumerable).IsAssignableFrom(t))
            return Kind.Unsupported;
        // A struct needs no constructor test, as it can be created from its default.
        if (t.IsValueType) return Kind.Record;
        // A class must have a parameterless constructor of any visibility, or RecordNode could not
        // create it.
        return t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null
            ? Kind.Record : Kind.Unsupported;
    });

    /// <summary>
    /// Calls itself for items, nullable types and record fields, and throws at the first value that
    /// does not fit. Null is refused except for materials, meshes, references and nullable types; a
    /// shorthand record passes it on to its one field.
    /// </summary>
    public static ValueNode Parse(JsonElement e, Type t, Site site, PrefabLibrary library)
    {
        switch (KindOf(t))
        {
            case Kind.Bool:
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return new ConstNode(e.GetBoolean());
                throw Expected(site, "true or false", e);
            case Kind.Integer:
                return new ConstNode(Integer(e, t, site));
            case Kind.Float:
                return new ConstNode((float)Number(e, site));
            case Kind.Double:
                return new ConstNode(Number(e, site));
            case Kind.String:
                if (e.ValueKind == JsonValueKind.String) return new ConstNode(Text(e, site));
                throw Expected(site, "a string", e);
            case Kind.Enum:
                return new ConstNode(EnumValue(e, t, site));
            case Kind.Flags:
                return new ConstNode(FlagsValue(e, t, site));
            case Kind.Vector2: { var v = Numbers(e, 2, site); return new ConstNode(new Vector2(v[0], v[1])); }
            case Kind.Vector3: return new ConstNode(Vector3Value(e, site));
            case Kind.Vector4: { var v = Numbers(e, 4, site); return new ConstNode(new Vector4(v[0], v[1], v[2], v[3])); }
            case Kind.Quaternion: return new ConstNode(EulerValue(e, site));
            case Kind.Color: return new ConstNode(ColorValue(e, site));
            case Kind.Rect: { var v = Numbers(e, 4, site); return new ConstNode(new Rect(v[0], v[1], v[2], v[3])); }
            case Kind.Vector2Int:
            {
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2
                    || !e[0].TryGetInt32(out int x) || !e[1].TryGetInt32(out int y))
                    throw Expected(site, "an array of 2 whole numbers", e);
                return new ConstNode(new Vector2Int(x, y));
            }
            case Kind.SceneId:
                if (e.ValueKind == JsonValueKind.String) return new ConstNode(new SceneId(Text(e, site)));
                // The kind is tested first because TryGetInt32 throws on anything but a number. A
                // fraction such as 1.5 is a number but fails the call, and so ends in the error
                // below.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int index)) return new ConstNode(new SceneId(index));
                throw Expected(site, "a scene name or build index", e);
            case Kind.Tuple:
            {
                var types = t.GetGenericArguments();
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != types.Length)
                    throw Expected(site, $"an array of {types.Length} items", e);
                var items = new ValueNode[types.Length];
                // Each item is read by its own type argument and labelled by index: item 0 of
                // "Menu.levels[3]" is reported as "Menu.levels[3][0]".
                for (int i = 0; i < types.Length; i++) items[i] = Parse(e[i], types[i], site.At($"{site.Field}[{i}]"), library);
                return new TupleNode(t, items);
            }
            case Kind.Material:
                if (e.ValueKind == JsonValueKind.Null) return ConstNode.Null;
                if (e.ValueKind != JsonValueKind.String) throw Expected(site, "a material name (or null)", e);
                var name = Text(e, site);
                var palette = library.Palette;
                // Checked here so that a misspelt name fails when the file is read, even if the
                // object is never built.
                if (!palette.Contains(name)) throw site.Error($"unknown material \"{name}\" (not in {palette.Source})");
                return new MaterialNode(name);
            case Kind.Mesh:
            {
                if (e.ValueKind == JsonValueKind.Null) return ConstNode.Null;
                if (e.ValueKind != JsonValueKind.String) throw Expected(site, "a primitive mesh name (or null)", e);
                var meshName = Text(e, site);
                // Resolved at parse, unlike a material: the node holds the mesh, so each instance
                // built from it gets the same one.
                var mesh = Primitives.Get(meshName) ?? throw site.Error($"unknown mesh \"{meshName}\"");
                return new ConstNode(mesh);
            }
            case Kind.ObjectRef or Kind.TransformRef or Kind.ComponentRef:
                return Reference(e, t, site, library.Catalog);
            case Kind.Array:
            {
                var et = t.GetElementType()!;
                return new ArrayNode(et, Items(e, et, site, library));
            }
            case Kind.List:
                return new ListNode(t, Items(e, t.GetGenericArguments()[0], site, library));
            case Kind.Nullable:
                // A nullable value is boxed as its plain type, so a node made for int serves an
                // int? field as it is.
                return e.ValueKind == JsonValueKind.Null ? ConstNode.Null : Parse(e, Nullable.GetUnderlyingType(t)!, site, library);
            case Kind.Record:
            {
                // A type marked with a shorthand may be written as the bare value of one field.
                // Only a value that is not an object takes this route; an object is read field by
                // field below.
                if (e.ValueKind != JsonValueKind.Object && t.GetCustomAttribute<SceneShorthandAttribute>() is { } shorthand)
                {
                    var field = FieldMap.Of(t).Get(shorthand.Field, site);
                    // The site is passed on unchanged, so errors name the record's place in the
                    // file and not the shorthand field.
                    return new RecordNode(t, [new FieldSet(field, Parse(e, field.FieldType, site, library))], site);
                }
                if (e.ValueKind != JsonValueKind.Object) throw Expected(site, $"an object with the fields of {t.Name}", e);
                // The label continues from where the record stands, and starts from the type's
                // name when there is no field yet.
                return new RecordNode(t, Fields(e, FieldMap.Of(t), site.Field ?? t.Name, site, library), site);
            }
            default:
                throw site.Error($"a field of type {TypeName(t)} cannot be set from a scene file");
        }
    }

    /// <summary>The fields of a JSON object for a component or record type; labels read "Type.field" / "x.y[2].z".</summary>
    public static FieldSet[] Fields(JsonElement obj, FieldMap map, string label, Site site, PrefabLibrary library)
    {
        // Kept in file order, which is also the order in which RecordNode sets the fields.
        var list = new List<FieldSet>();
        var seen = new HashSet<string>();
        foreach (var p in obj.EnumerateObject())
        {
            var at = site.At(label + "." + p.Name);
            // The JSON reader yields repeated keys one by one, so without this check the later
            // value would silently win.
            if (!seen.Add(p.Name)) throw at.Error("given twice");
            var f = map.Get(p.Name, at);
            // Runs on the raw JSON before Parse, so a value refused here is never turned into
            // nodes.
            SceneLimits.Check(f, p.Value, at);
            list.Add(new FieldSet(f, Parse(p.Value, f.FieldType, at, library)));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Shared by arrays and lists, which differ just in the node that receives the items.
    /// </summary>
    private static ValueNode[] Items(JsonElement e, Type et, Site site, PrefabLibrary library)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(site, "an array", e);
        var items = new ValueNode[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            items[i] = Parse(item, et, site.At($"{site.Field}[{i}]"), library);
            i++;
        }
        return items;
    }

    /// <summary>
    /// Reads "path" or "path:ComponentType" and checks the form and the type. Whether the object
    /// exists is left to RefNode.
    /// </summary>
    private static ValueNode Reference(JsonElement e, Type t, Site site, SceneCatalog catalog)
    {
        if (e.ValueKind == JsonValueKind.Null) return ConstNode.Null;
        if (e.ValueKind != JsonValueKind.String) throw Expected(site, "a path of names (or null)", e);
        var text = Text(e, site);
        var path = text;
        Type? ct = null;
        // The last colon splits the text, so "a:b:Light" means the object "a:b" and the type
        // Light. In a component field, an object name that holds a colon therefore needs the type
        // written out.
        int colon = text.LastIndexOf(':');
        if (colon >= 0)
        {
            path = text[..colon];
            var typeName = text[(colon + 1)..];
            if (t == typeof(SceneObject) || t == typeof(Transform))
                throw site.Error($"\"{text}\": a {t.Name} field takes a path without a component type");
            ct = ComponentType(typeName, site, catalog);
            // The named type must be the field's type or derive from it; otherwise setting the
            // field at build would fail.
            if (!t.IsAssignableFrom(ct)) throw site.Error($"\"{text}\": {typeName} is not a {t.Name}");
        }
        else if (t == typeof(Component) || t == typeof(Behaviour))
            throw site.Error($"\"{text}\": a {t.Name} field needs \"path:ComponentType\"");
        // Reached by an empty string, and by text such as ":Light" that has a type but no object.
        if (path.Length == 0) throw site.Error($"\"{text}\": empty path");
        return new RefNode(path, t, ct, text, site);
    }

    public static Type ComponentType(string name, Site site, SceneCatalog catalog)
    {
        if (catalog.TryGetComponent(name, out var type)) return type;
        // This scan only improves the message: a name that differs in case is still refused, but
        // the error shows the right spelling.
        foreach (var k in catalog.Components.Keys)
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase))
                throw site.Error($"unknown component type \"{name}\" (did you mean \"{k}\"?)");
        throw site.Error($"unknown component type \"{name}\"");
    }

    /// <summary>A layer: its number 0–31, or a name from the catalogue.</summary>
    public static int Layer(JsonElement e, Site site, SceneCatalog catalog)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var name = Text(e, site);
            if (catalog.TryGetLayer(name, out int named)) return named;
            // Names are listed by layer number, so the message follows the catalogue's numbering
            // and not the alphabet.
            var known = catalog.Layers.Count == 0 ? "no layer has a name here" : "named layers: " + string.Join(", ", catalog.Layers.OrderBy(l => l.Value).Select(l => l.Key));
            throw site.Error($"unknown layer \"{name}\" ({known})");
        }
        // Both ends are included: 31 passes, while 32 and -1 are refused.
        if (e.TryGetInt32Checked(out int layer) && layer is >= 0 and <= 31) return layer;
        throw Expected(site, "a layer 0–31 or a layer name", e);
    }

    public static float Number(JsonElement e, Site site)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected(site, "a number", e);
        // 1e999 reads as infinity, 1e300 becomes one as a float: either would poison every pose it touches.
        float f = (float)e.GetDouble();
        // Tested after the cast, since 1e300 is still finite as a double. A tiny number such as
        // 1e-50 becomes 0 and passes.
        return float.IsFinite(f) ? f : throw Expected(site, "a finite number (a float holds up to about 3.4e38)", e);
    }

    /// <summary>A JSON string's text: bad UTF-8 or an escaped lone surrogate is a scene error here, not a crash later.</summary>
    public static string Text(JsonElement e, Site site)
    {
        // GetString returns null only for JSON null, so callers test for a string first; the "!"
        // relies on that.
        try { return e.GetString()!; }
        catch (InvalidOperationException) { throw site.Error("the text " + NotText); }
    }

    /// <summary>The JSON reader's failure to decode a key or string (it decodes lazily, when the text is asked for).</summary>
    public static bool IsTextError(InvalidOperationException ex) =>
        ex.InnerException is System.Text.DecoderFallbackException || ex.TargetSite?.DeclaringType?.Assembly == typeof(JsonElement).Assembly;

    /// <summary>Why a string or key could not be read, after "the text" or "a key".</summary>
    public const string NotText = "is not valid UTF-8, or holds an escaped lone surrogate (\\uD800–\\uDFFF without its pair)";

    private static object Integer(JsonElement e, Type t, Site site)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected(site, "a whole number", e);
        // The upper half of ulong does not fit in a long, so it is read on its own. A negative
        // number fails here and falls to the error at the end.
        if (t == typeof(ulong))
        {
            if (e.TryGetUInt64(out ulong u)) return u;
        }
        else if (e.TryGetInt64(out long v))
        {
            // Goes through long so that one path serves the other integer types. ChangeType checks
            // the range: 300 for a byte overflows and is reported as "300 is out of range for
            // Byte". The result is boxed as exactly t, which adding to a list requires.
            try { return Convert.ChangeType(v, t, System.Globalization.CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw site.Error($"{v} is out of range for {TypeName(t)}"); }
        }
        // Reached by numbers that are not whole, such as 1.5, and by those too large for the
        // 64-bit read.
        throw Expected(site, "a whole number", e);
    }

    /// <summary>
    /// The result has exactly n entries, so callers index it without checking.
    /// </summary>
    public static float[] Numbers(JsonElement e, int n, Site site)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw Expected(site, $"an array of {n} numbers", e);
        var v = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Tested here so that the error shows the whole array and its expected length; Number
            // would describe the single item.
            if (e[i].ValueKind != JsonValueKind.Number) throw Expected(site, $"an array of {n} numbers", e);
            v[i] = Number(e[i], site);
        }
        return v;
    }

    public static Vector3 Vector3Value(JsonElement e, Site site)
    {
        var v = Numbers(e, 3, site);
        return new Vector3(v[0], v[1], v[2]);
    }

    public static Quaternion EulerValue(JsonElement e, Site site)
    {
        // Repeats the length test of Numbers to give a message that mentions Euler degrees.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Expected(site, "Euler degrees [x, y, z]", e);
        return Mathf.Euler(Vector3Value(e, site));
    }

    public static Color ColorValue(JsonElement e, Site site)
    {
        const string what = "a colour [r, g, b], [r, g, b, a] or \"#RRGGBB[AA]\"";
        if (e.ValueKind == JsonValueKind.String)
        {
            var hex = Text(e, site);
            // The "#" is demanded separately, so text without it is refused whatever TryParseHex
            // makes of it.
            return Color.TryParseHex(hex, out var c) && hex.StartsWith('#') ? c : throw Expected(site, what, e);
        }
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is not (3 or 4)) throw Expected(site, what, e);
        var v = Numbers(e, e.GetArrayLength(), site);
        // Three numbers mean an opaque colour: [1, 0, 0] gets alpha 1.
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    private static object EnumValue(JsonElement e, Type t, Site site)
    {
        // Compares names instead of passing the text to Enum.Parse, which would also take numbers
        // such as "3" and lists such as "A, B". Case is ignored; if two names differ only in case,
        // the first from GetNames is used.
        if (e.ValueKind == JsonValueKind.String)
            foreach (var name in Enum.GetNames(t))
                if (string.Equals(name, Text(e, site), StringComparison.OrdinalIgnoreCase))
                    return Enum.Parse(t, name);
        throw Expected(site, $"one of {string.Join(", ", Enum.GetNames(t))}", e);
    }

    private static object FlagsValue(JsonElement e, Type t, Site site)
    {
        // A single flag may be written as a plain string without an array.
        if (e.ValueKind == JsonValueKind.String) return EnumValue(e, t, site);
        if (e.ValueKind != JsonValueKind.Array) throw Expected(site, $"an array of {string.Join(", ", Enum.GetNames(t))}", e);
        // Flags are joined by OR: names with the values 1 and 4 give 5, a repeated name changes
        // nothing, and an empty array gives 0.
        ulong bits = 0;
        foreach (var item in e.EnumerateArray()) bits |= Convert.ToUInt64(EnumValue(item, t, site), System.Globalization.CultureInfo.InvariantCulture);
        // Converts the bits back to the enum's own underlying type, so the boxed value fits the
        // field.
        return Enum.ToObject(t, bits);
    }

    public static SceneLoadException Expected(Site site, string what, JsonElement got) => site.Error($"expected {what}, got {Describe(got)}");

    /// <summary>
    /// Shows the value as written in the file, quotes included, for use in messages.
    /// </summary>
    public static string Describe(JsonElement e)
    {
        string raw;
        try { raw = e.GetRawText(); }
        catch (InvalidOperationException) { return "text that is not valid UTF-8"; }
        // The cut keeps 37 characters plus three dots, so the result is never longer than 40.
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    /// <summary>
    /// Reflection names a generic type like "List`1"; this cuts at the backtick and names the
    /// arguments in turn, giving "List&lt;Int32&gt;".
    /// </summary>
    private static string TypeName(Type t) => t.IsGenericType
        ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>"
        : t.Name;
}
