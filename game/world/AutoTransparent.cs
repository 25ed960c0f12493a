using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The root of an occluder group: while the line of sight touches the root or any member, every member is drawn
/// with the group's see-through material; in the first frame none does, all go back to their own.
/// </summary>
public sealed class AutoTransparent : Behaviour
{
    private readonly List<AutoTransparentItem> items = new();
    private bool transparent;
    [SceneData] private Material? transparentMaterial;

    internal IReadOnlyList<AutoTransparentItem> Items => items;
    /// <summary>The group is drawn see-through this frame.</summary>
    public bool IsSeeThrough { get; private set; }

    protected override void Start()
    {
        if (transparentMaterial == null)
            Log.Warning($"AutoTransparent on '{Transform.Path}' has no transparentMaterial: the group never turns see-through.");
        // Members are the objects active now; later children are not.
        AddMembers(Transform);
    }

    private void AddMembers(Transform t)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var item = o.AddComponent<AutoTransparentItem>();
        item.TransparentMaterial = transparentMaterial;
        item.Init();
        items.Add(item);
        for (int i = 0; i < t.ChildCount; i++) AddMembers(t.GetChild(i));
    }

    protected override void Update()
    {
        bool t = transparent;
        for (int i = 0; !t && i < items.Count; i++) t = items[i].Transparent;
        for (int i = 0; i < items.Count; i++) items[i].SetTransparent(t);
        IsSeeThrough = t;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.CompareTag(Tags.LineOfSight)) transparent = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag(Tags.LineOfSight)) transparent = false;
    }
}
