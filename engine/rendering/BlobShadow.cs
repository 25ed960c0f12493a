using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// A soft dark disc on the ground under its object, standing in for a real shadow. The ground is found by a ray
/// straight down against the ground layers; without a hit the disc lies a fixed offset below the object.
/// </summary>
public sealed class BlobShadow : Behaviour, IRenderSlot
{
    [SceneData] private float radius = 0.45f;
    [SceneData] private float opacity = 0.35f;
    /// <summary>Where the disc lies below the object's origin when the ray finds no ground.</summary>
    [SceneData] private float fallbackOffset;
    /// <summary>How far below the object the ray looks for ground.</summary>
    [SceneData] private float maxDistance = 30f;
    /// <summary>Height above the ground at which the disc has faded out completely.</summary>
    [SceneData] private float fadeHeight = 6f;

    int IRenderSlot.RenderSlot { get; set; } = -1;

    /// <summary>The layers the disc may lie on (a mask, bit n = layer n); the game sets its own ground layers.</summary>
    public int GroundLayers { get; set; } = 1;

    public float Radius { get => radius; set => radius = value; }
    public float Opacity { get => opacity; set => opacity = value; }
    public float FallbackOffset { get => fallbackOffset; set => fallbackOffset = value; }
    public float FadeHeight { get => fadeHeight; set => fadeHeight = value; }

    protected internal override void OnEnable() => Runtime.Rendering.Add(this);
    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);

    /// <summary>
    /// Where the disc lies this frame: its centre, the ground's normal, its radius and opacity (smaller and fainter
    /// the higher the object is above the ground). False when there is nothing to draw.
    /// </summary>
    public bool TryGetDisc(out Vector3 centre, out Vector3 normal, out float discRadius, out float alpha)
    {
        var p = Transform.Position;
        // Start a little above the origin so feet sunk into the ground still find it.
        const float lift = 0.25f;
        if (Physics.Raycast(p + new Vector3(0, lift, 0), -Vector3.UnitY, maxDistance + lift, GroundLayers, out var hit))
        {
            centre = hit.Point;
            normal = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        }
        else
        {
            centre = new Vector3(p.X, p.Y - fallbackOffset, p.Z);
            normal = Vector3.UnitY;
        }
        float height = MathF.Max(0f, p.Y - centre.Y);
        float k = fadeHeight > 0 ? 1f - Mathf.Clamp01(height / fadeHeight) : 1f;
        discRadius = radius * (0.6f + 0.4f * k);
        alpha = Mathf.Clamp01(opacity) * k;
        return alpha > 0.003f && discRadius > 0f;
    }
}
