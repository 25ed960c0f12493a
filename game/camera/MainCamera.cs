using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The level camera: follows the player, plays the opening tour, visits queued points, shows win effects.</summary>
public sealed class MainCamera : Singleton<MainCamera>
{
    [SceneData] private ParticleEffect[] winParticles = Array.Empty<ParticleEffect>();
    private readonly float moveDuration = 1;
    private readonly float moveDelay = 1;
    private Camera? c;
    private bool changedParent;
    private readonly Queue<Transform> moveQueue = new();
    private bool isMoving;
    private Action? movePosition;
    private Tween? moveTween;
    private Human? rival;
    private Vector3 rivalOffset;

    public Camera Camera => c ??= GetComponent<Camera>()!;

    public bool IsMoving => isMoving;
    public int QueuedCount => moveQueue.Count;
    public bool ChangedParent => changedParent;

    protected override void Start()
    {
        c = GetComponent<Camera>();
        var player = LevelManager.Instance.Player;
        // A level without its set-up has nobody to follow: the camera stays where the scene put it.
        if (player == null) return;
        var target = player.CameraPosition;
        Transform.SetPositionAndRotation(target.Position, target.Rotation);
    }

    /// <summary>Play was pressed: tour the rescuees and the helicopter first (first pass only), or start at once.</summary>
    public void Ready()
    {
        var level = LevelManager.Instance;
        if (SaveDataManager.LoopCount == 0 && level.IsStartCameraMove)
        {
            var rescuees = level.Rescuees;
            if (rescuees != null)
                foreach (var r in rescuees) moveQueue.Enqueue(r.CameraPosition);
            moveQueue.Enqueue(level.Helicopter.CameraPosition);
            moveQueue.Enqueue(level.Player.CameraPosition);
            MovePosition();
        }
        else
        {
            level.IsReady = true;
            level.IsStart = true;
        }
    }

    /// <summary>
    /// Adds a point to visit. A point already waiting in the queue is not added again: a drowning rescuee hands
    /// its stop over every frame, and the camera keeps returning to it without the queue growing.
    /// </summary>
    public void EnqueuePosition(Transform t)
    {
        if (!moveQueue.Contains(t)) moveQueue.Enqueue(t);
        if (!isMoving) MovePosition();
    }

    public void MovePosition()
    {
        isMoving = true;
        if (moveQueue.Count == 0)
        {
            FinishedAllMove();
            return;
        }
        // The target is fixed now: later movement of that transform is not followed.
        var target = moveQueue.Dequeue().Position;
        movePosition ??= MovePosition;
        moveTween = Transform.DOMove(target, moveDuration).SetDelay(moveDelay).SetEase(Ease.InOutQuad).OnComplete(movePosition);
    }

    public void FinishedAllMove()
    {
        var level = LevelManager.Instance;
        if (!level.IsReady)
        {
            level.IsStart = true;
            level.IsReady = true;
            UIManager.Instance.StartRunText();
            if (GameManager.Instance.IsFirstLevel) UIManager.Instance.SetControlTutorialActive(true);
        }
        isMoving = false;
    }

    protected override void LateUpdate()
    {
        var level = LevelManager.Instance;
        if (level.Player == null) return;
        if (level.IsWin || level.IsLose)
        {
            if (!changedParent)
            {
                changedParent = true;
                if (rival != null) FlyToRival(rival);
                else Transform.SetParent(level.Player.Transform, keepWorldPose: true);
            }
            return;
        }
        if (!isMoving)
        {
            var target = level.Player.CameraPosition;
            Transform.SetPositionAndRotation(target.Position, target.Rotation);
        }
    }

    /// <summary>
    /// A rival took the helicopter: at the end of the level the camera goes over to it, framed as the player is,
    /// and rides along with it instead of with the player.
    /// </summary>
    public void ShowRival(Human runner)
    {
        if (rival != null || changedParent) return;
        rival = runner;
        var player = LevelManager.Instance.Player;
        rivalOffset = player != null ? player.CameraPosition.Position - player.Transform.Position : Transform.Position - runner.Transform.Position;
    }

    private void FlyToRival(Human runner)
    {
        moveTween?.Kill();
        Vector3 from = Transform.Position;
        var t = runner.Transform;
        // The rival still runs to the hang point meanwhile: the camera closes in on where it is now.
        moveTween = Tweens.DOValue(0f, 1f, moveDuration, x => Transform.Position = Vector3.Lerp(from, t.Position + rivalOffset, x), SceneObject)
            .SetEase(Ease.InOutQuad)
            .OnComplete(() => Transform.SetParent(t, keepWorldPose: true));
    }

    internal Human? ShownRival => rival;

    public void PlayWinParticle()
    {
        foreach (var p in winParticles)
            if (p != null) p.SceneObject.SetActive(true);
    }

    internal Tween? MoveTween => moveTween;
}
