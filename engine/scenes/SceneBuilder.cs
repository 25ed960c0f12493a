using System.Numerics;

namespace Tidechase.Engine;

/// <summary>A parsed scene or prefab file: its root objects, all values already checked.</summary>
internal sealed class FilePlan(string file, ObjectPlan[] roots)
{
    public string File { get; } = file;
    public ObjectPlan[] Roots { get; } = roots;
}

internal sealed class ObjectPlan
{
    /// <summary>The name the object gets (for an instance without a name, its prefab root's).</summary>
    public string Name = "";
    public Site Site;
    public int? Layer;
    public string? Tag;
    public bool? Active;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public ComponentPlan[] Components = Array.Empty<ComponentPlan>();
    public ObjectPlan[] Children = Array.Empty<ObjectPlan>();
    /// <summary>Set for a prefab instance: the prefab's parsed file and the overrides on its objects.</summary>
    public FilePlan? Prefab;
    public OverridePlan[] Sets = Array.Empty<OverridePlan>();
}

internal sealed record ComponentPlan(Type Type, FieldSet[] Fields, Site Site);

/// <summary>"Model/Head:MeshRenderer#2": fields for the n-th component of a type on a descendant of an instance.</summary>
internal sealed record OverridePlan(string TargetPath, Type Type, int Ordinal, FieldSet[] Fields, Site Site);

/// <summary>Where the paths of a file's references start: the file's own root objects.</summary>
internal sealed class Scope
{
    private readonly List<(string Name, SceneObject Object)> roots = new();

    public void AddRoot(string nameInFile, SceneObject o) => roots.Add((nameInFile, o));

    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var (name, o) in roots)
        {
            if (name != first) continue;
            if (slash < 0) return o;
            return o.Transform.Find(path[(slash + 1)..])?.SceneObject;
        }
        return null;
    }

    /// <summary>Names the roots, since a wrong first name is the usual slip.</summary>
    public string Hint => roots.Count == 1 ? $" (paths start at the root \"{roots[0].Name}\")" : "";
}

/// <summary>One load: the materials it made (shared by every renderer of the load) and the field sets still to do.</summary>
internal sealed class BuildContext(Runtime runtime, MaterialPalette palette)
{
    private readonly Dictionary<string, Material> materials = new();
    public readonly List<(Component Target, FieldSet Set, Scope Scope)> Pending = new();
    /// <summary>The top objects made so far, to take down again when the load fails.</summary>
    public readonly List<SceneObject> Created = new();
    public Runtime Runtime { get; } = runtime;

    public Material Material(string name)
    {
        if (!materials.TryGetValue(name, out var m)) materials[name] = m = palette.Create(name);
        return m;
    }
}

/// <summary>
/// Builds parsed files into dormant objects: every object and component first, then every field (so references
/// may point anywhere in the file), in file order; prefab overrides come after the prefab's own values.
/// </summary>
internal static class SceneBuilder
{
    /// <summary>Builds a file's roots under parent (null: the active scene). Not woken; on error nothing is left behind.</summary>
    public static List<SceneObject> Build(Runtime runtime, FilePlan file, MaterialPalette palette, Transform? parent)
    {
        var ctx = new BuildContext(runtime, palette);
        var scope = new Scope();
        var roots = new List<SceneObject>(file.Roots.Length);
        try
        {
            foreach (var plan in file.Roots)
            {
                var o = BuildObject(plan, parent, scope, ctx, top: true);
                scope.AddRoot(plan.Name, o);
                roots.Add(o);
            }
            foreach (var (target, set, s) in ctx.Pending)
                set.Field.SetValue(target, set.Value.Build(ctx, s));
            return roots;
        }
        catch
        {
            foreach (var o in ctx.Created) runtime.DestroyNow(o);
            throw;
        }
    }

    private static SceneObject BuildObject(ObjectPlan plan, Transform? parent, Scope scope, BuildContext ctx, bool top = false)
    {
        SceneObject o;
        if (plan.Prefab != null)
        {
            // The prefab's own references start at its root, whatever the instance is called.
            var inner = new Scope();
            var proto = plan.Prefab.Roots[0];
            o = BuildObject(proto, parent, inner, ctx, top);
            inner.AddRoot(proto.Name, o);
            o.Name = plan.Name;
        }
        else
        {
            o = ctx.Runtime.CreateDormant(plan.Name, parent);
            if (top) ctx.Created.Add(o);
        }

        if (plan.Layer is int layer) o.Layer = layer;
        if (plan.Tag != null) o.Tag = plan.Tag;
        var t = o.Transform;
        if (plan.Position is Vector3 p) t.LocalPosition = p;
        if (plan.Rotation is Quaternion r) t.LocalRotation = r;
        if (plan.Scale is Vector3 s) t.LocalScale = s;
        if (plan.Active is bool active) o.SetActive(active);

        foreach (var cs in plan.Components)
        {
            Component c;
            try { c = (Component)Activator.CreateInstance(cs.Type, nonPublic: true)!; }
            catch (Exception ex) { throw cs.Site.Error($"could not create {cs.Type.Name}: {(ex.InnerException ?? ex).Message}"); }
            o.AddComponent(c);
            foreach (var f in cs.Fields) ctx.Pending.Add((c, f, scope));
        }
        foreach (var child in plan.Children) BuildObject(child, t, scope, ctx);

        foreach (var set in plan.Sets)
        {
            var target = set.TargetPath.Length == 0 ? o : o.Transform.Find(set.TargetPath)?.SceneObject
                ?? throw set.Site.Error($"the instance has no object \"{set.TargetPath}\"");
            var c = Nth(target, set.Type, set.Ordinal)
                ?? throw set.Site.Error(set.Ordinal == 1 ? $"\"{target.Transform.Path}\" has no {set.Type.Name}" : $"\"{target.Transform.Path}\" has no {set.Type.Name} #{set.Ordinal}");
            foreach (var f in set.Fields) ctx.Pending.Add((c, f, scope));
        }
        return o;
    }

    private static Component? Nth(SceneObject o, Type type, int ordinal)
    {
        foreach (var c in o.Components)
            if (c.GetType() == type && --ordinal == 0) return c;
        return null;
    }
}
