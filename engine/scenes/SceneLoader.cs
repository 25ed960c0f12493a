namespace Tidechase.Engine;

// Scene data format. JSON with comments and trailing commas allowed.
//
//   scenes/build.json          { "scenes": ["init.scene.json", "level1.scene.json", ...] }
//                              build-index order, paths relative to scenes/
//   *.scene.json               { "objects": [ OBJECT, ... ] }
//   scenes/prefabs/N.prefab.json   { "root": OBJECT }      instanced as "prefab": "N" (N may hold folders: "ui/coin")
//   scenes/materials.json      the palette, see MaterialPalette
//
//   OBJECT    { "name": "Roof A", "layer": 0, "tag": "Player", "active": true,
//               "position": [0, 0, 12], "rotation": [0, 90, 0] (local Euler degrees), "scale": [1, 1, 1],
//               "components": { "BoxCollider": { "size": [8, 1, 16] }, "BoxCollider#2": { ... } },
//               "children": [ OBJECT, ... ] }
//             Only "name" is required. A second component of one type is keyed "Type#2".
//   INSTANCE  (anywhere an OBJECT may stand) { "prefab": "player", plus any OBJECT key (the name defaults to the
//               prefab root's), and "set": { "PlayerHuman": { "runSpeed": 8 },            the instance root's component
//                                           "Model/Head:MeshRenderer": { ... },          a descendant's, by path
//                                           "Model:BoxCollider#2": { ... } } }           the second of its type
//             "components" and "children" add to the instance root; "set" may reach them too.
//
// Field values, by the field's type: numbers, true/false, strings; enums by name (any case), [Flags] enums as an
// array of names; Vector2/3/4 and Vector2Int as arrays; Quaternion as Euler degrees [x, y, z]; Color as
// [r, g, b], [r, g, b, a] (0–1) or "#RRGGBB[AA]"; Rect as [x, y, w, h]; SceneId as a scene's name ("harbour") or
// build index; a value tuple as an array of its items (["harbour", 0]); arrays and List<T> of these; Material by
// palette name; Mesh by primitive name; any other class or struct as an object of its scene-data fields
// (starting from the type's defaults), or, for a type marked [SceneShorthand], as the value of that one field.
// A field of type SceneObject, Transform or a component takes a path of names from the file's root objects
// ("Level Type 0/Player"); a component field gets the component of its type
// on that object, or "path:TypeName" picks one by type name (required for fields typed Component). Inside a
// prefab file the path starts with the prefab root's own name as written in that file ("player/Model/Head"),
// whatever an instance renames it to; values written in a scene file (its "set", extra components and children)
// use the scene file's paths. null is allowed for references, materials and meshes.
//
// Only [SceneData] fields may be set. Errors (unknown key, component, field, prefab, material or mesh; fixed
// field; wrong value; unresolved reference) are SceneLoadExceptions naming the file, the object path and the
// field, raised while the file loads: nothing of a failed load is left behind.
//
// Loading: every object and component is created dormant, then every field is set (so references may point
// forward), then the roots are woken in file order (Awake, OnEnable).

/// <summary>Loads scene files into a runtime's active scene.</summary>
public static class SceneLoader
{
    /// <summary>
    /// Loads a scene file into the active scene and wakes its roots in file order. Without a library, the prefabs
    /// and palette come from the scenes folder holding the file (the nearest folder up with materials.json,
    /// build.json or prefabs/).
    /// </summary>
    public static IReadOnlyList<SceneObject> LoadFile(Runtime runtime, string path, PrefabLibrary? library = null)
    {
        library ??= new PrefabLibrary(FolderOf(path));
        return Wake(runtime, Build(runtime, library.Scene(path), library));
    }

    /// <summary>Loads scene JSON given as text; fileName is what messages call it.</summary>
    public static IReadOnlyList<SceneObject> LoadText(Runtime runtime, string json, string fileName, PrefabLibrary library) =>
        Wake(runtime, Build(runtime, library.SceneText(json, fileName), library));

    internal static List<SceneObject> Build(Runtime runtime, FilePlan file, PrefabLibrary library) =>
        SceneBuilder.Build(runtime, file, library.Palette, parent: null);

    private static List<SceneObject> Wake(Runtime runtime, List<SceneObject> roots)
    {
        foreach (var r in roots) runtime.WakeObject(r);
        return roots;
    }

    /// <summary>The scenes folder a file belongs to.</summary>
    public static string FolderOf(string path)
    {
        var start = Path.GetDirectoryName(Path.GetFullPath(path))!;
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "materials.json")) || File.Exists(Path.Combine(d.FullName, "build.json"))
                || Directory.Exists(Path.Combine(d.FullName, "prefabs")))
                return d.FullName;
        return start;
    }
}
