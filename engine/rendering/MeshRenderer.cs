namespace Tidechase.Engine;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Behaviour
{
    [SceneData] private Mesh? mesh;
    [SceneData] private Material? material;
    private bool ownsMaterial;

    public Mesh? Mesh { get => mesh; set => mesh = value; }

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
}
