namespace Tidechase.Engine;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Behaviour, ICopyHook, IRenderSlot
{
    [SceneData] private Mesh? mesh;
    [SceneData] private Material? material;
    private bool ownsMaterial;

    int IRenderSlot.RenderSlot { get; set; } = -1;
    internal bool IsRegistered => ((IRenderSlot)this).RenderSlot >= 0;

    public Mesh? Mesh
    {
        get => mesh;
        set { mesh = value; if (value != null && IsRegistered) Runtime.Rendering.Track(value); }
    }

    /// <summary>The shared material, as the scene gives it.</summary>
    public Material? SharedMaterial { get => material; set { material = value; ownsMaterial = false; } }

    /// <summary>This renderer's own material: copied from the shared one on first use, so a change colours only this renderer.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                material = material == null ? new Material("default", Color.White) : new Material(material);
                ownsMaterial = true;
            }
            return material!;
        }
        set { material = value; ownsMaterial = true; }
    }

    /// <summary>Whether <see cref="Material"/> has given this renderer a material of its own.</summary>
    public bool HasOwnMaterial => ownsMaterial;

    protected internal override void OnEnable() => Runtime.Rendering.Add(this);
    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);

    void ICopyHook.AfterCopy(Component source)
    {
        // A copy of a renderer that had its own material gets its own too, not a share of the original's.
        if (source is MeshRenderer src && src.ownsMaterial && src.material != null)
        {
            material = new Material(src.material);
            ownsMaterial = true;
        }
    }
}
