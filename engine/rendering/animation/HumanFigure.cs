namespace Tidechase.Engine;

/// <summary>
/// A jointed human figure under this object: its joints (found by name when it wakes) and the renderers of its
/// body, which it recolours per figure. Renderers under the mask mount (the masks) are not part of the body.
/// Body parts belong to a role by their palette material: "skin", "shirt", "trousers", "hair", "shoes", or a
/// variant of one ("shirt red", "skin tan"); the role fields swap in another palette material when it wakes.
/// </summary>
public sealed class HumanFigure : Behaviour
{
    [SceneData] private Material? skin;
    [SceneData] private Material? shirt;
    [SceneData] private Material? trousers;
    [SceneData] private Material? hair;
    [SceneData] private Material? shoes;

    private readonly Transform?[] joints = new Transform?[HumanJoints.Count];
    private readonly List<MeshRenderer> renderers = new();
    // Per renderer: the palette name and colour it started with, so tints are always applied to the original.
    private readonly List<string> partMaterials = new();
    private readonly List<Color> partColors = new();
    private Color tint = Color.White;
    private Color overlay = Color.Grey;
    private float overlayAmount;
    private bool found;

    public Transform? Hips => Joint(HumanJoint.Hips);
    public Transform? Spine => Joint(HumanJoint.Spine);
    public Transform? Chest => Joint(HumanJoint.Chest);
    public Transform? Neck => Joint(HumanJoint.Neck);
    public Transform? Head => Joint(HumanJoint.Head);
    public Transform? MaskMount { get; private set; }

    /// <summary>The body's renderers (the masks excluded).</summary>
    public IReadOnlyList<MeshRenderer> Renderers { get { EnsureFound(); return renderers; } }

    public Color Tint => tint;

    public Transform? Joint(HumanJoint joint)
    {
        EnsureFound();
        return joints[(int)joint];
    }

    protected internal override void Awake()
    {
        Find();
        UseMaterial("skin", skin);
        UseMaterial("shirt", shirt);
        UseMaterial("trousers", trousers);
        UseMaterial("hair", hair);
        UseMaterial("shoes", shoes);
    }

    /// <summary>Draws every part of a role with the given (shared) material; null leaves them as they are.</summary>
    public void UseMaterial(string role, Material? material)
    {
        if (material == null) return;
        EnsureFound();
        for (int i = 0; i < renderers.Count; i++)
        {
            if (!IsRole(partMaterials[i], role)) continue;
            renderers[i].SharedMaterial = material;
            partMaterials[i] = material.Name;
            partColors[i] = material.Color;
        }
        if (tint != Color.White || overlayAmount > 0) Refresh();
    }

    /// <summary>Whether a palette name is the role or one of its variants ("shirt", "shirt red").</summary>
    public static bool IsRole(string materialName, string role) =>
        materialName.StartsWith(role, StringComparison.Ordinal)
        && (materialName.Length == role.Length || materialName[role.Length] == ' ');

    private void EnsureFound()
    {
        if (!found) Find();
    }

    /// <summary>Looks the joints and renderers up again (after the figure under this object was rebuilt).</summary>
    public void Find()
    {
        found = true;
        HumanJoints.FindAll(Transform, joints);
        MaskMount = HumanJoints.Find(Transform, HumanJoints.MaskMount);
        renderers.Clear();
        partMaterials.Clear();
        partColors.Clear();
        Collect(Transform);
    }

    private void Collect(Transform t)
    {
        if (t == MaskMount) return;
        var r = t.SceneObject.GetComponent<MeshRenderer>();
        if (r != null)
        {
            renderers.Add(r);
            partMaterials.Add(r.SharedMaterial?.Name ?? "");
            partColors.Add(r.SharedMaterial?.Color ?? Color.White);
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    /// <summary>Multiplies every body part's own colour by tint (white restores the figure's colours).</summary>
    public void SetTint(Color value)
    {
        EnsureFound();
        tint = value;
        Refresh();
    }

    /// <summary>Blends every body part towards one colour: amount 0 shows its own colours, 1 only that colour (grey for a dead human).</summary>
    public void SetOverlay(Color color, float amount)
    {
        EnsureFound();
        overlay = color;
        overlayAmount = Mathf.Clamp01(amount);
        Refresh();
    }

    /// <summary>Gives every part of a role (see <see cref="IsRole"/>) its own new colour.</summary>
    public void SetPartColor(string role, Color color)
    {
        EnsureFound();
        for (int i = 0; i < renderers.Count; i++)
            if (IsRole(partMaterials[i], role)) partColors[i] = color;
        Refresh();
    }

    public void SetSkinColor(Color color) => SetPartColor("skin", color);
    public void SetShirtColor(Color color) => SetPartColor("shirt", color);

    /// <summary>The colour a body part shows now (its own colour, tinted and overlaid).</summary>
    public Color PartColor(int index) => Color.Lerp(partColors[index] * tint, overlay, overlayAmount);

    private void Refresh()
    {
        // Material makes the renderer's own instance, so no other human changes colour.
        for (int i = 0; i < renderers.Count; i++)
            if (!renderers[i].IsDestroyed) renderers[i].Material.Color = PartColor(i);
    }
}
