using System.Collections.Concurrent;
using System.Reflection;

namespace Tidechase.Engine;

/// <summary>The scene-data fields of a type (its own and its bases'), found once per type.</summary>
public static class SceneDataFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> allFields = new();

    public static FieldInfo[] Of(Type type) => cache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var ty = t; ty != null && ty != typeof(object); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(SceneDataAttribute)) || (f.IsPublic && !f.IsInitOnly && ty.IsValueType))
                    list.Add(f);
        return list.ToArray();
    });

    /// <summary>Every instance field by name (nearest declaration wins), to tell fixed fields from unknown ones.</summary>
    public static FieldInfo? AnyField(Type type, string name)
    {
        var map = allFields.GetOrAdd(type, static t =>
        {
            var d = new Dictionary<string, FieldInfo>();
            for (var ty = t; ty != null && ty != typeof(object); ty = ty.BaseType)
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    d.TryAdd(f.Name, f);
            return d;
        });
        return map.GetValueOrDefault(name);
    }

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type)) if (f.Name == name) return f;
        return null;
    }
}
