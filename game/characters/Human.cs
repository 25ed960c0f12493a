using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The runner shared by the player and the computer runners: body, state flags and the locomotion step. The
/// subclass steers (heading, run wish) and calls <see cref="UpdateHuman"/> once per frame, or
/// <see cref="GoalRunUpdate"/> once the human has reached the goal.
/// </summary>
/// <remarks>
/// The root keeps the yaw the level placed it at (its body never turns on its own): headings are the model
/// child's local yaw, so the run and climb vectors are composed in the root's axes and carried to world axes,
/// while what is already a world velocity (the body's, gravity's) stays in world axes. The partial files hold
/// one concern each: locomotion, water, climbing, goal run, sword.
/// </remarks>
public abstract partial class Human : Behaviour, IHashedState
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    private int groundLayers = Layers.CpuGroundMask;
    [SceneData] protected HumanModel? model;
    [SceneData] protected Collider? katanaR;
    [SceneData] protected Collider? katanaL;
    private Rigidbody? rb;
    private CapsuleCollider? capsuleCollider;
    private Tween? rotateDirectionTweener;
    private bool isOnGround;
    private bool isRunning;
    private bool isJumping;
    private bool isClimbing;
    private bool isFalling;
    private bool isOnCliffEdge;
    private bool isSwimming;
    private bool isDrowning;
    private bool isDrowned;
    private bool isKilled;
    private float rotateDirectionDuration = 0.4f;
    private float runSpeed = 8f;
    private float jumpSpeed = 8f;
    private float raycastMargin = 0.01f;
    private float checkClimbDistance = 0.1f;
    private float climbSpeed = 6f;
    private float wallCheckDistance = 0.2f;
    private float checkJumpTimeLimit = 4f;
    private float maxBuoyancy = 1f;
    private float buoyancyUpSpeed = 12f;
    private float prevYFromWater;
    private int checkJumpPointCount = 8;
    private bool autoJump = true;
    private float needJumpHeight = 3f;
    private float drownStartTime = 5f;
    private float drownFinishTime = 6f;
    private double swimTime;
    private float maxDrownSpeed = 4f;
    private bool canClimb = true;
    private bool isLimitClimb;
    private float climbTimeLimit = 5f;
    private double climbTime;
    private bool isGoal;
    private bool isHangGoalRope;
    private Vector3 hangPosition;
    private bool katanaEnabled;
    private Tween? katanaTweenL, katanaTweenR;

    /// <summary>What this human stands on and climbs; its shadow falls on the same layers.</summary>
    public int GroundLayers
    {
        get => groundLayers;
        set
        {
            groundLayers = value;
            ShadowOnGround();
        }
    }
    public bool KatanaEnabled => katanaEnabled;
    public bool IsKilled { get => isKilled; set => isKilled = value; }
    public bool IsRunning => isRunning;
    public bool IsOnGround => isOnGround;
    public bool IsOnCliffEdge => isOnCliffEdge;
    public bool IsFalling => isFalling;
    public bool IsClimbing => isClimbing;
    public bool IsSwimming => isSwimming;
    public bool IsDrowned => isDrowned;
    public float DrownStartTime => drownStartTime;
    public float DrownFinishTime => drownFinishTime;
    public float SwimTime => (float)swimTime;
    public float ClimbTimeLimit => climbTimeLimit;
    public float ClimbTime => (float)climbTime;
    public HumanModel Model => model!;
    public bool IsGoal => isGoal;
    public Rigidbody? Rb => rb;

    void IHashedState.AddState(ref StateFingerprint hash)
    {
        hash.Add((ulong)((isRunning ? 1 : 0) | (isOnGround ? 2 : 0) | (isClimbing ? 4 : 0) | (isSwimming ? 8 : 0)
            | (isDrowned ? 16 : 0) | (isGoal ? 32 : 0) | (isKilled ? 64 : 0) | (isFalling ? 128 : 0) | (katanaEnabled ? 256 : 0)));
        hash.Add((float)swimTime);
        hash.Add((float)climbTime);
    }

    /// <summary>The capsule collider's switch (off while riding the boat).</summary>
    public bool enableCollider
    {
        get => capsuleCollider != null && capsuleCollider.Enabled;
        set { if (capsuleCollider != null) capsuleCollider.Enabled = value; }
    }

    // Read by tests and the benchmark.
    internal bool IsJumping => isJumping;
    internal bool IsDrowning => isDrowning;
    internal bool CanClimb => canClimb;
    internal bool IsHangGoalRope => isHangGoalRope;
    // Tuning that tests vary.
    internal int CheckJumpPointCount { get => checkJumpPointCount; set => checkJumpPointCount = value; }
    internal bool IsLimitClimb { get => isLimitClimb; set => isLimitClimb = value; }

    protected sealed override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        capsuleCollider = GetComponent<CapsuleCollider>();
        climbTime = climbTimeLimit;
        katanaTweenL = StartSwing(katanaL);
        katanaTweenR = StartSwing(katanaR);
        ShadowOnGround();
    }

    private void ShadowOnGround()
    {
        var shadow = model?.GetComponentInChildren<BlobShadow>(includeInactive: true);
        if (shadow != null) shadow.GroundLayers = groundLayers;
    }

    public void RotateImmediately(float eulerDirection)
    {
        if (isGoal) return;
        model!.Transform.LocalRotation = Mathf.Euler(0f, eulerDirection, 0f);
    }

    public void Rotate(float eulerDirection)
    {
        if (isGoal) return;
        if (rotateDirectionTweener != null && rotateDirectionTweener.IsActive && rotateDirectionTweener.IsPlaying)
            rotateDirectionTweener.Kill();
        rotateDirectionTweener = model!.Transform.DOLocalRotate(new Vector3(0f, eulerDirection, 0f), rotateDirectionDuration);
    }

    public void StartRun()
    {
        if (isGoal) return;
        isRunning = true;
    }

    public void StopRun()
    {
        if (isGoal) return;
        if (rb != null) rb.Velocity = new Vector3(0f, rb.Velocity.Y, 0f);
        isRunning = false;
    }

    public void Jump(float ratio)
    {
        if (isGoal) return;
        var v = Velocity;
        Velocity = new Vector3(v.X, jumpSpeed * ratio, v.Z);
        isJumping = true;
    }

    public void Remove()
    {
        rotateDirectionTweener?.Kill();
        if (!LevelManager.IsNull()) LevelManager.Instance.RemoveHuman(this);
    }

    /// <summary>The body's velocity; zero without a body, and writes are dropped.</summary>
    private Vector3 Velocity
    {
        get => rb?.Velocity ?? Vector3.Zero;
        set { if (rb != null) rb.Velocity = value; }
    }

    /// <summary>
    /// Sums of frame times carry rounding (sixty 1/60 s frames are not exactly 1 s); a limit counts as passed only
    /// beyond this slack, so "more than 5 s" is the first step past 5 s, not the step that lands on it.
    /// </summary>
    private const double ClockSlack = 1e-9;

    /// <summary>A run vector in the root's axes carried to world axes, with a world vertical speed.</summary>
    private Vector3 RunVelocity(float x, float vy, float z) =>
        Transform.TransformDirection(new Vector3(x, 0f, z)) + new Vector3(0f, vy, 0f);

    /// <summary>Hemisphere centres of the capsule at root position p (its centre offset added unrotated).</summary>
    private void Capsule(Vector3 p, out Vector3 pb, out Vector3 pt, out float r, out float h)
    {
        var cc = capsuleCollider;
        Vector3 c = cc?.Center ?? Vector3.Zero;
        r = cc?.Radius ?? 0f;
        h = cc?.Height ?? 0f;
        pb = p + c + new Vector3(0f, r - h / 2f, 0f);
        pt = p + c + new Vector3(0f, h / 2f - r, 0f);
    }
}
