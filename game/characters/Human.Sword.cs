using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

// The sword: blades swing in the hands once a katana is picked up, kill any other human they touch, and fall
// away as free objects when their owner reaches the goal or is killed.
public abstract partial class Human
{
    private static Tween? StartSwing(Collider? blade) =>
        blade?.Transform.DOLocalRotate(new Vector3(45f, 0f, 0f), 0.2f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutCirc);

    /// <summary>The blades become free, solid objects that fall away.</summary>
    public void DropKatana()
    {
        DropBlade(katanaL);
        DropBlade(katanaR);
        katanaTweenL?.Kill();
        katanaTweenR?.Kill();
        katanaL?.IsTrigger = false;
        katanaR?.IsTrigger = false;
    }

    private static void DropBlade(Collider? blade)
    {
        if (blade == null) return;
        var o = blade.SceneObject;
        if (o.GetComponent<Rigidbody>() != null) return;
        // A shown blade leaves the hand, which would otherwise carry its body along; a hidden one stays hidden.
        if (o.ActiveInHierarchy) blade.Transform.SetParent(null, keepWorldPose: true);
        o.AddComponent<Rigidbody>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (o.Layer == Layers.Pickup && !katanaEnabled)
        {
            katanaEnabled = true;
            Runtime.Destroy(o);
            katanaL?.Transform.Parent?.SceneObject.SetActive(true);
            katanaR?.Transform.Parent?.SceneObject.SetActive(true);
        }
        if (o.Layer == Layers.Blade && !isGoal && model != null && !model.IsKilled
            && !TransformExtension.ContainsInAncestors(other.Transform, Transform))
            Kill(other);
    }

    private void Kill(Collider blade)
    {
        isKilled = true;
        var m = model!;
        m.IsKilled = true;
        DropKatana();
        var modelObject = m.SceneObject;
        Tweens.DelayedCall(2f, () => { if (!modelObject.IsDestroyed) modelObject.SetActive(false); }, realTime: true);
        if (rb != null) rb.UseGravity = true;
        Vector3 away = Mathf.Normalized(Transform.Position - blade.Transform.Position);
        Velocity = away * Rng.Range(8f, 16f);
        Remove();
    }
}
