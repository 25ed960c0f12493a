using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The store's preview human: turns in place wearing the mask the user looks at, and cheers a purchase.</summary>
public sealed class MaskPreviewHuman : Singleton<MaskPreviewHuman>
{
    private const float RotateSpeed = 90f;

    [SceneData] private MaskObject[] masks = Array.Empty<MaskObject>();
    [SceneData] private ParticleEffect? particle;

    internal IReadOnlyList<MaskObject> Masks => masks;
    internal ParticleEffect? Particle => particle;

    /// <summary>Shows or hides the whole preview human, with its masks and effect; hidden, it stops turning.</summary>
    public void SetVisible(bool v) => SceneObject.SetActive(v);

    /// <summary>Shows exactly the mask models whose number is id; a number no model has leaves the face bare.</summary>
    public void ChangeMask(int id)
    {
        foreach (var m in masks) m.SceneObject.SetActive(m.Id == id);
    }

    /// <summary>The purchase celebration: switches the effect on and plays it from the start.</summary>
    public void BuyMask()
    {
        if (particle == null) return;
        particle.SceneObject.SetActive(true);
        particle.Play();
    }

    protected override void Update() =>
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Mathf.Yaw(RotateSpeed * Time.DeltaTime));
}
