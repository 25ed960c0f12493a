using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>A katana lying in the level, picked up by the first human that touches it (on the pick-up layer).</summary>
public sealed class KatanaItem : Behaviour
{
    [SceneData] private bool additional;
    /// <summary>The item's model, turned and bobbed so the pick-up catches the eye.</summary>
    [SceneData] private Transform? spinner;
    /// <summary>The halo round the sword, optional: it swells and shrinks with the bob.</summary>
    [SceneData] private Transform? glow;

    protected override void Awake()
    {
        // Anyone may pick it up, so its shadow falls on whatever the player can stand on.
        var shadow = GetComponent<BlobShadow>();
        if (shadow != null) shadow.GroundLayers = Layers.PlayerGroundMask;
        // The extra set exists only in the game modes other than 0.
        if (additional && !OrvelSDKController.IsNull() && OrvelSDKController.Instance.GameMode == 0) Runtime.Destroy(SceneObject);
    }

    protected override void Start()
    {
        if (spinner == null) return;
        var s = spinner;
        Quaternion rest = s.LocalRotation;
        Tweens.DOValue(0f, 360f, 2.5f, a => s.LocalRotation = Mathf.Yaw(a) * rest, s.SceneObject)
            .SetEase(Ease.Linear).SetLoops(-1);
        s.DOLocalMoveY(s.LocalPosition.Y + 0.15f, 0.8f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        if (glow != null)
        {
            glow.DOLocalMoveY(glow.LocalPosition.Y + 0.15f, 0.8f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            glow.DOScale(glow.LocalScale.X * 1.25f, 0.8f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
    }
}
