using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>A stranded human: rescued when the player comes close, loses the level when the water reaches it.</summary>
public sealed class RescueeHuman : Behaviour
{
    [SceneData] private Transform? cameraPosition;
    [SceneData] private AnimationController? animator;
    [SceneData] private Transform? helpBallon;
    private UIRescueeIndicator? indicator;
    private bool isRescued;
    private float rescueMoveDuration = 0.5f;
    private float rescueRange = 2f;

    public Transform CameraPosition => cameraPosition!;
    public bool IsRescued => isRescued;

    /// <summary>Counts it as rescued without the ride (tests of the level's rescue count).</summary>
    internal void MarkRescued() => isRescued = true;

    protected override void Start() => indicator = UIManager.Instance.AddRescueeIndicator(this);

    protected override void Update()
    {
        if (isRescued) return;
        var level = LevelManager.Instance;
        Vector3 p = Transform.Position;
        if (Vector3.Distance(level.Player.Transform.Position, p) < rescueRange)
        {
            Rescue();
            return;
        }
        if (p.Y < level.Water.GetWaterPosition(p).Y)
        {
            MainCamera.Instance.EnqueuePosition(cameraPosition!);
            // The sequence ends at once when the level is already decided; starting it only then saves the garbage.
            if (!level.IsWin && !level.IsLose) StartSequence(level.PlayerLose());
            animator?.SetBool("IsDrowned", true);
        }
    }

    /// <summary>Climbs onto the player's neck and rides along; the balloon and the arrow go.</summary>
    public void Rescue()
    {
        isRescued = true;
        var level = LevelManager.Instance;
        Transform.SetParent(level.Player.Model.Neck, keepWorldPose: true);
        Transform.DOLocalMove(Vector3.Zero, rescueMoveDuration);
        Transform.DOLocalRotateQuaternion(Quaternion.Identity, rescueMoveDuration);
        if (helpBallon != null)
        {
            var balloon = helpBallon;
            balloon.DOScale(0f, 0.1f).OnComplete(() => balloon.SceneObject.SetActive(false));
        }
        animator?.SetBool("IsRescued", true);
        indicator?.SceneObject.SetActive(false);
        level.CheckHelicopterEnabled();
    }
}
