/*
 * Copies an object tree in two passes that share one map from each source object, transform and
 * component to its copy. CopyTree first builds the whole tree with components still at their
 * constructor values; CopyFields then fills in the scene data, looking references up in the map.
 * Filling fields during the first pass would miss targets that come later in the tree. The copy is
 * woken last, when its fields are set and its hooks have run.
 */
using System.Collections;
using System.Reflection;

namespace Tidechase.Engine;

/// <summary>Deep copy of an object tree: objects, poses, flags and the scene data of every component.</summary>
internal static class ObjectCopier
{
    public static SceneObject Copy(Runtime runtime, SceneObject template, Transform? parent)
    {
        // Keys compare by identity, so a component type that overrides Equals cannot make two
        // sources share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(runtime, template, parent, map, isRoot: true);
        foreach (var (from, to) in map)
            if (from is Component src) CopyFields(src, (Component)to, map);
        runtime.Wake(root);
        return root;
    }

    private static SceneObject CopyTree(Runtime runtime, SceneObject src, Transform? parent, Dictionary<object, object> map, bool isRoot)
    {
        // Only the root's name changes; searches by exact name, such as HumanJoints.Find for
        // "Hips", still work inside the copy.
        var o = new SceneObject(runtime, isRoot ? src.Name + "(Clone)" : src.Name, parent, live: false)
        {
            Layer = src.Layer,
            Tag = src.Tag,
        };
        if (!src.ActiveSelf) o.SetActive(false);
        var t = o.Transform;
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        map[src] = o;
        map[src.Transform] = t;
        foreach (var c in src.Components)
        {
            if (c.PendingDestroy) continue;
            // Needs a public parameterless constructor on the component's runtime type.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            o.AddComponent(copy);
            map[c] = copy;
        }
        // Skipping a child that is pending destruction leaves out everything below it too.
        foreach (var child in src.Transform.Children)
            if (!child.SceneObject.PendingDestroy) CopyTree(runtime, child.SceneObject, t, map, isRoot: false);
        return o;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in SceneDataFields.Of(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map));
        // This component's fields are set by now, but those of components later in Copy's loop are
        // not.
        if (dst is ICopyHook hook) hook.AfterCopy(src);
    }

    private static object? CopyValue(object? value, Type type, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Transform or Component:
                // A reference to something inside the template becomes its counterpart in the
                // copy; one to an object outside the tree stays as it is.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, et, map));
                return copy;
            }
            // These are shared with the template, and returning here keeps them from the
            // field-by-field copy below.
            case Material or Mesh or string: return value;
        }
        // Plain data objects (button handlers, gradients) are copied so a copy never points into the original tree.
        var t = value.GetType();
        // Structs, and classes without scene data fields, fall through and are returned as they
        // are. Copies made here are not entered in the map, so an object held by two fields is
        // copied twice, and data objects must not refer to each other in a circle.
        if (t.IsClass && SceneDataFields.Of(t).Length > 0)
        {
            var copy = Activator.CreateInstance(t)!;
            foreach (var f in SceneDataFields.Of(t)) f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map));
            return copy;
        }
        return value;
    }
}

/// <summary>A component that must fix up its own state after a copy (e.g. shared buffers it must not share).</summary>
public interface ICopyHook
{
    void AfterCopy(Component source);
}
