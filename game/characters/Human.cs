using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The runner shared by the player and the computer runners: body, state flags and the locomotion step. The
/// subclass steers (heading, run wish) and calls <see cref="UpdateHuman"/> once per frame, or
/// <see cref="GoalRunUpdate"/> once the human has reached the goal.
/// </summary>
/// <remarks>
/// The root never turns: headings are the model child's local yaw, and every velocity the run step writes is
/// composed in the root's axes and carried to world axes by the root's transform.
/// </remarks>
public abstract class Human : Behaviour
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    private int groundLayers = 1;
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
    private float swimTime;
    private float maxDrownSpeed = 4f;
    private bool canClimb = true;
    private bool isLimitClimb;
    private float climbTimeLimit = 5f;
    private float climbTime;
    private bool isGoal;
    private bool isHangGoalRope;
    private Vector3 hangPosition;
    private bool katanaEnabled;
    private Tween? katanaTweenL, katanaTweenR;

    public int GroundLayers { get => groundLayers; set => groundLayers = value; }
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
    public float SwimTime => swimTime;
    public float ClimbTimeLimit => climbTimeLimit;
    public float ClimbTime => climbTime;
    public HumanModel Model => model!;
    public bool IsGoal => isGoal;
    public Rigidbody? Rb => rb;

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

    protected sealed override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        capsuleCollider = GetComponent<CapsuleCollider>();
        climbTime = climbTimeLimit;
        katanaTweenL = StartSwing(katanaL);
        katanaTweenR = StartSwing(katanaR);
    }

    private static Tween? StartSwing(Collider? blade) =>
        blade?.Transform.DOLocalRotate(new Vector3(45f, 0f, 0f), 0.2f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutCirc);

    // ------------------------------------------------------------------ the locomotion step

    public void UpdateHuman()
    {
        if (isDrowned)
        {
            model?.SceneObject.SetActive(false);
            Remove();
            return;
        }
        var level = LevelManager.Instance;
        if (!level.IsStart) return;
        rb ??= GetComponent<Rigidbody>();
        capsuleCollider ??= GetComponent<CapsuleCollider>();

        float dt = Time.DeltaTime;
        Vector3 p = Transform.Position;
        Capsule(p, out Vector3 pb, out Vector3 pt, out float r, out _);
        float w = level.Water.GetWaterPosition(p).Y;

        if (!WaterStep(p, w, dt))
        {
            GroundStep(p, pb, pt, r);
            if (Physics.CheckSphere(p + Velocity * dt, 0f, groundLayers)) isJumping = false;
            if (isRunning) RunStep(pb, pt, r);
        }

        prevYFromWater = w;
        if (isClimbing)
        {
            climbTime -= dt;
            if (climbTime < 0 && isLimitClimb)
            {
                canClimb = false;
                isClimbing = false;
                climbTime = climbTimeLimit;
            }
        }
        if (isOnGround && !isClimbing) rb?.AddForce(new Vector3(0f, -4f, 0f), ForceMode.Acceleration);

        var m = model!;
        m.IsRun = isRunning;
        m.IsJump = isJumping;
        isFalling = Velocity.Y < -1f;
        m.IsFall = isFalling;
        m.IsClimb = isClimbing;
        m.IsSwim = isSwimming;
    }

    /// <summary>Drowning, swimming or dry. True when drowning: the rest of the step is skipped.</summary>
    private bool WaterStep(Vector3 p, float w, float dt)
    {
        Vector3 v = Velocity;
        if (isDrowning)
        {
            if (v.Y < -maxDrownSpeed) Velocity = RootToWorld(new Vector3(v.X, -maxDrownSpeed, v.Z));
            swimTime += dt;
            if (swimTime > drownFinishTime) isDrowned = true;
            return true;
        }
        if (p.Y < w - 0.1f)
        {
            isSwimming = true;
            if (rb != null) rb.UseGravity = false;
            swimTime += dt;
            climbTime = climbTimeLimit;
            // A paused frame has no time to divide by: keep the vertical speed rather than write an infinite one.
            if (dt > 0)
                Velocity = new Vector3(v.X, SwimSpeed(p.Y, w, prevYFromWater, v.Y, dt), v.Z);
            if (swimTime > drownStartTime)
            {
                isDrowning = true;
                model!.IsDrown = true;
                if (rb != null) rb.UseGravity = true;
            }
            return false;
        }
        isSwimming = false;
        swimTime = 0;
        if (rb != null) rb.UseGravity = true;
        return false;
    }

    /// <summary>
    /// A swimmer's vertical speed: follow the surface's own rise or fall since the last step, sinking 0.02 m per
    /// step relative to it, at most 0.2 m per step; deeper than 1 m, buoyancy lifts at up to 1 m/s.
    /// </summary>
    internal float SwimSpeed(float y, float w, float prevW, float vy, float dt)
    {
        float s = Math.Clamp(w - prevW - 0.02f, -0.2f, 0.2f) / dt;
        if (y < w - 1f) s = MathF.Max(s, MathF.Min(maxBuoyancy, vy + buoyancyUpSpeed * dt));
        return s;
    }

    private void GroundStep(Vector3 p, Vector3 pb, Vector3 pt, float r)
    {
        Vector3 v = Velocity;
        float d = MathF.Max(MathF.Sqrt(v.X * v.X + v.Z * v.Z) * checkClimbDistance, 0.1f);
        var lift = new Vector3(0f, d, 0f);
        bool grounded = Physics.CheckSphere(pb, r, groundLayers)
            || Physics.CapsuleCast(pb + lift, pt + lift, r - 0.01f, Down, 2f * d, groundLayers, out _);
        if (grounded)
        {
            isOnGround = true;
            if (!isClimbing)
            {
                canClimb = true;
                climbTime = climbTimeLimit;
            }
            Capsule(p, out _, out _, out _, out float h);
            float reach = h / 2f + r;
            if (Physics.Raycast(p, Down, reach, groundLayers)) isOnCliffEdge = false;
            else
            {
                Vector3 back = -(model != null ? model.Transform.Forward : Transform.Forward);
                isOnCliffEdge = Physics.Raycast(p - new Vector3(0f, reach, 0f), back, r, groundLayers);
            }
            return;
        }
        // First step off the ground above a deep drop: jump instead of falling.
        if (autoJump && !isSwimming && isOnGround
            && !Physics.SphereCast(pb, r - 0.01f, Down, needJumpHeight, groundLayers, out _))
            Jump(1f);
        isOnGround = false;
        isOnCliffEdge = false;
    }

    private void RunStep(Vector3 pb, Vector3 pt, float r)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, model!.Transform.LocalRotation);
        float x = f.X * runSpeed, z = f.Z * runSpeed;

        bool sideHit = false, frontHit = false;
        if (enableCollider)
        {
            // On the ground, obstacles wholly below the lifted lower end are steps, not walls.
            Vector3 low = isOnGround && !isSwimming ? pb + 0.15f * (pt - pb) : pb;
            float cr = r - checkClimbDistance, reach = 2f * wallCheckDistance;
            Vector3 side = Transform.TransformDirection(x > 0 ? Vector3.UnitX : -Vector3.UnitX);
            Vector3 front = Transform.TransformDirection(z > 0 ? Vector3.UnitZ : -Vector3.UnitZ);
            sideHit = Physics.CapsuleCast(low, pt, cr, side, reach, groundLayers, out _);
            frontHit = Physics.CapsuleCast(low, pt, cr, front, reach, groundLayers, out _);
        }

        if (canClimb && (sideHit || frontHit))
        {
            rotateDirectionTweener?.Kill();
            var mt = model.Transform;
            mt.LocalRotation = Mathf.Euler(0f, ClimbYaw(sideHit, frontHit, x, z), 0f);
            if (rb != null) rb.UseGravity = false;
            // The share of the heading that points into the wall becomes upward speed.
            Vector3 world = Transform.TransformPoint(new Vector3(x, f.Y * runSpeed, z));
            Vector3 n = Mathf.Normalized(mt.InverseTransformPoint(world));
            Velocity = mt.TransformDirection(new Vector3(n.X * climbSpeed, n.Z * climbSpeed, 0f));
            isClimbing = true;
        }
        else
        {
            float vy = Velocity.Y;
            if (isSwimming) Velocity = RootToWorld(new Vector3(x, vy, z));
            else
            {
                // Only a jump lifts a runner: slopes and bumps never launch it.
                if (!isJumping && vy > 0) vy = 0;
                Velocity = RootToWorld(new Vector3(x, vy, z));
                if (rb != null) rb.UseGravity = true;
            }
            isClimbing = false;
        }

        if (!canClimb)
        {
            if (sideHit) { var v = Velocity; Velocity = RootToWorld(new Vector3(0f, v.Y, v.Z)); }
            if (frontHit) { var v = Velocity; Velocity = RootToWorld(new Vector3(v.X, v.Y, 0f)); }
        }
    }

    /// <summary>The heading that faces the wall: 0/180 for a wall ahead or behind, ±90 at a side, ±45/±135 in a corner.</summary>
    internal static float ClimbYaw(bool sideHit, bool frontHit, float x, float z)
    {
        if (sideHit && frontHit)
        {
            float a = z > 0 ? 45f : 135f;
            return x > 0 ? a : -a;
        }
        if (sideHit) return x > 0 ? 90f : -90f;
        return z > 0 ? 0f : 180f;
    }

    // ------------------------------------------------------------------ operations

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

    public bool CheckGround(Vector3 pos)
    {
        var m = new Vector3(0f, raycastMargin, 0f);
        return Physics.Linecast(pos + m, pos - m, groundLayers);
    }

    public bool CheckCanSafetyJump() => CheckCanSafety(jumpSpeed);

    public bool CheckCanSafetyFall() => CheckCanSafety(0f);

    /// <summary>Predicts the flight from here: does it meet ground before it meets the rising water?</summary>
    private bool CheckCanSafety(float upSpeed)
    {
        Vector3 v = Velocity;
        var v0 = new Vector3(v.X, upSpeed, v.Z);
        Vector3 p0 = Transform.Position, q = p0, g = Physics.Gravity;
        var capsule = capsuleCollider ?? GetComponent<CapsuleCollider>();
        Vector3 c = capsule?.Center ?? Vector3.Zero;
        float h = capsule?.Height ?? 0f, r = capsule?.Radius ?? 0f;
        var water = LevelManager.Instance.Water;
        int n = checkJumpPointCount;
        for (int i = 1; i <= n; i++)
        {
            float t = checkJumpTimeLimit * i / n;
            Vector3 point = p0 + v0 * t + 0.5f * g * t * t;
            if (water.WaterLevel + t * water.WaterUpSpeed > point.Y) return false;
            Vector3 low = q + c + new Vector3(0f, r - h / 2f + raycastMargin, 0f);
            Vector3 high = q + c + new Vector3(0f, h / 2f - r, 0f);
            Vector3 d = point - q;
            float len = d.Length();
            if (len > 0 && Physics.CapsuleCast(low, high, r, d / len, len, groundLayers, out _)) return true;
            q = point;
        }
        return false;
    }

    public void Remove()
    {
        rotateDirectionTweener?.Kill();
        if (!LevelManager.IsNull()) LevelManager.Instance.RemoveHuman(this);
    }

    // ------------------------------------------------------------------ goal run

    public void Goal()
    {
        DropKatana();
        isGoal = true;
    }

    /// <summary>Runs straight to the hang point at running speed, grabs on and sets the helicopter off.</summary>
    public void GoalRunUpdate()
    {
        if (!isGoal) return;
        if (isHangGoalRope)
        {
            Transform.LocalPosition = hangPosition;
            return;
        }
        var level = LevelManager.Instance;
        var hangPoint = level.HangPoint;
        Vector3 hp = hangPoint.Position, p = Transform.Position;
        var d = new Vector3(hp.X - p.X, 0f, hp.Z - p.Z);
        float step = runSpeed * Time.DeltaTime;

        var m = model!;
        m.Transform.LookAt(new Vector3(hp.X, p.Y, hp.Z));
        m.IsRun = true;
        m.IsJump = false;
        isFalling = false;
        m.IsFall = false;
        m.IsClimb = false;
        m.IsSwim = false;
        Velocity = Vector3.Zero;

        float len = d.Length();
        if (len > step)
        {
            Transform.Position = p + d / len * step;
            return;
        }
        Transform.SetParent(hangPoint, keepWorldPose: true);
        hangPosition = Transform.LocalPosition;
        if (rb != null) rb.UseGravity = false;
        isHangGoalRope = true;
        m.IsHang = true;
        level.Helicopter.TakeOff();
    }

    // ------------------------------------------------------------------ sword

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
        if (o.Layer == 13 && !katanaEnabled)
        {
            katanaEnabled = true;
            Runtime.Destroy(o);
            katanaL?.Transform.Parent?.SceneObject.SetActive(true);
            katanaR?.Transform.Parent?.SceneObject.SetActive(true);
        }
        if (o.Layer == 12 && !isGoal && model != null && !model.IsKilled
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

    // ------------------------------------------------------------------ helpers

    /// <summary>The body's velocity; zero without a body, and writes are dropped.</summary>
    private Vector3 Velocity
    {
        get => rb?.Velocity ?? Vector3.Zero;
        set { if (rb != null) rb.Velocity = value; }
    }

    private Vector3 RootToWorld(Vector3 v) => Transform.TransformVector(v);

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
