using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The human of the prize display: dances and turns in place wearing one mask, grows in and shrinks away.</summary>
public sealed class PrizeDanceHuman : Behaviour
{
    // One model per mask, at the index of its number.
    [SceneData] private SceneObject[] masks = Array.Empty<SceneObject>();
    private readonly float rotateSpeed = 120f;
    // Show and Hidden share it: the newer one takes over from where the scale stands.
    private Tween? scaleTween;

    public float RotateSpeed => rotateSpeed;

    internal IReadOnlyList<SceneObject> Masks => masks;

    /// <summary>Shows the model at index id and hides every other one; an id outside the list hides them all.</summary>
    public void SetMask(int id)
    {
        for (int i = 0; i < masks.Length; i++) masks[i].SetActive(i == id);
    }

    /// <summary>Grows to full size over duration seconds.</summary>
    public Tween Show(float duration) => ScaleTo(Vector3.One, duration);

    /// <summary>Shrinks to nothing over duration seconds.</summary>
    public Tween Hidden(float duration) => ScaleTo(Vector3.Zero, duration);

    private Tween ScaleTo(Vector3 scale, float duration)
    {
        scaleTween?.Kill();
        scaleTween = Transform.DOScale(scale, duration);
        return scaleTween;
    }

    protected override void Update() =>
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Mathf.Yaw(rotateSpeed * Time.DeltaTime));
}
