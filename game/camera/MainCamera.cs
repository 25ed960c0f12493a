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

    // The win's pull: once attached, the camera draws up and back over the flooded town while the helicopter climbs.
    public static readonly Vector3 WinPull = new(0f, 6f, -7f);
    public const float WinPullDuration = 3f;
    private bool pulling;
    private float pullTimer;
    private Vector3 pullFromLocal, pullToLocal;
    private Quaternion pullFromRotation;

    // The shake of landings and hits: an offset that dies away, added while the camera follows.
    public const float ShakeDuration = 0.25f;
    private float shakeAmount, shakeTimer = ShakeDuration;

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
                else
                {
                    Transform.SetParent(level.Player.Transform, keepWorldPose: true);
                    if (level.IsWin && !isMoving) BeginWinPull(level.Player.Transform);
                }
            }
            if (pulling) WinPullStep(level.Player.Transform);
            return;
        }
        if (!isMoving)
        {
            var target = level.Player.CameraPosition;
            Transform.SetPositionAndRotation(target.Position + ShakeOffset(), target.Rotation);
        }
    }

    /// <summary>A light shake of the following camera; a stronger one running is not weakened.</summary>
    public void Shake(float amount)
    {
        if (shakeTimer < ShakeDuration && amount < shakeAmount * (1f - shakeTimer / ShakeDuration)) return;
        shakeAmount = amount;
        shakeTimer = 0;
    }

    internal bool IsShaking => shakeTimer < ShakeDuration;

    private Vector3 ShakeOffset()
    {
        if (shakeTimer >= ShakeDuration) return Vector3.Zero;
        shakeTimer += Time.UnscaledDeltaTime;
        float k = MathF.Max(0f, 1f - shakeTimer / ShakeDuration);
        float a = shakeAmount * k * k;
        // Two unrelated sines: a jolt that reads as a shake and replays the same every time.
        float t = shakeTimer * 60f;
        return new Vector3(PortableMath.Sin(t * 1.9f) * a, PortableMath.Sin(t * 2.7f + 1f) * a, 0f);
    }

    private void BeginWinPull(Transform player)
    {
        pulling = true;
        pullTimer = 0;
        pullFromLocal = Transform.LocalPosition;
        pullFromRotation = Transform.Rotation;
        // Up and back along the camera's own level heading, in the player's frame.
        Vector3 f = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        Vector3 world = Vector3.UnitY * WinPull.Y + f * WinPull.Z + Vector3.Cross(Vector3.UnitY, f) * WinPull.X;
        pullToLocal = pullFromLocal + Vector3.Transform(world, Quaternion.Inverse(player.Rotation));
    }

    private void WinPullStep(Transform player)
    {
        pullTimer += Time.DeltaTime;
        float k = Easing.Evaluate(Ease.InOutSine, pullTimer / WinPullDuration);
        Transform.LocalPosition = Vector3.Lerp(pullFromLocal, pullToLocal, k);
        // Keeps the hanging runner in view: turn toward a point just above it as the camera draws back.
        Vector3 eye = Transform.Position, at = player.Position + new Vector3(0, 0.5f, 0);
        Vector3 d = at - eye;
        if (d.LengthSquared() > 1e-4f)
        {
            var look = Mathf.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
            Transform.Rotation = PortableMath.Slerp(pullFromRotation, look, k);
        }
        if (pullTimer >= WinPullDuration) pulling = false;
    }

    internal bool IsPulling => pulling;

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
