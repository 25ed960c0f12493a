using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// A member of an occluder group (added by <see cref="AutoTransparent"/>): marked while the line of sight touches
/// its own collider, and switches its renderer between its own material and the group's see-through one.
/// </summary>
public sealed class AutoTransparentItem : Behaviour
{
    private MeshRenderer? r;
    private Material? defaultMaterial;
    private bool defaultOwned;
    private Material? transparentMaterial;
    private bool transparent;
    private bool initialised;
    private bool shown;

    public Material? TransparentMaterial { get => transparentMaterial; set => transparentMaterial = value; }

    /// <summary>The member's mark; a new value switches its material at once.</summary>
    public bool Transparent
    {
        get => transparent;
        set
        {
            if (transparent == value) return;
            transparent = value;
            SetTransparent(value);
        }
    }

    protected override void Start() => Init();

    /// <summary>Looks up the renderer and remembers its material; the group calls it as it adds the member, so
    /// the member can be switched before its own first frame.</summary>
    internal void Init()
    {
        if (initialised) return;
        initialised = true;
        r = GetComponent<MeshRenderer>();
        if (r == null) return;
        defaultOwned = r.HasOwnMaterial;
        defaultMaterial = r.SharedMaterial;
    }

    /// <summary>Gives the renderer the see-through material or its own, leaving the mark alone.</summary>
    public void SetTransparent(bool t)
    {
        Init();
        if (r == null || transparentMaterial == null || t == shown) return;
        shown = t;
        if (t) r.SharedMaterial = transparentMaterial;
        else if (defaultOwned && defaultMaterial != null) r.Material = defaultMaterial;
        else r.SharedMaterial = defaultMaterial;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.CompareTag(Tags.LineOfSight)) Transparent = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag(Tags.LineOfSight)) Transparent = false;
    }
}
