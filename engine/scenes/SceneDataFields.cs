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

    /// <summary>Why a type has no scene-data field of that name, in the words the loader reports it with.</summary>
    public static string Missing(Type type, string name)
    {
        if (AnyField(type, name) != null) return $"{name} is a fixed field of {type.Name}, not scene data";
        foreach (var f in Of(type))
            if (string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase))
                return $"{type.Name} has no field \"{name}\" (did you mean \"{f.Name}\"?)";
        return $"{type.Name} has no field \"{name}\"";
    }

    /// <summary>
    /// Sets a scene-data field by name as a scene file would: only a scene-data field, and only a value its type
    /// holds. Code that builds a scene by hand (tests, tools) goes through here rather than raw reflection, so a
    /// renamed or fixed field fails the same way a scene file naming it does.
    /// </summary>
    /// <exception cref="ArgumentException">No such scene-data field, or a value of another type.</exception>
    public static void Set(object target, string name, object? value)
    {
        var type = target.GetType();
        var field = Find(type, name) ?? throw new ArgumentException(Missing(type, name), nameof(name));
        var ft = field.FieldType;
        bool fits = value == null ? !ft.IsValueType || Nullable.GetUnderlyingType(ft) != null : ft.IsInstanceOfType(value);
        if (!fits) throw new ArgumentException($"{type.Name}.{name} holds a {ft.Name}, not {value?.GetType().Name ?? "null"}", nameof(value));
        field.SetValue(target, value);
    }
}
